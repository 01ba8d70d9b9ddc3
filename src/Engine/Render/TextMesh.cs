using System.Numerics;
using Engine.Assets;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Render;

/// <summary>
/// A text standing in the world on the object's xy plane, laid out by the UI toolkit's text generator
/// (one quad per character, glyphs from the font's atlas) and drawn with the world's transparent renderers.
/// A layout pixel is <see cref="characterSize"/> ÷ 10 world units, so a size-10 text with character size 1
/// is a unit high; <see cref="anchor"/> says which point of the text block sits on the object's origin.
/// Nothing is wrapped: only line breaks in the text start new lines.
/// </summary>
public sealed class TextMesh : Renderer, IWorldRenderer
{
    /// <summary>World units per layout pixel at character size 1.</summary>
    public const float UnitsPerPixel = 0.1f;

    /// <summary>The largest font size laid out; a larger one is cut to it (with a log line), as the atlas holds no bigger glyph.</summary>
    public const int MaxFontSize = 512;

    static readonly Lazy<Material> _default = new(() => SpriteRenderer.Unlit("Text-Default"));

    [Serialized]
    string _text = string.Empty;
    [Serialized]
    FontAsset? _font;
    [Serialized]
    int _fontSize = 32;
    [Serialized]
    float _characterSize = 1f;
    [Serialized]
    float _lineSpacing = 1f;
    [Serialized]
    TextAnchor _anchor = TextAnchor.MiddleCenter;
    [Serialized]
    TextAnchor _alignment = TextAnchor.MiddleCenter;
    [Serialized]
    Color _color = Color.white;

    readonly TextGenerator _generator = new();
    readonly VertexHelper _vh = new();
    DrawVertex[] _verts = [];
    int[] _indices = [];
    int _vertCount, _indexCount;
    bool _dirty = true;
    int _atlasGeneration = -1;
    long _revision;
    FontAtlas? _atlas;
    FontAsset? _atlasFont;
    string? _loggedProblemFor;

    public string text
    {
        get => _text;
        set => Set(ref _text, value ?? string.Empty);
    }

    /// <summary>The font; null (or one that cannot be drawn) uses <see cref="FontAsset.SystemDefault"/>.</summary>
    public FontAsset? font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    /// <summary>The em size in layout pixels, 1 to <see cref="MaxFontSize"/>.</summary>
    public int fontSize
    {
        get => _fontSize;
        set
        {
            int n = Math.Clamp(value, 1, MaxFontSize);
            if (n != value) EngineConsole.LogWarning($"TextMesh \"{name}\": font size {value} is out of range; {n} is used");
            Set(ref _fontSize, n);
        }
    }

    /// <summary>The world size of a layout pixel, times <see cref="UnitsPerPixel"/>; a number that is not finite is refused.</summary>
    public float characterSize
    {
        get => _characterSize;
        set
        {
            if (!float.IsFinite(value))
            {
                EngineConsole.LogWarning($"TextMesh \"{name}\": character size {value} refused; it stays {_characterSize}");
                return;
            }
            Set(ref _characterSize, value);
        }
    }

