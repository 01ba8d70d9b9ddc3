using System.Buffers.Binary;
using System.Text.Json.Nodes;

namespace ContentGen;

/// <summary>
/// The sample's effects scene, panel "PanelEffects" of bundle folder ui_effects: a small stage under its own
/// camera, drawn over the whole screen before the panel, whose camera carries the outline, glow, bloom and
/// focus-blur steps. On the stage: a model whose colour, rim light and skin the script fades (and which a
/// tap outlines), a bright sun (the bloom's halo shows round it above tier 0), a glowing lamp, a 2D
/// skeleton whose material a button swaps, and a walker that walks a navigation mesh to the ground point
/// tapped. A second panel, "PanelEffectsPopup", opens over a blurred copy of the screen. A row is kept
/// empty for the cards and the hero showcase, which come later. Its script is Lua/ui/PanelEffects.lua.
/// </summary>
public static class EffectsScene
{
    public const string Panel = "PanelEffects";
    public const string Popup = "PanelEffectsPopup";
    public const string Bundle = "ui_effects";

    public const int BackControl = 1100, FadeControl = 1101, RimControl = 1102, SkinControl = 1103, TierControl = 1104,
        FocusControl = 1105, BackdropControl = 1106, RiggControl = 1107, GlowControl = 1108, StageControl = 1110,
        PopupCloseControl = 1120;

    /// <summary>The first panel's button that opens the scene.</summary>
    public const int MainButton = 1111;

    // Design pixels against the screen's centre: three rows of buttons under the stage, then the row kept for the cards.
    public const float Row1 = -420, Row2 = -540, Row3 = -660, ButtonWidth = 320, ButtonHeight = 100;
    public static readonly float[] Columns = [-360, 0, 360];
    public const float CardsY = -790, CardsHeight = 130, StatusY = -900;

    // The stage, in world units about the stage's origin: the camera at (0, CameraY, CameraZ) looks along +z, tilted down.
    public const float CameraY = 4.5f, CameraZ = -11, CameraTilt = 20, CameraFov = 50;
    public const float ModelX = -1.4f, ModelZ = 0.5f, ModelScale = 0.7f;
    public const float SunX = 1.5f, SunY = 3.9f, SunSize = 1f;
    public const float LampX = -1.5f, LampY = 3.9f, LampSize = 0.8f;
    public const float RiggX = 1.5f, RiggZ = -1.5f, RiggScale = 0.4f;
    public const float WalkerX = 0, WalkerZ = -1f, WalkerScale = 0.3f;

    /// <summary>Half the side of the square ground and of its walkable mesh.</summary>
    public const float GroundHalf = 5;

    public static readonly Rgba Sky = Rgba.Hex("#0B0F1A"), SunWhite = Rgba.Hex("#FFFFFF"), LampRed = Rgba.Hex("#FF3A2A"),
        GroundA = Rgba.Hex("#3E5A3A"), GroundB = Rgba.Hex("#334C30");

    /// <summary>The outline's colour, as the script asks for it.</summary>
    public const string OutlineColour = "#FFE040";

    static Obj Ui(Obj o) => o.Layer(5);

    static Obj Button(string name, int control, int text, int row, int column, string tint) =>
        Ui(Widgets.Button(name, control, text, Columns[column], row switch { 1 => Row1, 2 => Row2, _ => Row3 }, ButtonWidth, ButtonHeight, tint));

    public static Obj Build()
    {
        var root = Widgets.SceneRoot(Panel);
        root.Child(Stage());
        // Behind every control: a tap on the stage reaches the script, which asks the stage what is under it.
        root.Child(Ui(new Obj("StageTouch").Stretch()
            .With("Engine.Ui.Image", f => f.Set("color", Json.Color("#00000000")))
            .With("Game.UIButton", f => f.Set("controlID", StageControl))));
        root.Child(Widgets.TopShade());
        root.Child(Widgets.BackButton(BackControl, EffectsTexts.Back));
        root.Child(Widgets.Label("Title", EffectsTexts.Title, 60, 110, 860, 560, 110));
        root.Child(Widgets.Label("Hint", EffectsTexts.Hint, 30, 0, 740, 1000, 60, "#C8D8F0"));
        root.Child(new Obj("Controls").Stretch()
            .Child(Button("Fade", FadeControl, EffectsTexts.Fade, 1, 0, "#FFB0B0"))
            .Child(Button("Rim", RimControl, EffectsTexts.Rim, 1, 1, "#B0E0FF"))
            .Child(Button("Skin", SkinControl, EffectsTexts.Skin, 1, 2, "#C8F0B0"))
            .Child(Button("Tier", TierControl, EffectsTexts.Tier, 2, 0, "#FFE08A"))
            .Child(Button("Focus", FocusControl, EffectsTexts.Focus, 2, 1, "#D8C8FF"))
            .Child(Button("Backdrop", BackdropControl, EffectsTexts.Backdrop, 2, 2, "#A8F0E0"))
            .Child(Button("Rigg", RiggControl, EffectsTexts.Rigg, 3, 0, "#F0C8E8"))
            .Child(Button("Glow", GlowControl, EffectsTexts.Glow, 3, 1, "#FFC8A0")));
        // Kept empty for the row of cards and the hero showcase; the script's ShowCards fills it later.
        root.Child(new Obj("Cards").Rect(0, CardsY, 1040, CardsHeight));
        root.Child(new Obj("Status").Rect(0, StatusY, 1000, 70)
            .With("Game.UIText", f => f.Set("fontIndex", "").Set("fontSize", 30).Set("alignment", "MiddleCenter").Set("color", Json.Color("#FFFFFF")).Set("raycastTarget", false)));
        return root;
    }

