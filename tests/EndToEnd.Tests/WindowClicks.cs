using System.Numerics;
using Engine.Input;
using Engine.Render;

namespace EndToEnd.Tests;

/// <summary>Clicks for the window tests, through the window's own pointer road.</summary>
static class WindowClicks
{
    /// <summary>A press and release at a design point, each held for two frames.</summary>
    public static void Click(WindowHost host, Vector2 design)
    {
        var window = host.Letterbox.DesignToWindow(design);
        WindowInput.SyntheticPointer = (window, true);
        host.RunFrames(2);
        WindowInput.SyntheticPointer = (window, false);
        host.RunFrames(2);
        WindowInput.SyntheticPointer = null;
        host.RunFrames(1);
    }
}
