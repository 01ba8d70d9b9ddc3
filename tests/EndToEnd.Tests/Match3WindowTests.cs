using System.Numerics;
using ContentGen;
using Engine;
using Engine.Render;
using Game;
using static EndToEnd.Tests.BattleWindowTests;
using static EndToEnd.Tests.PanelWindowTests;

namespace EndToEnd.Tests;

/// <summary>
/// The sample's match-3 game in a real window, reached from the first panel by clicks: the level list,
/// level 1's board drawn in its colours under the head-up display, a tapped group of four that scores and
/// shows the new score, and a second group that wins the level, "win" written on the screen. What the
/// script hears is read from its globals.
/// </summary>
public sealed class Match3WindowTests : SampleGameFixture
{
    public Match3WindowTests()
        : base("match3")
    {
    }

    string ShotPath(string name) => Path.Combine(Environment.GetEnvironmentVariable("MATCH3_SHOTS") ?? Persistent, name);

    static Lua.LuaState Lua => LuaManager.instance!.lua!;

    static bool Reddish((int R, int G, int B) c) => c.R > 170 && c.G < 120 && c.B < 120;

    static bool Bluish((int R, int G, int B) c) => c.B > 170 && c.R < 120 && c.G > 100 && c.G < 180;

    static bool Bright((int R, int G, int B) c) => c.R + c.G + c.B > 450;

    /// <summary>Where a cell's centre shows, in design pixels.</summary>
    static Vector2 Cell(GameScene board, int x, int y) => OnScreen(board.mainCamera!, new Vector3(board.CellPosition(y * board.BoardWidth + x), 0));

    /// <summary>The design point a text's rectangle is centred on.</summary>
    static Vector2 Centre(Engine.Ui.Graphic text)
    {
        var corners = new Vector3[4];
        text.rectTransform.GetWorldCorners(corners);
        var camera = UIManager.instance!.GetUICamera()!;
        return OnScreen(camera, (corners[0] + corners[2]) / 2);
    }