    /// <summary>The stage under one root at the world's origin (the panel's root sits 100 units in front of the UI camera).</summary>
    static Obj Stage()
    {
        // Drawn before the UI camera (depth 4 against its 10); the script has the UI camera clear depth only while the panel shows.
        // Its steps run in this order: outline, glow, bloom (switched on by the script), focus blur (a toggle).
        var camera = new Obj("StageCamera").At(0, CameraY, CameraZ, (CameraTilt, 0, 0))
            .With("Engine.Render.Camera", f => f.Set("fieldOfView", CameraFov).Set("nearClipPlane", 0.3f).Set("farClipPlane", 100).Set("depth", 4)
                .Set("clearFlags", "SolidColor").Set("backgroundColor", Json.Color("#0B0F1A")))
            .With("Game.OutLineSystem.OutLineRenderer", f => f
                .Set("_blitMaterial", Json.Asset("effects_outline_blit")).Set("_blurMaterial", Json.Asset("effects_outline_blur"))
                .Set("_cutMaterial", Json.Asset("effects_outline_cut")).Set("_compMaterial", Json.Asset("effects_outline_comp"))
                .Set("_tansparentMaterial", Json.Asset("OutLine-Opaque")))
            .With("Game.Glow", f => f.Set("outerStrength", 2f))
            .With("Game.MobileBloom", f => f.Set("threshold", 0.4f).Set("intensity", 2f), enabled: false)
            .With("Game.CameraCotroller_FocusBlur", f => f.Set("mat", Json.Asset("effects_focus_blur")), enabled: false);

        var model = new Obj("Model").At(ModelX, 0, ModelZ, (0, 210, 0), ModelScale)
            .With("Game.SceneModel", f => f.Set("model", Json.Asset("props", Models.Bundle)))
            .With("Game.RenderEffectController")
            // The outline: the controller keeps the highlighter's constant mode on; the script switches the highlighter.
            .With("Game.OutLineSystem.Highlighter", f => f.Set("constantColor", Json.Color(OutlineColour)).Set("_useChild", true), enabled: false)
            .With("Game.OutLineController", f => f.Set("_startOutLine", true).Set("_outLineType", 0).Set("_colorA", Json.Color(OutlineColour)).Set("_useChild", true))
            .With("Engine.Physics.BoxCollider", f => f.Set("center", Json.Vec(0, 0.6f, 0)).Set("size", Json.Vec(2.2f, 1.4f, 2.2f)));

        var ground = new Obj("Ground").At(0, 0, 0, (90, 0, 0))
            .With("Engine.Render.SpriteRenderer", f => f.Set("sprite", Json.Asset("effects_ground")))
            .With("Engine.Physics.BoxCollider", f => f.Set("size", Json.Vec(2 * GroundHalf, 2 * GroundHalf, 0.1f)))
            .With("Engine.Navigation.NavMeshSurface", f => f.Set("data", Json.Asset("effects_walk")));

        var sun = new Obj("Sun").At(SunX, SunY, 1)
            .With("Engine.Render.SpriteRenderer", f => f.Set("sprite", Json.Asset("effects_disc")).Set("color", Json.Color("#FFFFFF")));
        // Its material instance is tagged to glow by the script.
        var lamp = new Obj("Lamp").At(LampX, LampY, 1)
            .With("Engine.Render.SpriteRenderer", f => f.Set("sprite", Json.Asset("effects_lamp")).Set("color", Json.Color("#FF3A2A")));

        var rigg = new Obj("Rigg").At(RiggX, 0, RiggZ, scale: RiggScale)
            .With("SkeletonAnimation", f => f.Set("_skeletonData", Json.Asset(Skeletons.Name, Skeletons.Bundle)).Set("_animationName", "idle").Set("loop", true))
            .With("Game.RiggMatReplace", f => f.Set("matList", new JsonArray(Json.Asset("effects_rigg_grey"))));

        var walker = new Obj("Walker").At(WalkerX, 0, WalkerZ, scale: WalkerScale)
            .With("Game.SceneModel", f => f.Set("model", Json.Asset("props", Models.Bundle)))
            .With("Game.SimpleMove", f => f.Set("m_Cam", Json.Ref("Stage/StageCamera", "Engine.Render.Camera")).Set("Speed", 4f));

        return new Obj("Stage").At(0, 0, -100).Child(camera).Child(ground).Child(model).Child(sun).Child(lamp).Child(rigg).Child(walker);
    }

