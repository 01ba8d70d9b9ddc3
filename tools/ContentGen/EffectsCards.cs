using System.Numerics;
using SharpGLTF.Schema2;

namespace ContentGen;

/// <summary>
/// The effects scene's row of cards and its hero showcase, in the scene's bundle folder. "effects_cards"
/// goes into the scene's "Cards" row: five cards that turn over one after another, the third of them
/// purple (its turn hands over to a role reveal played by a state-machine sequencer), a mask the quick
/// mode shows over the row while the purple card plays, and the row's buttons. "effects_showcase" goes
/// onto the stage: a director with the showcase player, the hero's and the platform's slots and the
/// turnable layer. The two heroes and the platform are models of their own, built here, each under a
/// template the showcase loads by key. Their script is Lua/ui/PanelEffectsCards.lua.
/// </summary>
public static class EffectsCards
{
    public const string Row = "effects_cards", Showcase = "effects_showcase", Stage = "effects_showcase_stage";

    /// <summary>The heroes the showcase switches between, in order.</summary>
    public static readonly string[] Heroes = ["effects_hero_knight", "effects_hero_mage"];

    public const int ReplayControl = 1150, QuickControl = 1151, HeroControl = 1152;

    public const int Cards = 5, Purple = 3;

    // Design pixels in the row (1040 × 130 about its centre): the cards on the left, the buttons on the right.
    public const float CardX0 = -470, CardStep = 100, CardWidth = 90, CardHeight = 120;
    public static readonly float[] ButtonX = [100, 270, 440];
    public const float ButtonWidth = 160, ButtonHeight = 100;

    /// <summary>The first card waits this long after the row is shown; each later one waits for its predecessor.</summary>
    public const float FirstDelay = 0.3f;

    public const string BackColour = "#2B3D8F", FrontColour = "#F2C14E", PurpleColour = "#A24BE0", GlowColour = "#FFF4C8A0",
        DoneColour = "#40E070", RevealColour = "#5A1E9AE8", MaskColour = "#000000B0";

    /// <summary>Where the hero and its platform stand on the stage, in stage units (behind the others, between the sun and the lamp).</summary>
    public const float SlotX = 0, SlotZ = 3.5f;

    static Obj Ui(Obj o) => o.Layer(5);

    public static float CardCentreX(int card) => CardX0 + CardStep * (card - 1);

    static Obj Picture(string name, float x, float y, float w, float h, string colour) =>
        new Obj(name).Rect(x, y, w, h).With("Engine.Ui.Image", f => f.Set("color", Json.Color(colour)).Set("raycastTarget", false));

    static Obj Card(int i)
    {
        string path = "Row/Card" + i;
        bool purple = i == Purple;
        return Ui(new Obj("Card" + i).Rect(CardCentreX(i), 0, CardWidth, CardHeight))
            .With("Engine.Animation.Animation", f => f.Set("clips", new System.Text.Json.Nodes.JsonArray(Json.Asset("KaPaiFanZhuan", AnimationContent.Bundle)))
                .Set("playAutomatically", false))
            .With("Game.AnimationDelay", f =>
            {
                if (i > 1) f.Set("m_Parent", Json.Ref("Row/Card" + (i - 1)));
                // In quick mode the card after the purple one still waits for it.
                if (i == Purple + 1) f.Set("m_Parent2", Json.Ref("Row/Card" + Purple));
                f.Set("FirstDelayTime", i == 1 ? FirstDelay : 0f);
                f.Set("m_Effect", Json.Ref(path + "/Glow")).Set("m_ActiveObj", Json.Ref(path + "/Done"));
                if (purple)
                {
                    f.Set("m_ZiKaEffectObj", Json.Ref("Reveal")).Set("m_MaskObj", Json.Ref("Mask")).Set("m_isZiKa", true).Set("m_isLast", true)
                        .Set("mz_RoleIcon", "effects_cards_role").Set("mz_ProfessionIcon", "effects_cards_mage");
                }
            })
            .Child(Picture("Glow", 0, 0, CardWidth + 20, CardHeight + 20, GlowColour).Inactive())
            .Child(Picture("back", 0, 0, CardWidth, CardHeight, BackColour))
            .Child(Picture("front", 0, 0, CardWidth, CardHeight, purple ? PurpleColour : FrontColour).Inactive())
            .Child(Picture("Done", 0, -CardHeight / 2 + 14, 28, 16, DoneColour).Inactive());
    }

