/*
 * Runs script text against the static XXLStart bridge and a BaseScene on the fixture's canvas,
 * then checks what the script functions recorded and which scene objects are left. The constructor
 * turns Resources.Root to a folder of the test environment, copies the shipped LosePopup template
 * into it and hands the scene to the scripts as the global scene. Values cross between script and
 * test through _fx.Set and _fx.Global, and popups come back through the OpenPopup callback, so
 * tests step a frame before looking. The bridge, the manager instance and the resource settings
 * are static, so these tests share the "statics" collection and do not run beside others in it.
 */
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Scene;
using Engine.Ui;

namespace Game.Tests;

/// <summary>
/// The match-3 script bridge and the scene's popups, called from a real script: which "DlgMain"
/// functions get bound and told, the objects the bridge keeps, and popups from the built-in resources
/// with their darkening panels.
/// </summary>
[Collection("statics")]
public sealed class Match3BridgeTests : IDisposable
{
    readonly Match3HudFixture _fx = new();
    readonly BaseScene _scene;
    readonly string _resources;

    public Match3BridgeTests()
    {
        _resources = Path.Combine(_fx.Fx.Env.Root, "Resources");
        Resources.Root = _resources;
        // The template comes from the application's source folder, so a change to the shipped
        // popup shows here, while the broken templates of other tests go only into the test's own
        // folder.
        WriteResource("Popups/LosePopup", File.ReadAllText(Path.Combine(TestEnv.RepoRoot(), "src", "App", "Resources", "Popups", "LosePopup.prefab.json")));
        _scene = _fx.Canvas.gameObject.AddComponent<BaseScene>();
        _scene.canvas = _fx.Canvas;
        _fx.Set("scene", _scene);
        new SceneObject("PuzzleMatchManager").AddComponent<PuzzleMatchManager>();
        new SceneObject("XXLStart").AddComponent<XXLStart>();
        // Start comes with the first frame, so the scene, the manager and the bridge have started
        // before a test body runs.
        _fx.Step();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Takes the path as OpenPopup gets it and adds the ".prefab.json" ending that the files on
    /// disk carry.
    /// </summary>
    void WriteResource(string path, string json) => _fx.Fx.Env.WriteText(Path.Combine(_resources, path + ".prefab.json"), json);

    [Fact]
    public void Choosing_a_level_binds_the_functions_the_scripts_have_and_the_others_are_skipped()
    {
        // Binding happens in SetPlayLevel, so the 'before' notice reaches nobody. OKUSEBooster is
        // called after the binding but has no script function to go to, so it is skipped without
        // stopping the script.
        _fx.Run("""
            XXLStart.NoticeLuaLevelResuilt('before')
            XXLStart.SetPlayLevel(3)
            XXLStart.NoticeLuaLevelResuilt('Goals')
            XXLStart.UpdataBoostrtInfo(2, 5)
            XXLStart.UpdateScore(120)
            XXLStart.ReqUseBooster(3)
            XXLStart.OKUSEBooster(1)
            """);
        Assert.Equal(["notice Goals", "info 2 5", "score 120", "req 3"], _fx.Seen());
        Assert.Equal(3, PuzzleMatchManager.instance!.lastSelectedLevel);
        Assert.False(XXLStart.IsBound(XXLStart.UseBoosterName));

        // A function the scripts define later is bound by the next choice; the bound ones stay as they were.
        _fx.Run("""
            DlgMain.XXLUSEBooster = function(kind) seen[#seen + 1] = 'used ' .. kind end
            local first = DlgMain.XXLGameNotice
            DlgMain.XXLGameNotice = function(text) seen[#seen + 1] = 'new ' .. text end
            XXLStart.OKUSEBooster(1)
            XXLStart.SetPlayLevel(4)
            XXLStart.OKUSEBooster(2)
            XXLStart.NoticeLuaLevelResuilt('win')
            """);
        // Seen hands out only what was recorded since it was last asked. 'used 1' is missing
        // because the function was not yet bound when that call came, and 'notice win' instead of
        // 'new win' shows that the second choice kept the function bound first.
        Assert.Equal(["used 2", "notice win"], _fx.Seen());
        Assert.Equal(4, PuzzleMatchManager.instance!.lastSelectedLevel);
    }

    [Fact]
    public void A_notice_whose_script_function_fails_is_logged_and_the_caller_goes_on()
    {
        _fx.Run("""
            DlgMain.XXLUpdataScore = function(total) error('score board broke at ' .. total) end
            XXLStart.SetPlayLevel(1)
            """);
        // Called from C# so that a script error escaping the bridge would fail the test here. The
        // notice after it shows that the other bound functions still work.
        XXLStart.UpdateScore(77);
        XXLStart.NoticeLuaLevelResuilt("over");
        Assert.Equal(["notice over"], _fx.Seen());
        Assert.True(_fx.Fx.Logged(LogType.Error, "score board broke at 77") || _fx.Fx.Lines.Contains("score board broke at 77"));
    }

    [Fact]
    public void The_bridge_keeps_the_background_under_itself_and_clears_every_object_the_scripts_left_with_it()
    {
        foreach (string name in new[] { "Level", "Game", "Root", "BackgroundTiles" }) _fx.Set("made" + name, new SceneObject(name));
        // SetBack(nil) comes after a real object on purpose: it must leave the one already kept,
        // which is read back below with the bridge's object as its parent.
        _fx.Run("""
            XXLStart.LevelObj = madeLevel
            XXLStart.GameObj = madeGame
            XXLStart.UIRootOld = madeRoot
            XXLStart.SetBack(madeBackgroundTiles)
            XXLStart.SetBack(nil)
            """);
        var back = XXLStart.GameObjBack!;
        Assert.Equal("XXLStart", back.transform.parent!.name);
        var level = XXLStart.LevelObj!;
        var game = XXLStart.GameObj!;
        _fx.Run("XXLStart.ClearAllObj() cleared = XXLStart.LevelObj == nil and XXLStart.GameObj == nil and XXLStart.GameObjBack == nil");
        Assert.True(_fx.Global<bool>("cleared"));
        // These variables still hold the references taken before the clear. A destroyed scene
        // object compares equal to null, so this tests destruction and not just emptied bridge
        // fields.
        Assert.True(level == null && game == null && back == null);
        // The old UI root is outside what ClearAllObj destroys, although the scripts set it the
        // same way as the others.
        Assert.True(XXLStart.UIRootOld != null);
        // A second clear meets fields that are already empty.
        _fx.Run("XXLStart.ClearAllObj()");
    }

    /// <summary>
    /// Looks at direct children of the canvas only, and leaves out a panel already marked for
    /// destruction even if it still stands in the child list.
    /// </summary>
    Image[] Panels() => Enumerable.Range(0, _fx.Canvas.transform.childCount).Select(_fx.Canvas.transform.GetChild)
        .Where(c => c.name == "Panel" && !c.gameObject.IsDestroying).Select(c => c.GetComponent<Image>()!).ToArray();

    [Fact]
    public void A_popup_opens_over_a_panel_darkening_in_a_fifth_of_a_second_and_closing_it_fades_the_panel_and_takes_both_away()
    {
        _fx.Run("""
            opened = nil
            scene:OpenPopup('Popups/LosePopup', function(popup) opened = popup end, false)
            """);
        _fx.Step();
        var popup = _fx.Global<LosePopup>("opened")!;
        Assert.NotNull(popup);
        Assert.Same(_scene, popup.parentScene);
        var panel = Assert.Single(Panels());
        // Anchors from (0, 0) to (1, 1) tie the panel to the whole canvas, whatever its size.
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), (((RectTransform)panel.transform).anchorMin, ((RectTransform)panel.transform).anchorMax));
        Assert.True(panel.transform.GetSiblingIndex() < popup.transform.GetSiblingIndex());
        Assert.Equal(1, _scene.popupCount);
        float half = 0;
        // Fifteen frames of 0.02 s make 0.3 s, past the 0.2 s fade. At i == 4 five frames, or 0.1
        // s, have gone by, so the alpha must be somewhere midway; the wide range leaves room for
        // the exact curve and the starting frame.
        for (int i = 0; i < 15; i++)
        {
            _fx.Step(1, 0.02f);
            if (i == 4) half = panel.color.a;
        }
        Assert.InRange(half, 0.2f, 0.7f);
        Assert.Equal(BaseScene.PanelAlpha, panel.color.a, 5);
        Assert.Equal((0f, 0f, 0f), (panel.color.r, panel.color.g, panel.color.b));

