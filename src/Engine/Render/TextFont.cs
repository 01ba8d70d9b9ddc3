using System.Numerics;
using Raylib_cs;

namespace Engine.Render;

/// <summary>
/// A TTF/OTF face rasterised for exactly the codepoints drawn so far; a new character
/// rebuilds the atlas once, so CJK text costs only the glyphs it uses. Text already queued with the old
/// atlas is drawn before it goes, and the face holds at most as many glyphs as fit the UI atlas's largest
/// page at this size; characters past that draw as the face's '?'.
/// </summary>
public sealed class TextFont : IDisposable
{
    public const string DefaultPath = Assets.FontAsset.SystemFontPath;
    private const int BaseSize = 64;
    private const int MaxGlyphs = FontAtlas.MaxSize / BaseSize * (FontAtlas.MaxSize / BaseSize);

    private readonly HashSet<int> _codepoints = new();
    private byte[]? _fileData;
    private Font _font;
    private bool _loaded;
    private bool _failed;
    private bool _fullLogged;

    public TextFont(string path)
    {
        Path = path;
        foreach (var c in " ?0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ.,:;!-+/()")
        {
            _codepoints.Add(c);
        }
    }

    public string Path { get; }

    public int GlyphCount => _codepoints.Count;

    internal bool TryGet(string text, out Font font)
    {
        font = default;
        if (_failed || !WindowState.IsOpen)
        {
            return false;
        }
        var grew = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value < 32 || _codepoints.Contains(rune.Value))
            {
                continue;
            }
            if (_codepoints.Count >= MaxGlyphs)
            {
                if (!_fullLogged)
                {
                    EngineConsole.LogWarning($"Font {Path} holds {MaxGlyphs} glyphs; characters past them are drawn as '?'");
                }
                _fullLogged = true;
                continue;
            }
            _codepoints.Add(rune.Value);
            grew = true;
        }
        if (!_loaded || grew)
        {
            Reload();
        }
        font = _font;
        return _loaded;
    }

    internal Vector2 Measure(string text, float size)
    {
        if (TryGet(text, out var font))
        {
            return Raylib.MeasureTextEx(font, text, size, 0f);
        }
        // Without a window, a rough advance keeps layout code working.
        return new Vector2(text.Length * size * 0.6f, size);
    }

    public void Dispose()
    {
        if (_loaded && WindowState.IsOpen)
        {
            Raylib.UnloadFont(_font);
        }
        _loaded = false;
    }

    private void Reload()
    {
        try
        {
            _fileData ??= FontFile.Load(Path);
            if (_loaded)
            {
                // Text drawn earlier this frame waits in the batch with the old atlas's texture and places:
                // it is drawn now, before that texture goes and its id is handed to the new one.
                Rlgl.DrawRenderBatchActive();
                Raylib.UnloadFont(_font);
                _loaded = false;
            }
            var points = _codepoints.OrderBy(c => c).ToArray();
            var ext = Path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? ".ttf" : ".otf";
            _font = Raylib.LoadFontFromMemory(ext, _fileData, BaseSize, points, points.Length);
            _loaded = _font.Texture.Id != 0 && _font.GlyphCount > 0;
            if (!_loaded)
            {
                throw new InvalidDataException("the glyph loader returned no glyphs");
            }
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        }
        catch (Exception ex)
        {
            _failed = true;
            EngineConsole.LogError($"Font {Path} unusable, text will not be drawn: {ex.Message}");
        }
    }
}