    [WindowFact]
    public void Match3_opens_from_the_first_panel_draws_level_one_scores_a_tapped_group_and_is_won_by_a_second()
    {
        using var console = EngineConsole.StartCapture();
        using var host = OpenOnFirstPanel("Game Shell match-3 test", scale: 0.5f);
        host.RunFrames(6);
        var ui = UIManager.instance!;
        var button = Design(Match3.MainButtonX, Match3.MainButtonY);
        TakeWhen(host, ShotPath("match3-first-panel.png"), s => Bright(s.At(button.X, button.Y)));
        WindowClicks.Click(host, button);
        RunUntil(host, () => ui.IsUIOpen(Match3.Panel));
        host.RunFrames(6);
        Assert.True(ui.IsUIOpen(Match3.Panel), "the Match-3 button opens the game");
        Assert.Equal(Match3.MainButton, Lua.GetGlobal<int>("PanelMainLast.control"));

        // The list of levels; level 1 starts the board.
        Click(host, Design(Match3.LevelButtonX, Match3.Level1Y));
        RunUntil(host, () => GameScene._Ins is { gameStarted: true });
        var board = GameScene._Ins!;
        Assert.True(board.gameStarted, "level 1 starts");
        Assert.Equal(1, Lua.GetGlobal<int>("PanelMatch3Level"));
        Assert.Equal((7, 7), (board.BoardWidth, board.BoardHeight));
        Assert.Equal("Moves", board.gameUi!.limitTitleText!.text);
        Assert.Equal(Match3.Level1Moves.ToString(System.Globalization.CultureInfo.InvariantCulture), board.gameUi.limitText!.text);
        Assert.Equal("0", board.gameUi.scoreText!.text);
        Assert.True(board.gameUi.scoreGoalHeadline!.activeSelf);
        Assert.Equal(Match3.Level1Score.ToString(System.Globalization.CultureInfo.InvariantCulture), board.gameUi.scoreGoalAmountText!.text);

        // The first group shows red along the top row, the second blue down the right column.
        var groupA = Match3.Level1GroupA.Select(c => Cell(board, c.X, c.Y)).ToArray();
        var groupB = Match3.Level1GroupB.Select(c => Cell(board, c.X, c.Y)).ToArray();
        var laidOut = TakeWhen(host, ShotPath("match3-level1.png"),
            s => groupA.All(p => Points(s, p, 10, Reddish) > 20) && groupB.All(p => Points(s, p, 10, Bluish) > 20));
        foreach (var p in groupA) Assert.True(Points(laidOut, p, 10, Reddish) > 20, $"a red piece shows at {p}");
        foreach (var p in groupB) Assert.True(Points(laidOut, p, 10, Bluish) > 20, $"a blue piece shows at {p}");
        var scoreAt = Centre(board.gameUi.scoreText);
        int scoreInkBefore = Points(laidOut, scoreAt, 40, Bright);

        // A tap on the red group: four pieces of 10 points, one move.
        Click(host, groupA[0]);
        RunUntil(host, () => Lua.GetGlobal<int>("PanelMatch3Score") == 40);
        Assert.Equal(40, Lua.GetGlobal<int>("PanelMatch3Score"));
        Assert.Equal("40", board.gameUi.scoreText.text);
        Assert.Equal((Match3.Level1Moves - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), board.gameUi.limitText.text);
        // The refills fall into the top row in a fifth of a second.
        host.RunFrames(30);
        var scored = TakeWhen(host, ShotPath("match3-scored.png"), s => Points(s, scoreAt, 40, Bright) != scoreInkBefore);
        Assert.NotEqual(scoreInkBefore, Points(scored, scoreAt, 40, Bright));
        // The blue column is untouched by the first move.
        foreach (var p in groupB) Assert.True(Points(scored, p, 10, Bluish) > 20, $"the blue piece at {p} stays");

        // The blue group brings the score to the goal: the level is won and "win" is on the screen.
        Click(host, groupB[0]);
        RunUntil(host, () => Lua.GetGlobal<string>("PanelMatch3Result") == "win", 600);
        Assert.Equal("win", Lua.GetGlobal<string>("PanelMatch3Result"));
        Assert.Equal("80", board.gameUi.scoreText.text);
        Assert.True(board.gameFinished);
        var status = ui.GetDlg(Match3.Panel)!.transform.Find("Status")!.GetComponent<UIText>()!;
        Assert.Equal("win", status.text);
        var won = TakeWhen(host, ShotPath("match3-won.png"), s => Points(s, Centre(status), 30, Bright) > 10);
        Assert.True(Points(won, Centre(status), 30, Bright) > 10, "\"win\" is written in the status line");
        Assert.DoesNotContain(console.Lines, l => l.Type is LogType.Error or LogType.Exception);

        // Back leaves no board behind.
        Click(host, Design(-355, 860));
        RunUntil(host, () => !ui.IsUIOpen(Match3.Panel));
        host.RunFrames(4);
        Assert.False(ui.IsUIOpen(Match3.Panel));
        Assert.True(GameScene._Ins == null);
        Assert.True(XXLStart.GameObj == null && XXLStart.GameObjBack == null);
    }

