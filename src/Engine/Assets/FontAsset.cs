namespace Engine.Assets;

/// <summary>The style a font's glyphs are requested in.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}

/// <summary>What a font knows of one character at one size and style.</summary>
public readonly record struct CharacterInfo(int index, int size, FontStyle style, int advance);

/// <summary>
/// A TrueType font kept as its file bytes. Text asks it for the characters it shows at a size and
/// style (<see cref="RequestCharacters"/>); those are the glyphs the renderer builds atlases from,
/// and the ones <see cref="GetCharacterInfo(char, out CharacterInfo, int, FontStyle)"/> answers for.
/// Metrics come from the font's own tables (<see cref="FontFace"/>), so they work without a window.
/// Main thread only.
/// </summary>
public sealed class FontAsset : Asset
{
    /// <summary>The font used when a text has none: the system's CJK face.</summary>
    public const string SystemFontPath = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    static readonly object _systemGate = new();
    static FontAsset? _systemFont;
    static bool _systemFontFailed;

    static FontAsset() => Loop.EngineLoop.RegisterReset(() => _systemFont?.ClearRequests());

    readonly byte[] _data;
    readonly Dictionary<(int Size, FontStyle Style), Dictionary<int, CharacterInfo>> _requested = new();
    FontFace? _face;
    bool _faceFailed;
    bool _undrawableLogged;
    bool? _sameAsSystem;

    public FontAsset(string name, byte[] data) : base(name) => this._data = data ?? [];

    /// <summary>
    /// Set only for the system's own font file: its CFF outlines go to the rasteriser unchecked. Fonts from
    /// anywhere else are drawn only from TrueType outlines that were checked glyph by glyph (or from CFF
    /// outlines that are the system font's, byte for byte).
    /// </summary>
    internal bool FromSystem { get; private init; }

    public ReadOnlySpan<byte> Bytes => _data;

    public byte[] GetBytes() => (byte[])_data.Clone();

    /// <summary>The system CJK font, read once; null (with one error line) when it is missing or unreadable.</summary>
    public static FontAsset? SystemDefault
    {
        get
        {
            lock (_systemGate)
            {
                if (_systemFont != null || _systemFontFailed) return _systemFont;
                try
                {
                    var font = new FontAsset(Path.GetFileNameWithoutExtension(SystemFontPath), Render.FontFile.Load(SystemFontPath)) { FromSystem = true };
                    if (font.Face != null) _systemFont = font;
                    else _systemFontFailed = true;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    _systemFontFailed = true;
                    EngineConsole.LogError($"The system font {SystemFontPath} cannot be read, text measures as empty: {ex.Message}");
                }
                return _systemFont;
            }
        }
    }

    /// <summary>The face's metrics; null (with one error line) when the bytes are not a usable font.</summary>
    public FontFace? Face
    {
        get
        {
            if (_face != null || _faceFailed) return _face;
            try
            {
                _face = FontFace.Parse(_data);
            }
            // Every read is checked before it is made; a slip in that checking still refuses the font, not the process.
            catch (Exception ex) when (ex is InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
            {
                _faceFailed = true;
                EngineConsole.LogError($"Font \"{Name}\" is refused, its text uses the system font: {ex.Message}");
            }
            return _face;
        }
    }

    /// <summary>
    /// Whether text can be drawn in this font: its tables read and its outlines are ones the rasteriser
    /// may be given. A text whose font is not drawable is measured and drawn in the system font instead,
    /// as a text without a font is; the reason is logged once, naming the font.
    /// </summary>
    public bool IsDrawable
    {
        get
        {
            var f = Face;
            if (f is null) return false;
            if (f.HasCheckedOutlines || FromSystem) return true;
            // CFF outlines are not checked; they are drawn only when they are the system font's own, byte for byte.
            _sameAsSystem ??= !ReferenceEquals(this, SystemDefault) && SystemDefault is { } system && system.Bytes.SequenceEqual(_data);
            if (_sameAsSystem == true) return true;
            if (!_undrawableLogged)
            {
                _undrawableLogged = true;
                EngineConsole.LogError($"Font \"{Name}\" has CFF outlines, which are not drawn from a bundle; its text uses the system font");
            }
            return false;
        }
    }

    /// <summary>
    /// Makes the characters of <paramref name="characters"/> (whole code points; line breaks and
    /// other controls are not glyphs) available at an em size and style. A size below 1 asks for nothing.
    /// </summary>
    public void RequestCharacters(string? characters, int size, FontStyle style = FontStyle.Normal)
    {
        if (string.IsNullOrEmpty(characters) || size <= 0) return;
        var f = Face;
        if (f == null) return;
        var set = SetFor(size, style);
        foreach (var rune in characters.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp < 0x20 || set.ContainsKey(cp)) continue;
            set[cp] = new CharacterInfo(cp, size, style, f.GetAdvancePixels(f.GetGlyphIndex(cp), size));
        }
    }

    /// <summary>
    /// What the font has for a character requested at this size and style; false when it was not
    /// requested, the font has no glyph for it, or the character is half of a surrogate pair.
    /// </summary>
    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size, FontStyle style = FontStyle.Normal) =>
        GetCharacterInfo((int)ch, out info, size, style);

    /// <summary>As the char form, for any code point.</summary>
    public bool GetCharacterInfo(int codepoint, out CharacterInfo info, int size, FontStyle style = FontStyle.Normal)
    {
        info = default;
        if (!_requested.TryGetValue((size, style), out var set) || !set.TryGetValue(codepoint, out info)) return false;
        return Face is { } f && f.GetGlyphIndex(codepoint) != 0;
    }

    /// <summary>Whether any character was requested at this size and style (what the renderer needs atlases for).</summary>
    public bool HasRequests(int size, FontStyle style) => _requested.TryGetValue((size, style), out var set) && set.Count > 0;

    /// <summary>Pixels between baselines at an em size; 0 for an unusable font.</summary>
    public float LineHeight(int size) => Face?.LineHeight(size) ?? 0f;

    internal void ClearRequests() => _requested.Clear();

    Dictionary<int, CharacterInfo> SetFor(int size, FontStyle style)
    {
        if (!_requested.TryGetValue((size, style), out var set)) _requested[(size, style)] = set = new Dictionary<int, CharacterInfo>();
        return set;
    }
}
