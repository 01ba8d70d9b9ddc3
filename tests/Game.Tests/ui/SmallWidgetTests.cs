/*
 * Exercises the small panel components inside an open Shop panel, partly from C# and partly
 * through Lua, since scripts must reach the same fields and methods. Child makes an object under
 * the panel, Frame and Tap feed touches and step the clock, and Run executes a Lua chunk on
 * objects published as globals. Components that read their fields on enabling are built on an
 * inactive object and switched on last. Screen size, tweens, saved preferences and the SDK
 * strategy are static, so Dispose resets them after each case.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Platform;
using Engine.Scene;
using Engine.Ui;
using Engine.Video;
using static Game.AutoManageLevel;
using static Game.UILayer;
using static Game.UIState;

namespace Game.Tests;

/// <summary>The small panel components: screen fitting, the intro video's once-only offer, touch targets and template data, driven from scripts and the stepped clock.</summary>
[Collection("statics")]
public sealed class SmallWidgetTests : IDisposable
{
    readonly PanelFixture _fx = new(("Shop", POP, NORMAL, AUTO));
    readonly UISystem _shop;

    /// <summary>
    /// The first step and the dropped calls leave an open, settled panel, with the event system
    /// ready for taps.
    /// </summary>
    public SmallWidgetTests()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        _shop = _fx.Ui.Open("Shop")!;
        _fx.Step();
        _fx.TakeCalls();
    }

    /// <summary>
    /// The shared statics are reset first and the fixture goes last. Without this a changed screen
    /// size or a saved ShowCG flag would reach the next test.
    /// </summary>
    public void Dispose()
    {
        Screen.SetSize(Screen.DesignWidth, Screen.DesignHeight);
        Engine.Tween.TweenManager.KillAll();
        PlayerPrefs.ResetForTests();
        GameSDK.ResetForTests();
        _fx.Dispose();
    }

    void Run(string chunk) => _fx.Lua.DoString(chunk);

    /// <summary>
    /// Centred on the panel, which is (540, 960) on the design screen. With active false the caller
    /// can add and set up components first and then enable them all at once.
    /// </summary>
    SceneObject Child(string name, Vector2 size, bool active = true)
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        go.AddComponent<RectTransform>().sizeDelta = size;
        go.transform.SetParent(_shop.transform, false);
        if (active) go.SetActive(true);
        return go;
    }

    void Frame(params Touch[] touches)
    {
        Input.SetTouches(touches);
        _fx.Step();
    }

    void Tap(Vector2 at)
    {
        Frame(new Touch(0, at, TouchPhase.Began));
        Frame(new Touch(0, at, TouchPhase.Ended));
        // A frame without fingers ends the tap, so the next one starts from a clean state.
        Frame();
    }

    /// <summary>
    /// The scale is the larger aspect ratio divided by the smaller one. For 1280 × 720 on 1080 ×
    /// 1920 that is 1.7778 / 0.5625 = 3.1605; for 1080 × 1920 on 1440 × 1920 it is 0.75 / 0.5625 =
    /// 1.3333; equal ratios give 1. A zero or negative size on either side leaves the scale at 1
    /// and logs a warning.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1080, 1920, 3.1604939f, false)]
    [InlineData(1280, 720, 2560, 1440, 1f, false)]
    [InlineData(1080, 1920, 1440, 1920, 1.3333334f, false)]
    [InlineData(0, 720, 1080, 1920, 1f, true)]
    [InlineData(1280, -1, 1080, 1920, 1f, true)]
    [InlineData(1280, 720, 0, 0, 1f, true)]
    public void A_background_overfills_the_screen_and_sizes_that_are_not_sizes_leave_it_alone(int dw, int dh, int sw, int sh, float scale, bool logged)
    {
        Screen.SetSize(sw, sh);
        var go = Child("Bg", new Vector2(100, 100), active: false);
        var bg = go.AddComponent<BgFull>();
        bg.designWidth = dw;
        bg.designHeight = dh;
        go.SetActive(true);
        _fx.Step();
        Assert.Equal(scale, go.transform.localScale.X, 5);
        Assert.Equal(scale, go.transform.localScale.Z, 5);
        Assert.Equal(logged, _fx.Res.Logged(LogType.Warning, "<BgFull>"));
        // A size that isn't a number must keep the scale already set, not reset it to 1.
        bg.Fit(float.NaN, 1920);
        Assert.Equal(scale, go.transform.localScale.X, 5);
    }

    /// <summary>
    /// Height over width decides: 1920 / 1080 = 1.78 moves the element, 2340 / 1080 = 2.17 doesn't,
    /// and a width of 0 counts as no move. UseX and UseY each let one axis through, so with UseX
    /// alone the result is (30, 7).
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false, true, 5f, -40f)]
    [InlineData(1080, 1920, true, true, 30f, -40f)]
    [InlineData(1080, 1920, true, false, 30f, 7f)]
    [InlineData(1080, 2340, true, true, 5f, 7f)]
    [InlineData(0, 1920, true, true, 5f, 7f)]
    public void A_repositioned_element_moves_only_on_screens_no_taller_than_its_ratio(int sw, int sh, bool useX, bool useY, float x, float y)
    {
        Screen.SetSize(sw, sh);
        var go = Child("Bar", new Vector2(100, 100), active: false);
        ((RectTransform)go.transform).anchoredPosition = new Vector2(5, 7);
        var repos = go.AddComponent<UIRepos>();
        repos.m_ResetPos = new Vector3(30, -40, 9);
        repos.UseX = useX;
        repos.UseY = useY;
        go.SetActive(true);
        // No step is taken: enabling alone fills rec and moves the element. The z of 9 has no
        // place in a 2D anchored position.
        Assert.Same(go.transform, repos.rec);
        Assert.Equal(new Vector2(x, y), ((RectTransform)go.transform).anchoredPosition);
    }

    [Fact]
    public void A_reset_position_puts_the_upper_right_offset_back_at_each_enabling()
    {
        var go = Child("Tab", new Vector2(100, 100), active: false);
        var rt = (RectTransform)go.transform;
        go.AddComponent<UiResetPos>().vPos = new Vector3(12, -8, 0);
        go.SetActive(true);
        Assert.Equal(new Vector2(12, -8), rt.offsetMax);
        // Moves the corner away, so that only a second enabling can bring it back; a component
        // acting just once would leave 50.
        rt.offsetMax = new Vector2(50, 50);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new Vector2(12, -8), rt.offsetMax);

        // An offset with a NaN part is refused as a whole: y isn't set to 1, the earlier corner
        // stays and a warning is logged.
        go.GetComponent<UiResetPos>()!.vPos = new Vector3(float.NaN, 1, 0);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new Vector2(12, -8), rt.offsetMax);
        Assert.True(_fx.Res.Logged(LogType.Warning, "<UiResetPos>"));
    }

    (SceneObject Root, CGEffect Effect, SceneObject Backdrop, SceneObject Video, SceneObject Skip) Intro(bool withPlayer = true)
    {
        // The root stays inactive until the effect has its backdrop, button and player, because
        // the effect decides on enabling whether to show them.
        var root = Child("Intro", new Vector2(10, 10), active: false);
        var backdrop = Child("Backdrop", new Vector2(10, 10));
        var video = Child("Video", new Vector2(10, 10));
        var skip = Child("Skip", new Vector2(10, 10));
        // Hidden before the effect runs, so an active object afterwards was switched on by the
        // effect.
        foreach (var o in new[] { backdrop, video, skip }) o.SetActive(false);
        var effect = root.AddComponent<CGEffect>();
        effect.m_ShowUI = backdrop.transform;
        effect.m_Btn = skip.transform;
        if (withPlayer) effect.m_Vp = video.AddComponent<VideoPlayer>();
        root.SetActive(true);
        // Each call replaces the global, so scripts run after a second Intro act on the newer one.
        _fx.Lua.lua!.SetGlobal("intro", root);
        return (root, effect, backdrop, video, skip);
    }

    [Fact]
    public void The_intro_video_is_offered_on_the_first_run_only_and_goes_once_it_is_not_playing()
    {
        // With the key gone, this counts as the first run.
        PlayerPrefs.DeleteKey(CGEffect.ShownKey);
        var (root, _, backdrop, video, skip) = Intro();
        Assert.Equal((true, true, true), (backdrop.activeSelf, video.activeSelf, skip.activeSelf));
        // Uses the literal name, not the constant, so renaming the stored key fails here. The file
        // is read as well because the mark has to be on disk to hold in a later run.
        Assert.Equal(1, PlayerPrefs.GetInt("ShowCG"));
        Assert.Contains("\"ShowCG\"", File.ReadAllText(PlayerPrefs.FilePath));

        // Shown but not told to go, the intro must survive some frames. Only after SetToDestroy
        // does the next step remove the root and hide its three objects.
        _fx.Step(3);
        Assert.False(root.IsDestroyed);
        Run("""
            local cg = intro:GetComponent("CGEffect")
            cg.m_ReshowCG = true
            reshow = cg.m_ReshowCG
            cg:SetToDestroy()
            """);
        Assert.True(_fx.Lua.lua!.GetGlobal<bool>("reshow"));
        _fx.Step();
        Assert.True(root.IsDestroyed);
        Assert.Equal((false, false, false), (backdrop.activeSelf, video.activeSelf, skip.activeSelf));

        // A later run: nothing shows until the scripts ask for it again.
        var later = Intro();
        Assert.Equal((false, false, false), (later.Backdrop.activeSelf, later.Video.activeSelf, later.Skip.activeSelf));
        _fx.Step(3);
        Assert.False(later.Root.IsDestroyed);
        Run("intro:GetComponent('CGEffect'):ReShowCG()");
        Assert.Equal((true, true, true), (later.Backdrop.activeSelf, later.Video.activeSelf, later.Skip.activeSelf));
    }

    [Theory]
    [InlineData("absent")]
    [InlineData("destroyed")]
    [InlineData("backdrop destroyed")]
    public void The_intro_clears_up_without_a_player_or_with_objects_already_gone(string what)
    {
        PlayerPrefs.DeleteKey(CGEffect.ShownKey);
        var (root, effect, backdrop, video, skip) = Intro(withPlayer: what != "absent");
        // The player sits on the video object, so destroying that object leaves the effect holding
        // a dead player. This must end like having none: a warning, and the rest cleared up. With
        // only the backdrop gone the player is still there and no such warning comes.
        if (what == "destroyed") EngineObject.DestroyImmediate(video);
        if (what == "backdrop destroyed") EngineObject.DestroyImmediate(backdrop);
        Run("local cg = intro:GetComponent('CGEffect') cg:ReShowCG() cg:SetToDestroy()");
        _fx.Step();
        Assert.True(root.IsDestroyed);
        Assert.False(skip.activeSelf);
        Assert.Equal(what != "backdrop destroyed", _fx.Res.Logged(LogType.Warning, "has no video player"));
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void A_raycast_area_draws_nothing_yet_catches_taps_and_fills_when_asked()
    {
        var go = Child("Hit", new Vector2(200, 100), active: false);
        var area = go.AddComponent<UIRaycast>();
        var taps = go.AddComponent<TapCounter>();
        go.SetActive(true);
        _fx.Step();
        // No vertices means nothing is drawn, so the tap below is caught by the rectangle alone.
        Assert.Equal(0, area.builtVertices.Length);
        Tap(new Vector2(540, 960));
        Assert.Equal(1, taps.Count);
        // The area is 200 wide and centred at x 540, so it reaches to 640; x 690 misses it and the
        // count stays at 1.
        Tap(new Vector2(540 + 150, 960));
        Assert.Equal(1, taps.Count);

        _fx.Lua.lua!.SetGlobal("hit", go);
        Run("local r = hit:GetComponent('UIRaycast') r.fillColor = true filled = r.fillColor");
        Assert.True(_fx.Lua.lua!.GetGlobal<bool>("filled"));
        // Marks the mesh as out of date and rebuilds it at once, so the four corners of the filled
        // rectangle can be counted without a frame.
        area.SetVerticesDirty();
        area.Rebuild();
        Assert.Equal(4, area.builtVertices.Length);
    }

    /// <summary>
    /// Counts the clicks the event system delivers to the object it shares with the raycast area.
    /// </summary>
    sealed class TapCounter : Behaviour, IPointerClickHandler
    {
        public int Count;

        public void OnPointerClick(PointerEventData eventData) => Count++;
    }

    [Fact]
    public void An_item_carries_its_template_data_to_the_scripts_and_slides_up_on_request()
    {
        var go = Child("Item", new Vector2(100, 100));
        var item = go.AddComponent<UIItem>();
        var a = Child("A", Vector2.One);
        item.funcId = 42;
        item.relatedGameObject = [a, Child("B", Vector2.One)];
        _fx.Lua.lua!.SetGlobal("item", go);
        // Lua counts from 1, so index 1 is the first C# element, A. SetActive on the component
        // switches the whole object off.
        Run("""
            local it = item:GetComponent("UIItem")
            fid = it.funcId
            first = it.relatedGameObject[1].name
            count = #it.relatedGameObject
            it:SetActive(false)
            """);
        Assert.Equal(42, _fx.Lua.lua!.GetGlobal<int>("fid"));
        Assert.Equal(("A", 2), (_fx.Lua.lua!.GetGlobal<string>("first"), _fx.Lua.lua!.GetGlobal<int>("count")));
        Assert.False(go.activeSelf);
        item.SetActive(true);

        // The slide takes several frames and must be over within 40, with the item 120 up from 0.
        item.t();
        _fx.Step(40);
        Assert.Equal(120f, ((RectTransform)go.transform).anchoredPosition.Y, 3);

        // The slide of an object destroyed on the way stops with it.
        ((RectTransform)go.transform).anchoredPosition = Vector2.Zero;
        item.t();
        _fx.Step(3);
        // Destroyed three frames into the slide, so the tween still has a way to go. The steps
        // after it, and SetActive on the dead item, must pass without an exception.
        EngineObject.DestroyImmediate(go);
        _fx.Step(40);
        item.SetActive(true);
    }

    [Fact]
    public void The_markers_hold_their_values()
    {
        // The attributes are read by reflection from Marked below. A label given no range has
        // -10000 for both min and max, while a given range comes back as it was written.
        var field = typeof(Marked).GetField(nameof(Marked.Speed))!;
        var label = (LabelAttribute)Attribute.GetCustomAttribute(field, typeof(LabelAttribute))!;
        Assert.Equal(("speed", -10000f, -10000f), (label.label, label.min, label.max));
        var ranged = (LabelAttribute)Attribute.GetCustomAttribute(typeof(Marked).GetField(nameof(Marked.Rate))!, typeof(LabelAttribute))!;
        Assert.Equal((0f, 5f), (ranged.min, ranged.max));
        // An enum member is a static field to reflection, so its description is found through
        // GetField.
        var description = (EnumDescriptionAttribute)Attribute.GetCustomAttribute(typeof(Marked.Kind).GetField("Big")!, typeof(EnumDescriptionAttribute))!;
        Assert.Equal("large", description.Description);

        var go = Child("Node", Vector2.One);
        // Scripts find components by type name, so both must be reachable that way, and offDis
        // must keep its fraction on the way to Lua.
        go.AddComponent<UITimeCountDown>();
        go.AddComponent<NodeViewProp>().offDis = 2.5f;
        _fx.Lua.lua!.SetGlobal("node", go);
        Run("dis = node:GetComponent('NodeViewProp').offDis has = node:GetComponent('UITimeCountDown') ~= nil");
        Assert.Equal(2.5f, _fx.Lua.lua!.GetGlobal<float>("dis"));
        Assert.True(_fx.Lua.lua!.GetGlobal<bool>("has"));
    }

    /// <summary>
    /// Only plain digits 0 to 9 make an activity id. A letter, a sign or an address is refused, and
    /// so are full-width digits, which char.IsDigit would accept.
    /// </summary>
    [Theory]
    [InlineData("1234", true)]
    [InlineData("900001", true)]
    [InlineData("12a", false)]
    [InlineData("-5", false)]
    [InlineData("http://x.y/z", false)]
    [InlineData("\uFF11\uFF12", false)]
    public void A_tapped_link_opens_its_activity_when_its_id_is_an_activity_id(string id, bool opened)
    {
        // The desktop strategy writes the calls it gets into Journal, so the test can see what was
        // opened.
        var sdk = new DesktopSDKImpl();
        GameSDK.UseStrategy(sdk);
        var go = Child("Notice", new Vector2(800, 200), active: false);
        var label = go.AddComponent<Text>();
        label.fontSize = 40;
        label.text = "see <link=" + id + ">the event</link> now";
        var link = go.AddComponent<MeshProTextLink>();
        _fx.Lua.lua!.SetGlobal("notice", go);
        _fx.Lua.lua!.SetGlobal("label", label);
        // Assigned from a script to show that Lua can set the text the links are looked up in;
        // this happens before the object is enabled.
        Run("notice:GetComponent('MeshProTextLink').text = label");
        Assert.Same(label, link.text);
        go.SetActive(true);
        _fx.Step();

        // Turns a character index in label.text, tags included, into a screen point. The point is
        // 3 to the right of the cursor's left edge and half a line down, so it falls inside the
        // character and not on its border.
        Vector2 ScreenAt(int index)
        {
            Assert.True(label.GetCursorPosition(index, out float x, out float top, out float height));
            var world = go.transform.TransformPoint(new Vector3(x + 3, top - height / 2, 0));
            return RectTransformUtility.WorldToScreenPoint(label.canvas!.eventCamera, world);
        }
        // Index 1 is in the word "see", before the link, so nothing may open.
        Tap(ScreenAt(1));
        Assert.DoesNotContain(sdk.Journal, c => c.Name == "OpenAvtivtyDetils");
        Tap(ScreenAt(label.text.IndexOf("event", StringComparison.Ordinal)));
        var calls = sdk.Journal.Where(c => c.Name == "OpenAvtivtyDetils").Select(c => string.Join(",", c.Args)).ToList();
        // An accepted id reaches the SDK once, followed by two zeros. A refused one makes no call,
        // but the tapped link is logged either way and the refusal adds a warning.
        Assert.Equal(opened ? [id + ",0,0"] : [], calls);
        Assert.True(_fx.Res.Logged(LogType.Log, "link \"the event\" id \"" + id + "\""));
        Assert.Equal(!opened, _fx.Res.Logged(LogType.Warning, "is not an activity id"));

        // A text that is gone, or a link with no text: a line in the log, nothing opened.
        var onLink = ScreenAt(label.text.IndexOf("event", StringComparison.Ordinal));
        EngineObject.DestroyImmediate(label);
        // With the text gone nothing on the object would catch a tap, so a raycast area takes over
        // and the tap still reaches the link component.
        go.AddComponent<UIRaycast>();
        _fx.Step();
        Tap(onLink);
        link.OnPointerClick(new PointerEventData(EventSystem.current) { position = new Vector2(540, 960) });
        Assert.True(_fx.Res.Logged(LogType.Warning, "has no text to look links up in"));
        // The count is the same as before the label went, so neither the tap nor the direct call
        // opened anything.
        Assert.Equal(opened ? 1 : 0, sdk.Journal.Count(c => c.Name == "OpenAvtivtyDetils"));
    }

    /// <summary>
    /// Builds a dropdown of 300 × 80 at the centre with the options A, B and C. The flags leave out
    /// the template or just its item, for the cases where no list can be built.
    /// </summary>
    UIDropdown Dropdown(bool withTemplate = true, bool withItem = true)
    {
        var go = Child("Pick", new Vector2(300, 80), active: false);
        go.AddComponent<Image>();
        var dd = go.AddComponent<UIDropdown>();
        var caption = new SceneObject("Caption");
        caption.AddComponent<RectTransform>().sizeDelta = new Vector2(300, 80);
        caption.transform.SetParent(go.transform, false);
        dd.captionText = caption.AddComponent<Text>();
        // The caption covers the whole control; it must not take the tap meant for the dropdown's
        // image.
        dd.captionText.raycastTarget = false;
        if (withTemplate)
        {
            var template = new SceneObject("Template");
            // The template is only a pattern to build the list from, so it is never shown itself.
            // It sits 300 below the control, clear of the caption.
            template.SetActive(false);
            var rt = template.AddComponent<RectTransform>();
            rt.sizeDelta = new Vector2(300, 300);
            rt.anchoredPosition = new Vector2(0, -300);
            template.transform.SetParent(go.transform, false);
            var column = template.AddComponent<VerticalLayoutGroup>();
            // The column leaves heights alone, so each row keeps its 60 and the rows don't overlap
            // when tapped.
            column.childControlHeight = false;
            dd.template = rt;
            if (withItem)
            {
                var item = new SceneObject("Item");
                item.AddComponent<RectTransform>().sizeDelta = new Vector2(300, 60);
                item.transform.SetParent(template.transform, false);
                item.AddComponent<Image>();
                item.AddComponent<Toggle>();
                var label = new SceneObject("Label");
                label.AddComponent<RectTransform>();
                label.transform.SetParent(item.transform, false);
                dd.itemText = label.AddComponent<Text>();
                dd.itemText.raycastTarget = false;
            }
        }
        go.SetActive(true);
        _fx.Lua.lua!.SetGlobal("pick", go);
        // Options are added before the listener, so picked holds just the changes made afterwards,
        // in order.
        Run("""
            local d = pick:GetComponent("UIDropdown")
            d:AddOptions({ "A", "B", "C" })
            picked = {}
            d.onValueChanged:AddListener(function(i) picked[#picked + 1] = i end)
            """);
        _fx.Step();
        return dd;
    }

    /// <summary>
    /// Returns all reports since the dropdown was built; reading doesn't clear them.
    /// </summary>
    List<int> Picked()
    {
        using var t = _fx.Lua.lua!.GetGlobal<Lua.LuaTable>("picked");
        return t!.ToList<int>();
    }

    static Vector2 ScreenOf(Transform t) => RectTransformUtility.WorldToScreenPoint(null, t.position);

    /// <summary>
    /// Choosing C changes the value and reports 2. Tapping A, which is already chosen, closes the
    /// list without a report, and so does tapping beside it.
    /// </summary>
    [Theory]
    [InlineData("Item 2: C", 2, "C", new[] { 2 })]
    [InlineData("Item 0: A", 0, "A", new int[0])]
    [InlineData("Blocker", 0, "A", new int[0])]
    public void A_dropdown_opens_its_list_on_a_tap_and_a_tap_on_an_item_or_beside_it_closes_it(string tapped, int value, string caption, int[] reported)
    {
        var dd = Dropdown();
        Assert.Equal("A", dd.captionText!.text);
        Tap(new Vector2(540, 960));
        Assert.True(dd.IsExpanded);
        // The list and the blocker are looked up under the UI root, not under the dropdown, since
        // that is where opening puts them.
        var root = _fx.Root.transform;
        var list = root.Find("Dropdown List");
        Assert.NotNull(list);
        var rows = list!.GetComponentsInChildren<Toggle>().Select(t => t.gameObject.name).ToList();
        Assert.Equal(["Item 0: A", "Item 1: B", "Item 2: C"], rows);
        Assert.Equal(["A", "B", "C"], list.GetComponentsInChildren<Toggle>().Select(t => t.GetComponentInChildren<Text>()!.text));
        Assert.True(list.Find("Item 0: A")!.GetComponent<Toggle>()!.isOn);

        var target = tapped == "Blocker" ? root.Find("Blocker")! : list.Find(tapped)!;
        // The point (100, 100) is away from the control and its list, so only the blocker can
        // catch the tap.
        Tap(tapped == "Blocker" ? new Vector2(100, 100) : ScreenOf(target));
        Assert.False(dd.IsExpanded);
        Assert.Null(root.Find("Dropdown List"));
        Assert.Null(root.Find("Blocker"));
        Assert.Equal((value, caption), (dd.value, dd.captionText.text));
        Assert.Equal(reported, Picked());
    }

    [Theory]
    [InlineData("no template", "has no template")]
    [InlineData("no item", "has no toggle item")]
    [InlineData("template destroyed", "has no template")]
    public void A_dropdown_that_cannot_build_its_list_says_so_and_stays_closed(string what, string logged)
    {
        var dd = Dropdown(withTemplate: what != "no template", withItem: what != "no item");
        // A template destroyed after it was assigned must be treated like one never set, with the
        // same warning.
        if (what == "template destroyed") EngineObject.DestroyImmediate(dd.template!.gameObject);
        Tap(new Vector2(540, 960));
        Assert.False(dd.IsExpanded);
        Assert.True(_fx.Res.Logged(LogType.Warning, logged));
        // A blocker left behind by a failed opening would go on catching taps, so none may remain.
        Assert.Null(_fx.Root.transform.Find("Blocker"));
    }

    /// <summary>
    /// There are three options. A limit of 2 builds two rows and warns, a limit of 3 fits exactly
    /// and stays silent, and a limit of 0 still opens, with an empty list and a warning.
    /// </summary>
    [Theory]
    [InlineData(2, 2, true)]
    [InlineData(3, 3, false)]
    [InlineData(0, 0, true)]
    public void An_open_list_builds_no_more_rows_than_its_limit(int limit, int rows, bool logged)
    {
        var dd = Dropdown();
        // The full name is needed because this class has a method called Dropdown, which hides the
        // type. The limit is static, so the finally block puts the default back even when a check
        // fails.
        Engine.Ui.Dropdown.MaxListItems = limit;
        try
        {
            Tap(new Vector2(540, 960));
            Assert.True(dd.IsExpanded);
            Assert.Equal(rows, _fx.Root.transform.Find("Dropdown List")!.GetComponentsInChildren<Toggle>().Length);
            Assert.Equal(logged, _fx.Res.Logged(LogType.Warning, "options is more than a list shows"));
        }
        finally
        {
            Engine.Ui.Dropdown.MaxListItems = Engine.Ui.Dropdown.DefaultMaxListItems;
        }
    }

    [Fact]
    public void A_dropdown_holds_its_value_inside_its_options()
    {
        var dd = Dropdown();
        // An index past the end becomes the last one: 99 of 3 options gives 2, caption C and a
        // warning.
        Run("pick:GetComponent('UIDropdown').value = 99 v = pick:GetComponent('UIDropdown').value");
        Assert.Equal(2, _fx.Lua.lua!.GetGlobal<int>("v"));
        Assert.Equal("C", dd.captionText!.text);
        Assert.True(_fx.Res.Logged(LogType.Warning, "option 99 is not one of its 3"));
        // A negative index becomes 0. This call doesn't notify, so the only report remains the 2
        // from before.
        dd.SetValueWithoutNotify(-4);
        Assert.Equal(0, dd.value);
        Assert.Equal([2], Picked());
        Run("pick:GetComponent('UIDropdown'):ClearOptions()");
        Assert.Equal((0, ""), (dd.value, dd.captionText.text));

        // Closing with the control: its list goes with it.
        dd.AddOptions(["X"]);
        Tap(new Vector2(540, 960));
        Assert.True(dd.IsExpanded);
        EngineObject.DestroyImmediate(dd.gameObject);
        _fx.Step();
        Assert.Null(_fx.Root.transform.Find("Dropdown List"));
    }

    /// <summary>
    /// A sample for the attribute checks. Its fields are public because GetField without flags
    /// finds only public ones; their values aren't read.
    /// </summary>
    sealed class Marked
    {
        public enum Kind
        {
            [EnumDescription("large")]
            Big,
        }

        [Label("speed")]
        public float Speed = 1;

        [Label("rate", 0, 5)]
        public float Rate = 1;
    }
}