    /// <summary>The row: cards, the quick mode's mask, the purple card's reveal over the cards, the buttons; its own module hears the buttons.</summary>
    public static Obj BuildRow()
    {
        float cardsMid = (CardCentreX(1) + CardCentreX(Cards)) / 2, cardsWidth = CardStep * Cards;
        var row = new Obj("Row").Stretch();
        for (int i = 1; i <= Cards; i++) row.Child(Card(i));
        var reveal = new Obj("Reveal").Rect(cardsMid, 0, cardsWidth, CardHeight + 10).Inactive()
            .With("Engine.Ui.Image", f => f.Set("color", Json.Color(RevealColour)).Set("raycastTarget", false))
            .With("Engine.Animation.Animator", f => f.Set("runtimeAnimatorController", Json.Asset("card_purple", AnimationContent.Bundle)))
            .With("Game.AnimatorDelay", f => f.Set("mz_Name", Json.Ref("Reveal/name", "Game.UIText"))
                .Set("m_Sprite", Json.Ref("Reveal/icon", "Game.UIImage")).Set("m_Profession", Json.Ref("Reveal/prof", "Game.UIImage")))
            .Child(new Obj("icon").Rect(-cardsWidth / 2 + 70, 0, 90, 90).With("Game.UIImage", f => f.Set("raycastTarget", false)))
            .Child(new Obj("name").Rect(20, 0, 280, 70)
                .With("Game.UIText", f => f.Set("fontIndex", "").Set("fontSize", 40).Set("alignment", "MiddleCenter").Set("color", Json.Color("#FFFFFF")).Set("raycastTarget", false)))
            .Child(new Obj("prof").Rect(cardsWidth / 2 - 60, 0, 60, 60).With("Game.UIImage", f => f.Set("raycastTarget", false)));
        return new Obj("EffectsCards").Stretch()
            .With("Game.UIMod", f => f.Set("uiName", "PanelEffectsCards"))
            .Child(row)
            .Child(Picture("Mask", cardsMid, 0, cardsWidth, CardHeight + 10, MaskColour).Inactive())
            .Child(reveal)
            .Child(Ui(Widgets.Button("Replay", ReplayControl, CardsTexts.Replay, ButtonX[0], 0, ButtonWidth, ButtonHeight, "#B8E0FF")))
            .Child(Ui(Widgets.Button("Quick", QuickControl, CardsTexts.Quick, ButtonX[1], 0, ButtonWidth, ButtonHeight, "#E0C8FF")))
            .Child(Ui(Widgets.Button("Hero", HeroControl, CardsTexts.Hero, ButtonX[2], 0, ButtonWidth, ButtonHeight, "#C8F0C8")));
    }

    /// <summary>The showcase, placed on the stage by the script: the director plays only what the player binds into it.</summary>
    public static Obj BuildShowcase() =>
        new Obj("EffectsShowcase").At(0, 0, 0)
            .With("Engine.Animation.PlayableDirector", f => f.Set("playOnAwake", false))
            .With("Game.UIHeroTimelineUtils", f => f.Set("rotateLayerObj", Json.Ref("RotateLayer")).Set("finalCamera", Json.Ref("FinalCamera")))
            .Child(new Obj("heroSlot").At(SlotX, 0, SlotZ))
            .Child(new Obj("stageSlot").At(SlotX, 0, SlotZ))
            .Child(new Obj("RotateLayer").At(0, 0, 0))
            .Child(new Obj("FinalCamera").At(0, 2, SlotZ - 4));

    static Obj ModelTemplate(string name) =>
        new Obj(name).At(0, 0, 0).With("Game.SceneModel", f => f.Set("model", Json.Asset(name + "_model")));

