namespace Engine.Input;

/// <summary>The keys the engine reports by name: the editing keys of a text field. Letters and the like arrive as typed characters.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Return = 13,
    Delete = 127,
    KeypadEnter = 271,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    Home = 278,
    End = 279,
}

/// <summary>
/// One thing the keyboard did, in the order it happened: a character typed (<see cref="key"/> is
/// <see cref="KeyCode.None"/>) or an editing key pressed or repeating (<see cref="character"/> is
/// '\b' for backspace, '\n' for return, '\0' for the others).
/// </summary>
public readonly record struct KeyStroke(KeyCode key, char character)
{
    public static KeyStroke Typed(char c) => c switch
    {
        '\b' => new KeyStroke(KeyCode.Backspace, '\b'),
        '\n' or '\r' => new KeyStroke(KeyCode.Return, '\n'),
        _ => new KeyStroke(KeyCode.None, c),
    };

    public static KeyStroke Pressed(KeyCode key) => key switch
    {
        KeyCode.Backspace => new KeyStroke(key, '\b'),
        KeyCode.Return or KeyCode.KeypadEnter => new KeyStroke(key, '\n'),
        _ => new KeyStroke(key, '\0'),
    };

    public override string ToString() => key == KeyCode.None ? $"'{character}'" : key.ToString();
}
