/*
 * Drives a buff icon's stack counter through Lua, as game scripts would, and checks its label, its
 * answers and its error log. Icon builds the object tree and publishes it as the Lua global
 * "icon"; Run fetches the component from there before each chunk. Chunks leave their results in
 * Lua globals that Global reads back.
 */
using Engine;
using Engine.Scene;
using Engine.Ui;

namespace Game.Tests;

/// <summary>A buff icon's stack count as the scripts drive it: the label from two stacks on, removal below zero, and the count across disable and destroy.</summary>
[Collection("statics")]
public sealed class BuffIconOverlayTests : IDisposable
{
    readonly ScriptHostFixture _fx = new();
    readonly ConsoleCapture _console = EngineConsole.StartCapture();

    /// <summary>
    /// Main.lua must be packaged before Init, and an empty LuaStart is enough of an entry point for
    /// these tests.
    /// </summary>
    public BuffIconOverlayTests()
    {
        _fx.PackageLua("logic/Main.lua", "function LuaStart() end");
        _fx.Manager.Init();
    }

    public void Dispose()
    {
        _console.Dispose();
        _fx.Dispose();
    }

    (SceneObject Icon, SceneObject Label, Text Text) Icon(bool showNumber, string iconName = "")
    {
        var icon = new SceneObject("buff_poison");
        // Kept inactive until the fields are assigned, so the component first wakes with its label
        // and settings in place.
        icon.SetActive(false);
        var label = new SceneObject("count");
        label.transform.SetParent(icon.transform, false);
        // The Text sits one level below the label object, so the component has to look for it
        // among the label's descendants.
        var holder = new SceneObject("inner");
        holder.transform.SetParent(label.transform, false);
        var text = holder.AddComponent<Text>();
        var b = icon.AddComponent<BuffIconOverlay>();
        (b.isShowNumber, b.textObj, b.iconName) = (showNumber, label, iconName);
        icon.SetActive(true);
        _fx.Manager.lua!.SetGlobal("icon", icon);
        return (icon, label, text);
    }

    void Run(string chunk) => _fx.Manager.DoString("local b = icon:GetComponent('BuffIconOverlay') " + chunk);

    T? Global<T>(string name) => _fx.Global<T>(name);

    [Fact]
    public void The_label_shows_from_two_stacks_on_with_the_number()
    {
        var (_, label, text) = Icon(showNumber: true);
        // One stack hides the label but still writes its number, so the text reads "1" while
        // nothing is shown.
        Run("b:AddOneCount(7) one = b.gameObject.name");
        Assert.False(label.activeSelf);
        Assert.Equal("1", text.text);
        Run("b:AddOneCount(8) b:AddOneCount(9)");
        Assert.True(label.activeSelf);
        Assert.Equal("3", text.text);
        // Three stacks less two leaves one: the label hides again, yet the icon may not be removed
        // until the count is zero.
        Run("b:RemoveBuffCount(7) b:RemoveBuffCount(8) can = b:IsCanRemove() name = b:GetIconName()");
        Assert.False(label.activeSelf);
        Assert.False(Global<bool>("can"));
        // An empty icon name takes the object's.
        Assert.Equal("buff_poison", Global<string>("name"));
        Run("b:RemoveBuffCount(9) can = b:IsCanRemove()");
        Assert.True(Global<bool>("can"));
    }

    [Fact]
    public void Without_numbers_the_label_stays_hidden_and_removing_past_zero_says_so_and_keeps_the_count()
    {
        var (_, label, text) = Icon(showNumber: false, iconName: "poison");
        // Two additions and three removals: the last removal finds the count at zero, logs the
        // error and leaves it there. With numbers off the text is not written at all.
        Run("b:AddOneCount(1) b:AddOneCount(1) b:RemoveBuffCount(1) b:RemoveBuffCount(1) b:RemoveBuffCount(1) can = b:IsCanRemove() name = b:GetIconName()");
        Assert.False(label.activeSelf);
        Assert.Equal("", text.text);
        Assert.True(_console.Contains(LogType.Error, "图标控制添加/删除 没有处理好"));
        Assert.True(Global<bool>("can"));
        Assert.Equal("poison", Global<string>("name"));
        // This tells a count kept at zero from one that went to -1: from zero the addition gives 1
        // and the icon is not removable, from -1 it would give 0.
        Run("b:AddOneCount(1) can = b:IsCanRemove()");
        Assert.False(Global<bool>("can"));
    }

    [Fact]
    public void The_count_survives_disabling_and_is_drawn_again_when_enabled()
    {
        var (icon, label, text) = Icon(showNumber: true);
        var b = icon.GetComponent<BuffIconOverlay>()!;
        b.AddOneCount(1);
        icon.SetActive(false);
        // Additions on a disabled icon still count, 1 + 2 = 3. The label is then hidden by hand,
        // so seeing it active afterwards proves that enabling redraws it.
        b.AddOneCount(1);
        b.AddOneCount(1);
        label.SetActive(false);
        icon.SetActive(true);
        Assert.True(label.activeSelf);
        Assert.Equal("3", text.text);
        Assert.False(b.IsCanRemove());
    }
}