    public static IEnumerable<(string File, byte[] Data)> Files()
    {
        yield return (Row + ".prefab.json", BuildRow().ToJson());
        yield return (Showcase + ".prefab.json", BuildShowcase().ToJson());
        yield return (Stage + ".prefab.json", ModelTemplate(Stage).ToJson());
        foreach (var hero in Heroes) yield return (hero + ".prefab.json", ModelTemplate(hero).ToJson());
        yield return (Heroes[0] + "_model.glb", Figure(new Vector4(0.2f, 0.35f, 0.85f, 1), new Vector4(0.75f, 0.78f, 0.85f, 1), hat: false));
        yield return (Heroes[1] + "_model.glb", Figure(new Vector4(0.55f, 0.2f, 0.75f, 1), new Vector4(0.2f, 0.75f, 0.75f, 1), hat: true));
        yield return (Stage + "_model.glb", Platform());
        yield return ("effects_cards_role_pic.png", Png.Of(32, 32, (x, y) => (x - 16) * (x - 16) + (y - 16) * (y - 16) < 196 ? Rgba.Hex("#FFFFFF") : new Rgba(0, 0, 0, 0)));
        yield return ("effects_cards_role.sprite.json", SpriteOf("effects_cards_role_pic"));
        yield return ("effects_cards_mage_pic.png", Png.Of(32, 32, (x, y) => Math.Abs(x - 16) + Math.Abs(y - 16) < 14 ? Rgba.Hex("#80F0FF") : new Rgba(0, 0, 0, 0)));
        yield return ("effects_cards_mage.sprite.json", SpriteOf("effects_cards_mage_pic"));
    }

    static byte[] SpriteOf(string texture) => System.Text.Encoding.UTF8.GetBytes($"{{ \"texture\": \"{texture}\" }}\n");

    /// <summary>
    /// A standing figure about two units tall, its feet at the origin, facing -z (the stage camera, when it
    /// stands unturned): legs, a coat, arms, a head, and a long staff held forward on one side, so a turn
    /// about its height shows.
    /// </summary>
    static byte[] Figure(Vector4 coat, Vector4 trim, bool hat)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("hero");
        var coatPaint = Models.Paint(model, "coat", coat);
        var trimPaint = Models.Paint(model, "trim", trim);
        var dark = Models.Paint(model, "dark", new Vector4(0.15f, 0.15f, 0.2f, 1));
        var red = Models.Paint(model, "staff", new Vector4(0.85f, 0.15f, 0.15f, 1));
        var mesh = model.CreateMesh("figure");
        Models.Box(model, mesh, new Vector3(-0.2f, 0.35f, 0), new Vector3(0.28f, 0.7f, 0.3f), dark);
        Models.Box(model, mesh, new Vector3(0.2f, 0.35f, 0), new Vector3(0.28f, 0.7f, 0.3f), dark);
        Models.Box(model, mesh, new Vector3(0, 1.05f, 0), new Vector3(0.8f, 0.75f, 0.45f), coatPaint);
        Models.Box(model, mesh, new Vector3(-0.55f, 1.05f, 0), new Vector3(0.22f, 0.7f, 0.22f), trimPaint);
        Models.Box(model, mesh, new Vector3(0.55f, 1.05f, -0.15f), new Vector3(0.22f, 0.7f, 0.22f), trimPaint);
        Models.Box(model, mesh, new Vector3(0, 1.7f, 0), new Vector3(0.45f, 0.45f, 0.45f), trimPaint);
        if (hat) Models.Box(model, mesh, new Vector3(0, 2.05f, 0), new Vector3(0.3f, 0.35f, 0.3f), coatPaint);
        Models.Box(model, mesh, new Vector3(0.55f, 0.9f, -0.6f), new Vector3(0.12f, 0.12f, 1.2f), red);
        scene.CreateNode("Figure").Mesh = mesh;
        return model.WriteGLB().ToArray();
    }

    /// <summary>A flat square platform the hero stands on.</summary>
    static byte[] Platform()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("platform");
        var mesh = model.CreateMesh("platform");
        Models.Box(model, mesh, new Vector3(0, 0.05f, 0), new Vector3(1.8f, 0.1f, 1.8f), Models.Paint(model, "platform", new Vector4(0.15f, 0.7f, 0.8f, 1)));
        scene.CreateNode("Platform").Mesh = mesh;
        return model.WriteGLB().ToArray();
    }
}

/// <summary>The card row's text ids (the sample's texts, in Lua/logic/SampleUI.lua).</summary>
public static class CardsTexts
{
    public const int Replay = 230, Quick = 231, Hero = 232, RoleName = 233;
}
