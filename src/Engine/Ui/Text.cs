using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>What text does at the right edge of its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Lines break to stay inside the rectangle's width.</summary>
    Wrap = 0,

    /// <summary>Lines run on past the edge; only line breaks in the text start new lines.</summary>
    Overflow = 1,
}

/// <summary>
/// A run of text in one font, size and style. Its preferred width is its longest line, its
/// preferred height the height of its lines (wrapped to the rectangle's width when wrapping);
/// both come from the font's glyph advances and line height, so they need no window. Without
/// a font it uses the system CJK font. Characters the font lacks take no room.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    [Serialized]
    string _text = string.Empty;
    [Serialized]
    FontAsset? _font;
    [Serialized]
    int _fontSize = 14;
    [Serialized]
    FontStyle _fontStyle = FontStyle.Normal;
    [Serialized]
    float _lineSpacing = 1f;
    [Serialized]
    HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [Serialized]
    VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [Serialized]
    TextAnchor _alignment = TextAnchor.UpperLeft;
    [Serialized]
    bool _supportRichText = true;
    [Serialized]
    bool _resizeTextForBestFit;
    [Serialized]
    int _resizeTextMinSize = 10;
    [Serialized]
    int _resizeTextMaxSize = 40;

    readonly TextGenerator _generator = new();
    bool _layoutValid;
    Rect _layoutRect;
    int _atlasGeneration = -1;
    string? _loggedProblemFor;

    public string text
    {
        get => _text;
        set => Set(ref _text, value ?? string.Empty);
    }

    /// <summary>The font; null uses <see cref="FontAsset.SystemDefault"/>.</summary>
    public FontAsset? font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    /// <summary>The em size in pixels.</summary>
    public int fontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, value);
    }

    public FontStyle fontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    /// <summary>Baseline-to-baseline distance as a multiple of the font's line height.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, float.IsFinite(value) ? value : 1f);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>Whether &lt;color&gt;, &lt;b&gt;, &lt;i&gt; and &lt;size&gt; tags style the text (they still take a collapsed quad each).</summary>
    public bool supportRichText
    {
        get => _supportRichText;
        set => Set(ref _supportRichText, value);
    }

    /// <summary>Picks the largest size between the min and max sizes at which the text fits its rectangle.</summary>
    public bool resizeTextForBestFit
    {
        get => _resizeTextForBestFit;
        set => Set(ref _resizeTextForBestFit, value);
    }

    public int resizeTextMinSize
    {
        get => _resizeTextMinSize;
        set => Set(ref _resizeTextMinSize, value);
    }

    public int resizeTextMaxSize
    {
        get => _resizeTextMaxSize;
        set => Set(ref _resizeTextMaxSize, value);
    }

    /// <summary>The font that is measured and drawn: <see cref="font"/> or, when there is none or it cannot be
    /// drawn (<see cref="FontAsset.IsDrawable"/>), the system font.</summary>
    public FontAsset? resolvedFont => _font is { IsDrawable: true } ? _font : FontAsset.SystemDefault;

    /// <summary>The atlas of the resolved font, looked up once per font (the renderer asks every frame).</summary>
    FontAtlas? Atlas
    {
        get
        {
            var f = _font is { IsDrawable: true } ? _font : (_systemFontSeen ??= FontAsset.SystemDefault);
            if (f is null) return null;
            if (!ReferenceEquals(f, _atlasFont))
            {
                _atlasFont = f;
                _atlas = FontAtlas.For(f);
            }
            return _atlas;
        }
    }

    FontAsset? _atlasFont;
    FontAsset? _systemFontSeen;
    FontAtlas? _atlas;

    public override GpuTexture mainTexture => Atlas?.Texture ?? UiDefaults.WhiteTexture;

    /// <summary>The lines as laid out in the rectangle now: first character, height, top.</summary>
    public IReadOnlyList<UILineInfo> lineInfos => Layout().Lines;

    public int lineCount => Layout().Lines.Count;

    /// <summary>Characters (UTF-16 units, rich-text tags excluded) on the lines that are shown.</summary>
    public int visibleCharacterCount => Layout().characterCountVisible;

    /// <summary>The UTF-16 unit just past the last shown line (tags and line breaks included).</summary>
    public int shownCharacterEnd => Layout().shownCharacterEnd;

    /// <summary>
    /// Where a caret before character <paramref name="index"/> (a UTF-16 unit; the length for the end) stands
    /// as the text is laid out now, in the rectangle's local space: the pen's x and its line's top and height.
    /// False when nothing is laid out or the line is cut off.
    /// </summary>
    public bool GetCursorPosition(int index, out float x, out float lineTop, out float lineHeight) =>
        Layout().GetCursorPosition(index, out x, out lineTop, out lineHeight);

    /// <summary>The caret position (0 to the length) nearest a point in the rectangle's local space.</summary>
    public int GetCursorIndexAt(System.Numerics.Vector2 localPoint) => Layout().GetCursorIndexAt(localPoint);

    /// <summary>The links of the rich text as laid out now (none without rich text).</summary>
    public IReadOnlyList<TextLinkInfo> links => Layout().Links;

    /// <summary>The index in <see cref="links"/> of the link under a point in the rectangle's local space; -1 for none.</summary>
    public int FindLinkAt(System.Numerics.Vector2 localPoint) => Layout().FindLinkAt(localPoint);

    /// <summary>
    /// The link under a screen point seen through <paramref name="camera"/> (null for an overlay canvas).
    /// False when the point does not meet the text's plane or no link is drawn there.
    /// </summary>
    public bool TryGetLinkAt(System.Numerics.Vector2 screenPoint, Camera? camera, out TextLinkInfo link)
    {
        link = default;
        if (IsDestroyed || transform is null) return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, camera, out var local)) return false;
        var layout = Layout();
        int index = layout.FindLinkAt(local);
        if (index < 0) return false;
        link = layout.Links[index];
        return true;
    }

    /// <summary>The size the text is drawn at: <see cref="fontSize"/>, or the best fit's choice.</summary>
    public int resolvedFontSize => Layout().fontSizeUsed;

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _layoutValid = false;
        SetVerticesDirty();
    }

    public override void OnEnable()
    {
        base.OnEnable();
        _layoutValid = false;
    }

    TextGenerationSettings Settings(Rect rect) => new(
        resolvedFont, _fontSize, _fontStyle, _lineSpacing, _alignment, _horizontalOverflow, _verticalOverflow,
        _supportRichText, _resizeTextForBestFit, _resizeTextMinSize, _resizeTextMaxSize, color, rect);

    TextGenerator Layout()
    {
        var rect = transform is not null ? rectTransform.rect : default;
        if (!_layoutValid || rect != _layoutRect)
        {
            _generator.Populate(_text, Settings(rect), null);
            _layoutValid = true;
            _layoutRect = rect;
        }
        return _generator;
    }

    private protected override void OnBeforeFrame()
    {
        // A remade atlas moved every glyph.
        if (Atlas is { } a && a.Generation != _atlasGeneration) SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Atlas is not { } atlas) return;
        var rect = rectTransform.rect;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            vh.Clear();
            _atlasGeneration = atlas.Generation;
            _generator.generationChanged = false;
            _generator.Populate(_text, Settings(rect), vh);
            if (!_generator.generationChanged) break;
        }
        _atlasGeneration = atlas.Generation;
        _layoutValid = true;
        _layoutRect = rect;
        if (_generator.problem is { } p && !ReferenceEquals(_loggedProblemFor, _text))
        {
            _loggedProblemFor = _text;
            EngineConsole.LogWarning($"Text \"{name}\": {p}");
        }
    }

    public float preferredWidth => Measure(wrapWidth: null).Width;

    public float preferredHeight
    {
        get
        {
            float width = horizontalOverflow == HorizontalWrapMode.Wrap && transform is not null ? rectTransform.rect.width : 0f;
            return Measure(width > 0f ? width : null).Height;
        }
    }

    /// <summary>Widths of the lines the text breaks into, in pixels; no wrapping when <paramref name="wrapWidth"/> is null.</summary>
    public List<float> LineWidths(float? wrapWidth)
    {
        var widths = new List<float>();
        var f = resolvedFont;
        var content = text ?? string.Empty;
        if (f is null || fontSize <= 0 || content.Length == 0) return widths;
        f.RequestCharacters(content, fontSize, fontStyle);
        var items = new List<(int Codepoint, int Advance)>();
        foreach (var paragraph in content.Split('\n'))
        {
            items.Clear();
            foreach (var rune in paragraph.EnumerateRunes())
            {
                if (rune.Value < 0x20) continue;
                items.Add((rune.Value, f.GetCharacterInfo(rune.Value, out var info, fontSize, fontStyle) ? info.advance : 0));
            }
            if (wrapWidth is not float limit)
            {
                widths.Add(items.Sum(i => (float)i.Advance));
                continue;
            }
            BreakParagraph(items, limit, widths);
        }
        return widths;
    }

    (float Width, float Height) Measure(float? wrapWidth)
    {
        var lines = LineWidths(wrapWidth);
        if (lines.Count == 0) return (0f, 0f);
        float lineHeight = resolvedFont!.LineHeight(fontSize);
        return (lines.Max(), lineHeight + (lines.Count - 1) * lineHeight * lineSpacing);
    }

    /// <summary>
    /// Greedy line breaking: a line ends at the last break opportunity (after a space, or on either
    /// side of an ideograph) before the width is passed, or inside a word that is wider than a line.
    /// Spaces at a break hang past the edge and take no room.
    /// </summary>
    static void BreakParagraph(List<(int Codepoint, int Advance)> items, float limit, List<float> widths)
    {
        int start = 0, n = items.Count;
        if (n == 0)
        {
            widths.Add(0f);
            return;
        }
        while (start < n)
        {
            float width = 0f;
            int lastBreak = -1, i = start;
            for (; i < n; i++)
            {
                bool space = IsSpace(items[i].Codepoint);
                if (i > start && !space && width + items[i].Advance > limit) break;
                width += items[i].Advance;
                if (space || IsIdeograph(items[i].Codepoint) || (i + 1 < n && IsIdeograph(items[i + 1].Codepoint))) lastBreak = i + 1;
            }
            int end = i == n ? n : lastBreak > start ? lastBreak : i;
            int visibleEnd = end;
            while (visibleEnd > start && IsSpace(items[visibleEnd - 1].Codepoint)) visibleEnd--;
            float lineWidth = 0f;
            for (int k = start; k < visibleEnd; k++) lineWidth += items[k].Advance;
            widths.Add(lineWidth);
            start = end;
            while (start < n && IsSpace(items[start].Codepoint)) start++;
        }
    }

    static bool IsSpace(int cp) => cp is ' ' or 0x3000;

    static bool IsIdeograph(int cp) => TextGenerator.IsIdeograph(cp);
}