    public float lineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, float.IsFinite(value) ? value : 1f);
    }

    /// <summary>The point of the text block on the object's origin.</summary>
    public TextAnchor anchor
    {
        get => _anchor;
        set => Set(ref _anchor, value);
    }

    /// <summary>How lines of different lengths line up against each other.</summary>
    public TextAnchor alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public Color color
    {
        get => _color;
        set => Set(ref _color, value);
    }

    public override Material defaultMaterial => _default.Value;

    /// <summary>Characters laid out on the lines shown (UTF-16 units, line breaks excluded).</summary>
    public int visibleCharacterCount
    {
        get
        {
            Build();
            return _generator.characterCountVisible;
        }
    }

    /// <summary>The text block's size in the object's space.</summary>
    public Vector2 size
    {
        get
        {
            Build();
            return _generator.size * Scale;
        }
    }

    float Scale => _characterSize * UnitsPerPixel;

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _dirty = true;
    }

    FontAtlas? Atlas
    {
        get
        {
            var f = _font is { IsDrawable: true } ? _font : FontAsset.SystemDefault;
            if (f is null) return null;
            if (!ReferenceEquals(f, _atlasFont))
            {
                _atlasFont = f;
                _atlas = FontAtlas.For(f);
            }
            return _atlas;
        }
    }

    /// <summary>The rectangle the generator aligns in: a point for the anchor to sit on, with the lines lined up by the alignment.</summary>
    TextGenerationSettings Settings(FontAsset? f, Rect rect) => new(
        f, _fontSize, FontStyle.Normal, _lineSpacing, _alignment, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow,
        false, false, _fontSize, _fontSize, _color, rect);

    void Build()
    {
        var atlas = Atlas;
        if (!_dirty && (atlas is null || atlas.Generation == _atlasGeneration)) return;
        _dirty = false;
        _revision++;
        _vertCount = _indexCount = 0;
        if (atlas is null) return;
        var f = _atlasFont;
        // Lay out once to learn the block's size, then again in a rectangle placed so the anchor sits on the origin.
        _generator.Populate(_text, Settings(f, default), null);
        var blockSize = _generator.size;
        var (ax, ay) = Fractions(_anchor);
        var rect = new Rect(-ax * blockSize.X, -ay * blockSize.Y, blockSize.X, blockSize.Y);
        for (int attempt = 0; attempt < 2; attempt++)
        {
            _vh.Clear();
            _atlasGeneration = atlas.Generation;
            _generator.generationChanged = false;
            _generator.Populate(_text, Settings(f, rect), _vh);
            if (!_generator.generationChanged) break;
        }
        _atlasGeneration = atlas.Generation;
        if (_generator.problem is { } p && !ReferenceEquals(_loggedProblemFor, _text))
        {
            _loggedProblemFor = _text;
            EngineConsole.LogWarning($"TextMesh \"{name}\": {p}");
        }
        var src = _vh.Vertices;
        var tris = _vh.Indices;
        if (_verts.Length < src.Count) _verts = new DrawVertex[src.Count];
        if (_indices.Length < tris.Count) _indices = new int[tris.Count];
        float s = Scale;
        for (int i = 0; i < src.Count; i++)
        {
            var v = src[i];
            _verts[i] = new DrawVertex
            {
                position = v.position * s,
                normal = new Vector3(0, 0, -1),
                tangent = new Vector4(1, 0, 0, -1),
                color = v.color,
                uv0 = v.uv0,
            };
        }
        tris.CopyTo(_indices);
        _vertCount = src.Count;
        _indexCount = tris.Count;
    }

    static (float X, float Y) Fractions(TextAnchor a)
    {
        int i = (int)a;
        float x = (i % 3) * 0.5f;
        float y = 1f - (i / 3) * 0.5f;
        return (x, y);
    }

    public override Bounds bounds
    {
        get
        {
            Build();
            var m = transform.worldMatrix;
            if (_vertCount == 0) return new Bounds(transform.position, Vector3.Zero);
            var b = new Bounds(Vector3.Transform(_verts[0].position, m), Vector3.Zero);
            for (int i = 1; i < _vertCount; i++) b.Encapsulate(Vector3.Transform(_verts[i].position, m));
            return b;
        }
    }

    public override void OnEnable() => WorldRenderer.Register(this);

    public override void OnDisable() => WorldRenderer.Unregister(this);

    public override void OnDestroy() => WorldRenderer.Unregister(this);

    Renderer IWorldRenderer.Self => this;

    int IWorldRenderer.PieceCount
    {
        get
        {
            Build();
            return _indexCount > 0 ? 1 : 0;
        }
    }

    Material IWorldRenderer.PieceMaterial(int piece) => drawMaterial;

    Matrix4x4 IWorldRenderer.Model => transform.worldMatrix;

    long? IWorldRenderer.ContentStamp
    {
        get
        {
            Build();
            return HashCode.Combine(_revision, _atlasGeneration);
        }
    }

    void IWorldRenderer.EmitPiece(DrawList list, Camera camera, int piece, in MaterialState state, in SortKey sort, GpuTexture texture)
    {
        Build();
        if (_indexCount == 0 || _atlas is null) return;
        list.Add(this, _revision, _atlas.Texture, state, sort, transform.worldMatrix, null, _verts.AsSpan(0, _vertCount), _indices.AsSpan(0, _indexCount));
    }
}