    /// <summary>The panel shown over a blurred copy of the screen: a frame, a line and a close button.</summary>
    public static Obj BuildPopup() =>
        new Obj(Popup).Stretch()
            .With("Game.ResModuleUtility")
            .With("Game.UISystem", f => f.Set("layer", "POP").Set("uiState", "DESTROYONCLOSE").Set("autoManageLevel", "FREE"))
            .Child(new Obj("Frame").Rect(0, 0, 760, 520)
                .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_button", Gallery.Bundle)).Set("type", "Sliced").Set("color", Json.Color("#22304ACC"))))
            .Child(Widgets.Label("Line", EffectsTexts.PopupLine, 40, 0, 110, 700, 120))
            .Child(Ui(Widgets.Button("Close", PopupCloseControl, EffectsTexts.Close, 0, -140, 320, 110, "#FFD27A")));

    /// <summary>The panels' templates, the materials the camera's steps draw with, the pictures and the walkable mesh.</summary>
    public static IEnumerable<(string File, byte[] Data)> Files()
    {
        yield return (Panel + ".prefab.json", Build().ToJson());
        yield return (Popup + ".prefab.json", BuildPopup().ToJson());
        foreach (var (name, shader) in _materials) yield return (name + ".mat.json", Material(shader));
        yield return ("effects_ground_pic.png", Png.Of(128, 128, (x, y) => ((x / 16) + (y / 16)) % 2 == 0 ? GroundA : GroundB));
        yield return ("effects_ground.sprite.json", SpriteAt("effects_ground_pic", (int)(128 / (2 * GroundHalf))));
        yield return ("effects_disc_pic.png", Disc(64, SunWhite));
        yield return ("effects_disc.sprite.json", SpriteAt("effects_disc_pic", (int)(64 / SunSize)));
        yield return ("effects_lamp_pic.png", Disc(64, SunWhite));
        yield return ("effects_lamp.sprite.json", SpriteAt("effects_lamp_pic", (int)(64 / LampSize)));
        yield return ("effects_walk.bytes", WalkMesh());
    }

    /// <summary>Materials by asset name and shader: the outline's passes and fill, the focus blur, the skeleton's swap.</summary>
    static readonly (string Name, string Shader)[] _materials =
    [
        ("effects_outline_blit", "OutLine/Blit"),
        ("effects_outline_blur", "OutLine/Blur"),
        ("effects_outline_cut", "OutLine/Cut"),
        ("effects_outline_comp", "OutLine/Comp"),
        // The fill every highlighter copies, loaded by this name.
        ("OutLine-Opaque", "OutLine/Opaque"),
        ("effects_focus_blur", "Effects/FocusBlur"),
        ("effects_rigg_grey", "UI/Grey"),
    ];

    static byte[] Material(string shader) => System.Text.Encoding.UTF8.GetBytes($"{{ \"shader\": \"{shader}\" }}\n");

    static byte[] Disc(int side, Rgba colour) => Png.Of(side, side, (x, y) =>
    {
        float dx = x + 0.5f - side / 2f, dy = y + 0.5f - side / 2f;
        return dx * dx + dy * dy <= side * side / 4f ? colour : new Rgba(0, 0, 0, 0);
    });

    /// <summary>The walkable square under the ground picture, two triangles of area 0, in the navigation mesh's file form.</summary>
    static byte[] WalkMesh()
    {
        float h = GroundHalf - 0.3f;
        (float X, float Y, float Z)[] vertices = [(-h, 0, -h), (h, 0, -h), (h, 0, h), (-h, 0, h)];
        int[] triangles = [0, 2, 1, 0, 3, 2];
        const int header = 4 + 2 + 4 + 4;
        var bytes = new byte[header + vertices.Length * 12 + triangles.Length / 3 * 13];
        "NAVM"u8.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(6), vertices.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(10), triangles.Length / 3);
        int at = header;
        foreach (var (x, y, z) in vertices)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at), x);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at + 4), y);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at + 8), z);
            at += 12;
        }
        foreach (int t in triangles)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), t);
            at += 4;
        }
        // The area bytes that follow stay 0: all walkable.
        return bytes;
    }

    static byte[] SpriteAt(string texture, int pixelsPerUnit) =>
        System.Text.Encoding.UTF8.GetBytes($"{{ \"texture\": \"{texture}\", \"pixelsPerUnit\": {pixelsPerUnit} }}\n");
}

/// <summary>The effects scene's text ids (the sample's texts, in Lua/logic/SampleUI.lua).</summary>
public static class EffectsTexts
{
    public const int Title = 200, Back = 201, Fade = 202, Rim = 203, Skin = 204, Tier = 205, Focus = 206, Backdrop = 207, Rigg = 208,
        Glow = 209, PopupLine = 210, Close = 211, Hint = 212;
}
