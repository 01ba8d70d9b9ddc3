using System.Numerics;
using ContentGen;
using Engine.Render;
using Game;
using static EndToEnd.Tests.BattleWindowTests;
using static EndToEnd.Tests.PanelWindowTests;

namespace EndToEnd.Tests;

/// <summary>
/// The sample's mini-games menu in a real window, opened from the first panel by a click on its
/// "Mini-games" button: the menu draws its games' buttons in their tints, each button opens its game's
/// panel when the sample has that game (and closing the game comes back to the menu), or only reports
/// it when the game is not there yet, and "Back" returns to the first panel.
/// </summary>
public sealed class MiniGamesWindowTests : SampleGameFixture
{
    public MiniGamesWindowTests()
        : base("minigames-menu")
    {
    }

    string ShotPath(string name) => Path.Combine(Environment.GetEnvironmentVariable("MINIGAMES_SHOTS") ?? Persistent, name);

    static Lua.LuaState Lua => LuaManager.instance!.lua!;

    static (int R, int G, int B) Tint(string hex) =>
        (Convert.ToInt32(hex[1..3], 16), Convert.ToInt32(hex[3..5], 16), Convert.ToInt32(hex[5..7], 16));

    static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>A point of game <paramref name="index"/>'s button clear of its label (design pixels).</summary>
    static Vector2 ButtonEdge(int index)
    {
        var (x, y) = MiniGames.GameButton(index);
        return Design(x - MiniGames.GameWidth / 2 + 30, y);
    }

    static Vector2 ButtonCentre(int index)
    {
        var (x, y) = MiniGames.GameButton(index);
        return Design(x, y);
    }

    /// <summary>The window on the first panel, its "Mini-games" button clicked, run until the menu shows.</summary>
    internal static WindowHost OpenMenu(string title)
    {
        var host = OpenOnFirstPanel(title, scale: 0.5f);
        host.RunFrames(6);
        var ui = UIManager.instance!;
        WindowClicks.Click(host, Design(MiniGames.MainButtonX, MiniGames.MainButtonY));
        RunUntil(host, () => ui.IsUIOpen(MiniGames.Panel));
        host.RunFrames(6);
        Assert.True(ui.IsUIOpen(MiniGames.Panel), "the Mini-games button opens the menu");
        return host;
    }

    /// <summary>Whether the sample has a script for the panel, which is when the menu opens it.</summary>
    static bool InSample(string panel) => File.Exists(Path.Combine(ShellRunTests.RepoRoot(), "content", "Lua", "ui", panel + ".lua"));

    [WindowFact]
    public void The_first_panel_opens_the_menu_whose_buttons_open_the_games_there_are_and_back_returns()
    {
        using var host = OpenMenu("Game Shell mini-games menu test");
        var ui = UIManager.instance!;
        Assert.Equal(MiniGames.MainButton, Lua.GetGlobal<int>("PanelMainLast.control"));
        Assert.False(ui.IsUIOpen("PanelMain"), "the menu covers the first panel");

        var games = MiniGames.Games;
        var menu = TakeWhen(host, ShotPath("minigames-menu.png"),
            s => Enumerable.Range(0, games.Length).All(i => Near(s.At(ButtonEdge(i).X, ButtonEdge(i).Y), Tint(games[i].Tint), 40)));
        for (int i = 0; i < games.Length; i++)
        {
            var seen = menu.At(ButtonEdge(i).X, ButtonEdge(i).Y);
            Assert.True(Near(seen, Tint(games[i].Tint), 40), $"{games[i].Panel}'s button shows in its tint at {ButtonEdge(i)}: {seen}");
        }
        // Between two buttons the backdrop shows.
        var gap = Design(0, MiniGames.GameButton(0).Y - MiniGames.GamesStep / 2);
        Assert.True(Near(menu.At(gap.X, gap.Y), Tint(MiniGames.Backdrop), 24), $"the backdrop between the buttons: {menu.At(gap.X, gap.Y)}");

        for (int i = 0; i < games.Length; i++)
        {
            var (panel, control, _, _) = games[i];
            Click(host, ButtonCentre(i));
            RunUntil(host, () => Lua.GetGlobal<int>("PanelMiniGamesLast.control") == control, 100);
            Assert.Equal(control, Lua.GetGlobal<int>("PanelMiniGamesLast.control"));
            if (InSample(panel))
            {
                RunUntil(host, () => ui.IsUIOpen(panel));
                Assert.True(ui.IsUIOpen(panel), $"{panel} opens from the menu");
                ui.Close(panel);
                RunUntil(host, () => ui.IsUIOpen(MiniGames.Panel));
                host.RunFrames(6);
            }
            else
            {
                Assert.Equal(panel + " is not in the sample yet", Lua.GetGlobal<string>("PanelMiniGamesLast.line"));
                Assert.False(ui.IsUIOpen(panel));
            }
            Assert.True(ui.IsUIOpen(MiniGames.Panel), $"the menu shows after {panel}");
        }

        Click(host, Design(-355, 860));
        RunUntil(host, () => ui.IsUIOpen("PanelMain") && !ui.IsUIOpen(MiniGames.Panel));
        Assert.True(ui.IsUIOpen("PanelMain"), "Back returns to the first panel");
        Assert.False(ui.IsUIOpen(MiniGames.Panel));
        Assert.Equal(MiniGames.BackControl, Lua.GetGlobal<int>("PanelMiniGamesLast.control"));
    }
}
