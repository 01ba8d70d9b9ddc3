using System.Numerics;
using ContentGen;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Game;
using static EndToEnd.Tests.PanelWindowTests;

namespace EndToEnd.Tests;

/// <summary>
/// The gallery's lists page in a real window: opened from the first panel by clicks, the 10,000-item grid
/// list dragged by the window's pointer, its shown items read back (their indexes as the script was told
/// them) and seen in the picture; the chat-like list filled, sent to its end and back.
/// </summary>
public sealed class ListsWindowTests : SampleGameFixture
{

    public ListsWindowTests()
        : base("lists")
    {
    }

    /// <summary>The indexes the script put on the active items of a content, in sibling order.</summary>
    static List<int> Shown(Lua.LuaState lua, Transform content, string list)
    {
        var got = new List<int>();
        for (int i = 0; i < content.childCount; i++)
        {
            var child = content.GetChild(i);
            if (!child.gameObject.activeSelf) continue;
            lua.DoString($"ListsProbe = PanelWidgetsLists.{list}['{child.name}'] or -1");
            got.Add(lua.GetGlobal<int>("ListsProbe"));
        }
        return got;
    }

    static bool IsCell((int R, int G, int B) c) => c.B > 200 && c.G > 160 && c.R > 90 && c.R < 170;

    /// <summary>How many points of a grid over the grid list's view show a cell's face.</summary>
    static int CellPoints(Shot shot)
    {
        var centre = InSection("GridList", 0, GalleryLists.GridViewY);
        int n = 0;
        for (float y = -GalleryLists.GridViewHeight / 2 + 10; y < GalleryLists.GridViewHeight / 2 - 10; y += 12)
        {
            for (float x = -GalleryLists.ViewWidth / 2 + 10; x < GalleryLists.ViewWidth / 2 - 10; x += 12)
            {
                if (IsCell(shot.At(centre.X + x, centre.Y + y))) n++;
            }
        }
        return n;
    }

    [WindowFact]
    public void The_gallery_opens_from_the_first_panel_and_a_drag_of_the_grid_list_shows_contiguous_indexes()
    {
        var (host, gallery) = OpenGalleryAt("Game Shell lists test", "Lists", backwards: true);
        using var _ = host;
        var lua = LuaManager.instance!.lua!;
        host.RunFrames(6);
        var grid = gallery.transform.Find("Pages/Lists/GridList/View/Content")!;
        var list = grid.GetComponent<UIWrapContent>()!;
        Assert.Equal(GalleryLists.GridItems, list.DataNum);
        // The window only: ceil((420 + 10) / 110) + 2 = 6 rows of 4.
        Assert.Equal(24, grid.childCount);
        Assert.Equal(Enumerable.Range(0, 24), Shown(lua, grid, "grid"));
        var shot = TakeWhen(host, Path.Combine(Persistent, "lists.png"), s => CellPoints(s) > 200);
        Assert.True(CellPoints(shot) > 200, $"the grid's cells show ({CellPoints(shot)} points)");

        // A drag up the view by the window's pointer: the list follows and the window moves on.
        int told = lua.GetGlobal<int>("PanelWidgetsLists.gridEvents");
        var from = InSection("GridList", 0, GalleryLists.GridViewY - 160);
        var to = InSection("GridList", 0, GalleryLists.GridViewY + 160);
        WindowClicks.Drag(host, from, to, steps: 8, hold: 20);
        WindowClicks.Drag(host, from, to, steps: 8, hold: 20);
        host.RunFrames(30);
        int first = list.CurrUnitIndex - list.InitUnitIndex;
        Assert.True(first > 0, $"the window moved on (first row {first}, content at {((RectTransform)grid).anchoredPosition})");
        Assert.True(lua.GetGlobal<int>("PanelWidgetsLists.gridEvents") > told, "the script was told the new items (53)");
        var shown = Shown(lua, grid, "grid");
        Assert.Equal(Enumerable.Range(first * 4, 24), shown);
        shot = TakeWhen(host, Path.Combine(Persistent, "lists-dragged.png"), s => CellPoints(s) > 200);
        Assert.True(CellPoints(shot) > 200, $"the dragged grid's cells show ({CellPoints(shot)} points)");

        // The chat-like list: filled and at its top, then one more row and to its end.
        var chat = gallery.transform.Find("Pages/Lists/ChatList/View/Content")!.GetComponent<UIWrapVarContent>()!;
        Assert.Equal(30, chat.CurrMaxNum);
        Assert.Equal(1, chat.FirstIndex);
        Thread.Sleep(250);
        WindowClicks.Click(host, InSection("ChatList", 0, -245));
        host.RunFrames(3);
        Assert.Equal(30, chat.LastIndex);
        Thread.Sleep(250);
        WindowClicks.Click(host, InSection("ChatList", -300, -245));
        host.RunFrames(3);
        Assert.Equal((31, 31), (chat.CurrMaxNum, chat.LastIndex));
        var rows = Shown(lua, chat.transform, "chat");
        Assert.Equal(Enumerable.Range(31 - rows.Count + 1, rows.Count), rows.Order());
    }
}
