namespace Engine.Render;

/// <summary>Whether a Raylib window (and so a GL context) exists; render code checks this, never assumes.</summary>
internal static class WindowState
{
    static bool _isOpen;

    public static bool IsOpen
    {
        get => _isOpen;
        set
        {
            // Each new window is a new GL context: GPU copies made in an earlier one are gone.
            if (value && !_isOpen) Context++;
            _isOpen = value;
        }
    }

    /// <summary>Counts the windows opened so far; a GPU copy belongs to the one it was made in.</summary>
    public static int Context { get; private set; }
}
