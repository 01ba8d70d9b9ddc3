namespace Engine.Render;

/// <summary>Whether a Raylib window (and so a GL context) exists; render code checks this, never assumes.</summary>
internal static class WindowState
{
    public static bool IsOpen { get; set; }
}