    [WindowFact]
    public void On_level_three_a_booster_is_placed_on_the_scripts_approval_and_set_off_and_a_lost_level_shows_the_lose_popup()
    {
        using var console = EngineConsole.StartCapture();
        using var host = OpenOnFirstPanel("Game Shell match-3 booster test", scale: 0.5f);
        host.RunFrames(6);
        var ui = UIManager.instance!;
        WindowClicks.Click(host, Design(Match3.MainButtonX, Match3.MainButtonY));
        RunUntil(host, () => ui.IsUIOpen(Match3.Panel));
        host.RunFrames(6);
        Click(host, Design(Match3.LevelButtonX, Match3.Level1Y + 2 * Match3.LevelStepY));
        RunUntil(host, () => GameScene._Ins is { gameStarted: true });
        var board = GameScene._Ins!;
        Assert.Equal(3, board.level!.id);
        Assert.Equal(3, board.gameUi!.goalUi!.Elements().Length);
        Assert.False(board.gameUi.scoreGoalHeadline!.activeSelf);

        // The balls show white, the stones grey, under the board camera.
        var ball = Cell(board, 1, 2);
        var stone = Cell(board, 3, 2);
        var shot = TakeWhen(host, ShotPath("match3-level3.png"), s => Points(s, ball, 10, Bright) > 20);
        Assert.True(Points(shot, ball, 10, Bright) > 20, $"a ball shows at {ball}");
        Assert.True(Points(shot, stone, 10, c => Math.Abs(c.R - c.G) < 20 && c.R is > 80 and < 130) > 20, $"a stone shows at {stone}");

        // Dynamite: the button starts booster mode, the tap asks, the script approves from its stock of two.
        var dynamite = Design(Match3.BoosterColumns[2], Match3.BoostersY);
        Click(host, dynamite);
        RunUntil(host, () => board.boosterMode);
        Assert.True(board.boosterMode);
        Click(host, Cell(board, 0, 1));
        RunUntil(host, () => board.tileEntities[7]?.GetComponent<Dynamite>() is not null);
        Assert.NotNull(board.tileEntities[7]!.GetComponent<Dynamite>());
        Assert.False(board.boosterMode);
        Assert.Equal(1, Lua.GetGlobal<int>("PanelMatch3Stock.dynamite"));
        var count = ui.GetDlg(Match3.Panel)!.transform.Find("Boosters/Booster2/Count")!.GetComponent<UIText>()!;
        Assert.Equal("1", count.text);
        Assert.Equal(30, board.currentLimit);

        // The placed dynamite goes off when tapped: its square is cleared and scores, and the move counts.
        Click(host, Cell(board, 0, 1));
        RunUntil(host, () => Lua.GetGlobal<int>("PanelMatch3Score") > 0);
        Assert.True(Lua.GetGlobal<int>("PanelMatch3Score") > 0);
        Assert.Equal(29, board.currentLimit);
        var before = Take(host, ShotPath("match3-dynamite.png"));
        var boosterButton = Design(Match3.BoosterColumns[0], Match3.BoostersY);
        Assert.True(Points(before, boosterButton, 20, Bright) > 50);

        // "over" from the board has the script open the lose popup over a darkened screen; its Close takes both away.
        Lua.DoString("DlgMain.XXLGameNotice('over')");
        RunUntil(host, () => board.HasOpenPopup && board.currentPanels.TryPeek(out var p) && p.GetComponent<Engine.Ui.Image>()!.color.a >= BaseScene.PanelAlpha - 0.001f);
        var popup = board.currentPopups.Peek().GetComponent<LosePopup>()!;
        Assert.Equal("Level 3", popup.levelText!.text);
        Assert.Equal(Lua.GetGlobal<int>("PanelMatch3Score").ToString(System.Globalization.CultureInfo.InvariantCulture), popup.scoreText!.text);
        Assert.Equal(3, popup.goalGroup!.GetComponentsInChildren<GoalUiElement>(true).Length);
        var lost = TakeWhen(host, ShotPath("match3-lose-popup.png"), s => Points(s, boosterButton, 20, Bright) == 0);
        Assert.Equal(0, Points(lost, boosterButton, 20, Bright));
        Assert.True(Points(lost, Design(0, 0), 20, c => c.B > c.G && c.R < 80 && c.B < 90) > 50, "the popup's face shows in the middle");
        Click(host, Design(190, -270));
        RunUntil(host, () => !board.HasOpenPopup && board.currentPanels.Count == 0, 100);
        host.RunFrames(20);
        Assert.False(board.HasOpenPopup);
        var after = TakeWhen(host, ShotPath("match3-popup-closed.png"), s => Points(s, boosterButton, 20, Bright) > 50);
        Assert.True(Points(after, boosterButton, 20, Bright) > 50, "the darkening goes with the popup");
        Assert.DoesNotContain(console.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}
