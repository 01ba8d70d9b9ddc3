/*
 * Builds the match-3 display the tests drive: bundles with pictures and sounds, an audio manager,
 * a script host and a canvas tree wired in code. The constructor's order matters: the bundles are
 * written before the resource manager starts, and the star sprites are loaded from them while the
 * display is built. Afterwards a test acts through Run, Set and Step and reads back through
 * Global, Seen, Played and Entries. Dispose ends the sound capture and the resource fixture.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;
using static Game.Tests.ResourceFixture;

namespace Game.Tests;

/// <summary>
/// The match-3 head-up display on a real canvas, built in code as a scene would hold it, with the goal
/// pictures and the "XXL" sounds in a bundle, an audio manager whose one-shots the capture records, and
/// the script host running a "DlgMain" that records every notice in the list "seen".
/// </summary>
internal sealed class Match3HudFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run top to bottom before the constructor body, so the sound capture is
    /// already listening when the first audio source is made.
    /// </summary>
    public readonly ResourceFixture Fx = new();
    public readonly AudioCapture Sound = AudioDevice.StartCapture();
    public readonly LuaManager Lua;
    public readonly Canvas Canvas;
    public readonly GameUi Hud;
    public readonly SceneObject GoalTemplate;

    /// <summary>
    /// A name serves as the asset name, the file name and the bundle item: "Ice" gives the row
    /// "Ice", "Assets/xxl/Ice.png", "xxl_pics". A picture or sound a test expects must be listed
    /// here.
    /// </summary>
    public static readonly string[] Pictures = ["Block1", "Block3", "Collectable", "Ice", "StarOn", "StarOff"];
    public static readonly string[] Sounds = ["ReachedGoal", "CubePress"];

    /// <summary>
    /// Counting with select('#', ...) keeps nil arguments, which are recorded as the word nil
    /// instead of cutting the notice short. The function looks up the global "seen" on each call,
    /// so it goes on working after Seen swaps in a new table.
    /// </summary>
    public const string Scripts = """
        seen = {}
        local function note(...)
          local parts = {}
          for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
          seen[#seen + 1] = table.concat(parts, ' ')
        end
        DlgMain = {
          XXLGameNotice = function(text) note('notice', text) end,
          XXLUpdataBoostrtInfo = function(kind, num) note('info', kind, num) end,
          XXLUpdataScore = function(total) note('score', total) end,
          XXLReqBooster = function(kind) note('req', kind) end,
        }
        """;

    /// <summary>
    /// A replacement script must define the table "seen" itself if its test calls Seen.
    /// </summary>
    public Match3HudFixture(string scripts = Scripts)
    {
        // The third column is the bundle name and must match the names passed to WriteBundle
        // below.
        Fx.WriteData(
            sprites: [.. Pictures.Select(p => new[] { p, "Assets/xxl/" + p + ".png", "xxl_pics" })],
            objects: [.. Sounds.Select(s => new[] { s, "Assets/xxl/" + s + ".wav", "xxl_sounds" })]);
        Fx.WriteBundle(true, "xxl_pics", [.. Pictures.Select(p => Picture(p))]);
        Fx.WriteBundle(true, "xxl_sounds", [.. Sounds.Select(s => new BundleWriter.Item(s, AssetKinds.Audio, AudioClip.FromPcm16(s, new short[800], 1, 8000).GetBytes()))]);
        Fx.Rm.OnInit();
        var audio = new SceneObject("AudioManager");
        // The object is inactive while it is put together, so the three sources are in place
        // before the manager becomes active.
        audio.SetActive(false);
        for (int i = 0; i < 3; i++) audio.AddComponent<AudioSource>();
        audio.AddComponent<AudioManager>();
        audio.SetActive(true);
        Lua = Fx.StartScripts(scripts);

        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        Canvas = canvasObject.AddComponent<Canvas>();
        Canvas.PlaceOnScreen();
        Hud = BuildHud(Canvas.transform);
        // The template stays outside the canvas and switched off, so it cannot be counted among
        // the entries under the goal group.
        GoalTemplate = GoalEntry(null);
        GoalTemplate.SetActive(false);
        Fx.Step();
    }

    /// <summary>
    /// The position is set after parenting, so x and y are relative to the parent. A null parent
    /// leaves the object as a root.
    /// </summary>
    public static SceneObject Ui(string name, Transform? parent, float x = 0, float y = 0, float w = 100, float h = 100)
    {
        var go = new SceneObject(name);
        var rect = go.AddComponent<RectTransform>();
        if (parent != null) rect.SetParent(parent, false);
        rect.anchoredPosition = new System.Numerics.Vector2(x, y);
        rect.sizeDelta = new System.Numerics.Vector2(w, h);
        return go;
    }

    static Text Label(string name, Transform parent) => Ui(name, parent).AddComponent<Text>();

    GameUi BuildHud(Transform parent)
    {
        var root = Ui("GameUi", parent, 0, 0, 1080, 1920);
        var hud = root.AddComponent<GameUi>();
        hud.limitTitleText = Label("LimitTitle", root.transform);
        hud.limitText = Label("Limit", root.transform);
        hud.scoreText = Label("Score", root.transform);
        hud.goalHeadline = Ui("GoalHeadline", root.transform);
        hud.scoreGoalHeadline = Ui("ScoreGoalHeadline", root.transform);
        hud.scoreGoalAmountText = Label("Amount", hud.scoreGoalHeadline.transform);
        var goals = Ui("Goals", root.transform);
        hud.goalUi = goals.AddComponent<GoalUi>();
        hud.goalUi.group = Ui("Group", goals.transform).transform;

        // The star test works out its positions from the fill's place (50, 5) and width 600, so
        // changing these numbers changes what it must expect.
        var barObject = Ui("ProgressBar", root.transform, 0, 700, 600, 40);
        var bar = barObject.AddComponent<ProgressBar>();
        var fill = Ui("Fill", barObject.transform, 50, 5, 600, 40);
        bar.progressBarImage = fill.AddComponent<Image>();
        bar.progressBarImage.type = Image.Type.Filled;
        ProgressStar Star(string name)
        {
            var star = Ui(name, barObject.transform, 0, 0, 40, 40).AddComponent<ProgressStar>();
            star.image = star.gameObject.AddComponent<Image>();
            star.onSprite = Fx.Rm.LoadAsset<Sprite>("StarOn", ResType.Sprite, "StarOn", false);
            star.offSprite = Fx.Rm.LoadAsset<Sprite>("StarOff", ResType.Sprite, "StarOff", false);
            star.image.sprite = star.offSprite;
            return star;
        }
        bar.star1Image = Star("Star1");
        bar.star2Image = Star("Star2");
        bar.star3Image = Star("Star3");
        hud.progressBar = bar;
        return hud;
    }

    /// <summary>A goal entry as a template holds one: picture, amount, tick, cross and two particle systems.</summary>
    public static SceneObject GoalEntry(Transform? parent)
    {
        var entry = Ui("GoalEntry", parent);
        var e = entry.AddComponent<GoalUiElement>();
        e.image = Ui("Image", entry.transform).AddComponent<UIImage>();
        e.amountText = Label("Amount", entry.transform);
        e.tickImage = Ui("Tick", entry.transform).AddComponent<Image>();
        e.crossImage = Ui("Cross", entry.transform).AddComponent<Image>();
        e.shineParticles = new SceneObject("Shine").AddComponent<ParticleSystem>();
        e.shineParticles.transform.SetParent(entry.transform, false);
        e.starParticles = new SceneObject("Stars").AddComponent<ParticleSystem>();
        e.starParticles.transform.SetParent(entry.transform, false);
        // With both systems kept from starting by themselves, a playing one shows that the goal
        // was reached.
        e.shineParticles.playOnAwake = e.starParticles.playOnAwake = false;
        e.tickImage.gameObject.SetActive(false);
        e.crossImage.gameObject.SetActive(false);
        return entry;
    }

    public void Run(string code) => Lua.DoString(code);

    public T? Global<T>(string name) => Lua.lua!.GetGlobal<T>(name);

    public void Set<T>(string name, T value) => Lua.lua!.SetGlobal(name, value);

    /// <summary>What the scripts recorded since the last call.</summary>
    public List<string> Seen()
    {
        // The list is copied out before the global is replaced, so a second call straight
        // afterwards returns an empty list.
        using var t = Global<global::Lua.LuaTable>("seen");
        var got = t!.ToList<string>();
        Run("seen = {}");
        return got;
    }

    /// <summary>
    /// Counts from the start of the capture, not from the last call as Seen does.
    /// </summary>
    public int Played(string sound) => Sound.Entries.Count(e => e.Clip == sound);

    public void Step(int frames = 1, float dt = 1f / 60f) => Fx.Step(frames, dt);

    public GoalUiElement[] Entries() => Hud.goalUi!.Elements();

    public void Dispose()
    {
        Sound.Dispose();
        Fx.Dispose();
    }
}