        _fx.Run("scene:CloseCurrentPopup()");
        // The count drops within the call itself. The popup is gone after one frame, while the
        // panel outlives it to fade and needs the further 0.3 s.
        Assert.Equal(0, _scene.popupCount);
        _fx.Step();
        Assert.True(popup == null);
        Assert.True(panel != null);
        _fx.Step(15, 0.02f);
        Assert.True(panel == null);
        Assert.Empty(Panels());
    }

    [Fact]
    public void Closing_with_no_popup_open_does_nothing()
    {
        // With nothing open, neither call may push the count below 0.
        _fx.Run("scene:CloseCurrentPopup() scene:ClosePopup() count = scene.popupCount");
        Assert.Equal(0, _fx.Global<int>("count"));
        Assert.Empty(Panels());
    }

    [Fact]
    public void A_popup_with_an_animator_plays_its_close_state_and_goes_half_a_second_later_telling_its_listeners()
    {
        WriteResource("Popups/Animated", """
            { "name": "Animated", "rect": { "sizeDelta": [400, 300] },
              "components": [ { "type": "Engine.Animation.Animator" }, { "type": "Game.Popup" } ] }
            """);
        Popup? opened = null;
        _scene.OpenPopup("Popups/Animated", p => opened = p);
        _fx.Step();
        var popup = opened!;
        Assert.NotNull(popup.animator);
        int opens = 0, closes = 0;
        popup.onClose.AddListener(() => closes++);
        _fx.Step();
        // Added two frames after the popup was made, so the expected 0 says that closing does not
        // raise onOpen. The onClose listener is told during the close call, before the popup goes.
        popup.onOpen.AddListener(() => opens++);
        _scene.CloseCurrentPopup();
        Assert.Equal((0, 1), (opens, closes));
        // Ten frames of 0.04 s are 0.4 s, short of the half second, so the popup must still be
        // there; five more make 0.6 s and it must be gone.
        _fx.Step(10, 0.04f);
        Assert.True(popup != null);
        _fx.Step(5, 0.04f);
        Assert.True(popup == null);
    }

    [Theory]
    [InlineData("Popups/Missing", "no built-in resource")]
    [InlineData("../outside", "not a built-in resource path")]
    [InlineData("/etc/passwd", "not a built-in resource path")]
    [InlineData("", "not a built-in resource path")]
    [InlineData("Popups/Broken", "is damaged")]
    [InlineData("Popups/Plain", "Popup")]
    [InlineData("Popups/Huge", "bytes, more than")]
    public void A_popup_that_cannot_be_made_leaves_a_log_line_and_no_panel(string path, string logged)
    {
        // Three ways a file that exists can fail: JSON cut off in the middle, a sound template
        // without a Popup component, and sound JSON padded by 3000 spaces beyond the 2048 bytes
        // allowed below.
        WriteResource("Popups/Broken", "{ \"name\": ");
        WriteResource("Popups/Plain", """{ "name": "Plain", "components": [ { "type": "Engine.Ui.Image" } ] }""");
        WriteResource("Popups/Huge", "{ \"name\": \"Huge\" }" + new string(' ', 3000));
        Resources.MaxFileBytes = 2048;
        bool called = false;
        _scene.OpenPopup(path, _ => called = true);
        _fx.Step(3);
        // The callback is not run with null on failure, so a script waiting for its popup hears
        // nothing but the log line.
        Assert.False(called);
        Assert.Empty(Panels());
        Assert.Equal(0, _scene.popupCount);
        Assert.True(_fx.Fx.Lines.Contains(logged), _fx.Fx.Lines);
    }

    [Fact]
    public void The_lose_popup_shows_the_level_the_score_and_copies_of_the_goals_ticked_as_they_stood()
    {
        _fx.Hud.SetGoals(
            [new CollectBlockGoal { blockType = BlockType.Block1, amount = 2 }, new CollectBlockerGoal { blockerType = BlockerType.Ice, amount = 5 }],
            _fx.GoalTemplate);
        // Block1 stands at 2 of 2 and Ice at 0 of 5, so the first goal is ticked and the second is
        // not. The popup must copy that state and show a cross for the goal missed.
        var state = new GameState();
        state.collectedBlocks[BlockType.Block1] = 2;
        _fx.Hud.goalUi!.UpdateGoals(state);
        _fx.Set("goals", _fx.Hud.goalUi.group);
        _fx.Run("""
            scene:OpenPopup('Popups/LosePopup', function(popup)
              popup:SetLevel(7)
              popup:SetScore(1234)
              popup:SetGoals(goals)
              lose = popup
            end)
            """);
        _fx.Step();
        var popup = _fx.Global<LosePopup>("lose")!;
        Assert.Equal(("Level 7", "1234"), (popup.levelText!.text, popup.scoreText!.text));
        var copies = popup.goalGroup!.GetComponentsInChildren<GoalUiElement>(true);
        Assert.Equal([true, false], copies.Select(c => c.isCompleted));
        Assert.Equal([true, false], copies.Select(c => c.tickImage!.gameObject.activeSelf));
        Assert.Equal([false, true], copies.Select(c => c.crossImage!.gameObject.activeSelf));
        Assert.All(copies, c => Assert.False(c.amountText!.gameObject.activeSelf));
        // Both elements are still in the HUD, so the popup made copies and did not move them.
        Assert.Equal(2, _fx.Hud.goalUi.Elements().Length);
    }

    [Fact]
    public void The_shipped_lose_popup_builds_with_every_field_it_names()
    {
        // Capturing starts here so that lines from building the fixture do not count.
        using var console = EngineConsole.StartCapture();
        var template = Resources.Load("Popups/LosePopup")!;
        var copy = template.Instantiate(_fx.Canvas.transform)!;
        var popup = copy.GetComponent<LosePopup>()!;
        Assert.NotNull(popup.levelText);
        Assert.NotNull(popup.scoreText);
        Assert.NotNull(popup.goalGroup);
        Assert.DoesNotContain(console.Lines, l => l.Type is LogType.Warning or LogType.Error);
        // A second load returns the same template object, so code that changes a loaded template
        // would change it for later popups too.
        Assert.Same(template, Resources.Load("Popups/LosePopup"));
    }

    // The app.txt value of the built-in template size and the bytes it allows; a value that is not a plain positive number keeps the default.
    [Theory]
    [InlineData("8", 8 * 1024L)]
    [InlineData("0", Resources.DefaultMaxFileBytes)]
    [InlineData("lots", Resources.DefaultMaxFileBytes)]
    public void The_built_in_template_size_is_a_setting(string value, long bytes)
    {
        var cfg = new ConfigHandler();
        cfg.WriteValue("BuiltInTemplateKiB", value, true);
        DataLimits.Read(cfg);
        Assert.Equal(bytes, Resources.MaxFileBytes);
        // The file is 9064 bytes. The setting "8" allows 8 × 1024 = 8192, so it is refused; a
        // limit above 9100 lets it load.
        WriteResource("Popups/Padded", "{ \"name\": \"Padded\", \"components\": [ { \"type\": \"Game.Popup\" } ] }" + new string(' ', 9000));
        Assert.Equal(bytes > 9100, Resources.Load("Popups/Padded") is not null);
    }
}
