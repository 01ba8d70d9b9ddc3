using System.Numerics;
using System.Text;
using Engine.Input;
using Engine.Loop;
using Engine.Scene;
using InputState = Engine.Input.Input;

namespace Engine.Ui;

/// <summary>
/// A line (or lines) of text the player types into. A press focuses it and puts the caret at the
/// character boundary nearest the press; while focused and selected it takes the frame's key strokes
/// in order: each typed character goes in at the caret through the custom validator
/// (<see cref="onValidateInput"/>) or else the content type's rule, up to the character limit;
/// backspace deletes before the caret and delete after it; the arrows move it one character, home
/// and end to the start and end of the text; return submits a single-line field (and ends the edit)
/// or starts a new line in a multi-line one. Losing the selection ends the edit. It writes what it
/// shows into <see cref="textComponent"/>, enables <see cref="placeholder"/> while empty, and while
/// focused draws a blinking caret over the text. Characters arrive as UTF-16 units, so each half of
/// a surrogate pair is validated alone; the caret never stands between the halves of a pair.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler
{
    public enum ContentType
    {
        Standard = 0,
        IntegerNumber = 1,
        DecimalNumber = 2,
        Alphanumeric = 3,
        Name = 4,
        EmailAddress = 5,
        Password = 6,
        Pin = 7,
        Custom = 8,
    }

    public enum CharacterValidation
    {
        None = 0,
        Integer = 1,
        Decimal = 2,
        Alphanumeric = 3,
        Name = 4,
        EmailAddress = 5,
    }

    public enum LineType
    {
        SingleLine = 0,
        MultiLineSubmit = 1,
        MultiLineNewline = 2,
    }

    /// <summary>Returns the character to insert at <paramref name="charIndex"/> of <paramref name="text"/>, or '\0' to refuse it.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";

    private string _text = string.Empty;
    private int _characterLimit;
    private ContentType _contentType;
    private CharacterValidation _characterValidation;
    private int _caret;

    public Text? textComponent;

    public Graphic? placeholder;

    public LineType lineType = LineType.SingleLine;

    public bool readOnly;

    public char asteriskChar = '*';

    /// <summary>Caret blinks a second; 0 keeps it shown. Each edit or move shows it at once.</summary>
    public float caretBlinkRate = 0.85f;

    private int _caretWidth = 2;

    /// <summary>The caret's width in pixels of the text's rectangle, 1 to 5.</summary>
    [Serialized]
    public int caretWidth
    {
        get => _caretWidth;
        set
        {
            _caretWidth = Math.Clamp(value, 1, 5);
            MarkCaret();
        }
    }

    /// <summary>With <see cref="customCaretColor"/>, the caret's colour; otherwise the caret takes the text's colour.</summary>
    public Color caretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);

    public bool customCaretColor;

    // The caret's graphic, made the first time the field is focused; kept in copies so a copy draws its own.
    [Serialized]
    private InputFieldCaret? _caretGraphic;
    private float _blinkStart;

    /// <summary>A validator of the field's own; when set, the content type's rule is not used for typed characters.</summary>
    [NonSerialized]
    public OnValidateInput? onValidateInput;

    public readonly UiEvent<string> onValueChanged = new();

    /// <summary>Raised when an edit ends: submitted, or the field lost the selection.</summary>
    public readonly UiEvent<string> onEndEdit = new();

    /// <summary>Raised by return in a single-line field (and by <see cref="OnSubmit"/> while focused).</summary>
    public readonly UiEvent<string> onSubmit = new();

    [Serialized]
    public string text
    {
        get => _text;
        set => SetText(value, sendCallback: true);
    }

    /// <summary>The most UTF-16 units the text may hold; 0 for no limit.</summary>
    [Serialized]
    public int characterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) SetText(_text, sendCallback: true);
        }
    }

    [Serialized]
    public ContentType contentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            _characterValidation = value switch
            {
                ContentType.IntegerNumber or ContentType.Pin => CharacterValidation.Integer,
                ContentType.DecimalNumber => CharacterValidation.Decimal,
                ContentType.Alphanumeric => CharacterValidation.Alphanumeric,
                ContentType.Name => CharacterValidation.Name,
                ContentType.EmailAddress => CharacterValidation.EmailAddress,
                ContentType.Custom => _characterValidation,
                _ => CharacterValidation.None,
            };
            UpdateLabel();
        }
    }

    /// <summary>The rule for characters; setting it makes the content type custom.</summary>
    [Serialized]
    public CharacterValidation characterValidation
    {
        get => _characterValidation;
        set
        {
            _characterValidation = value;
            _contentType = ContentType.Custom;
        }
    }

    public bool isFocused { get; private set; }

    public bool multiLine => lineType != LineType.SingleLine;

    /// <summary>Where typing goes, 0 to the text's length.</summary>
    public int caretPosition
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set => SetCaret(value);
    }

    public void SetTextWithoutNotify(string? value) => SetText(value, sendCallback: false);

    public void MoveTextEnd() => SetCaret(_text.Length);

    public void MoveTextStart() => SetCaret(0);

    /// <summary>Whether the caret is drawn this frame: focused, and in the shown half of its blink.</summary>
    public bool caretVisible
    {
        get
        {
            if (!isFocused || readOnly) return false;
            if (!(caretBlinkRate > 0f) || !float.IsFinite(caretBlinkRate)) return true;
            float period = 1f / caretBlinkRate;
            float since = Math.Max(0f, Time.unscaledTime - _blinkStart);
            return since % period < period * 0.5f;
        }
    }

    /// <summary>
    /// The caret's rectangle in the text component's local space as the text is laid out now; false
    /// without a text component or when the caret's line is not shown.
    /// </summary>
    public bool GetCaretRect(out Rect rect)
    {
        rect = default;
        if (textComponent is not { } label || label.IsDestroyed) return false;
        if (!label.GetCursorPosition(caretPosition, out float x, out float top, out float height)) return false;
        // Centred on the boundary between the two characters.
        rect = new Rect(x - _caretWidth * 0.5f, top - height, _caretWidth, height);
        return true;
    }

    /// <summary>Focuses the field (and selects it) so it takes typed text; the caret goes to the end.</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable() || isFocused) return;
        isFocused = true;
        EnsureCaretGraphic();
        SetCaret(_text.Length);
        if (EventSystem.current is { alreadySelecting: false } es && !ReferenceEquals(es.currentSelectedGameObject, gameObject))
            es.SetSelectedGameObject(gameObject);
    }

    /// <summary>Ends the edit: no more typing, and <see cref="onEndEdit"/> hears the text.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        MarkCaret();
        onEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != InputButton.Left) return;
        ActivateInputField();
        if (!isFocused || textComponent is not { } label || label.IsDestroyed) return;
        // The caret goes to the character boundary nearest the press.
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(label.rectTransform, eventData.position, eventData.pressEventCamera, out var local))
            SetCaret(label.GetCursorIndexAt(local));
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>While focused: submits and ends the edit; otherwise focuses the field.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        if (!isFocused)
        {
            ActivateInputField();
            return;
        }
        onSubmit.Invoke(_text);
        DeactivateInputField();
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!isFocused) return;
        var strokes = InputState.keyStrokes;
        // In the order typed: a backspace between two letters takes the first, not the second.
        for (int i = 0; i < strokes.Count; i++)
        {
            if (!isFocused || IsDestroyed) return;
            var stroke = strokes[i];
            if (stroke.key == KeyCode.None || stroke.character != '\0') ProcessCharacter(stroke.character, eventData);
            else ProcessKey(stroke.key);
        }
        eventData.Use();
    }

    /// <summary>Handles an editing key that types nothing (delete, the arrows, home, end) as if it came from the keyboard.</summary>
    public void ProcessKey(KeyCode key)
    {
        if (!isFocused) return;
        int pos = caretPosition;
        switch (key)
        {
            case KeyCode.LeftArrow:
                SetCaret(pos - (pos >= 2 && char.IsSurrogatePair(_text[pos - 2], _text[pos - 1]) ? 2 : 1));
                return;
            case KeyCode.RightArrow:
                SetCaret(pos + (pos + 1 < _text.Length && char.IsSurrogatePair(_text[pos], _text[pos + 1]) ? 2 : 1));
                return;
            case KeyCode.Home:
                SetCaret(0);
                return;
            case KeyCode.End:
                SetCaret(_text.Length);
                return;
            case KeyCode.Delete:
                if (!readOnly) ForwardDelete();
                return;
            case KeyCode.Backspace:
                ProcessCharacter('\b');
                return;
            case KeyCode.Return or KeyCode.KeypadEnter:
                ProcessCharacter('\n');
                return;
        }
    }

    /// <summary>Handles one typed character as if it came from the keyboard.</summary>
    public void ProcessCharacter(char c, BaseEventData? eventData = null)
    {
        if (readOnly || !isFocused) return;
        switch (c)
        {
            case '\b':
                Backspace();
                return;
            case '\n' or '\r':
                if (lineType == LineType.MultiLineNewline)
                {
                    Append('\n');
                    return;
                }
                OnSubmit(eventData ?? new BaseEventData(EventSystem.current));
                return;
            case '\t' or '\u007f':
                return;
        }
        if (c < ' ') return;
        Append(c);
    }

    /// <summary>Applies the content type's rule to a character typed at <paramref name="pos"/>; '\0' refuses it.</summary>
    protected char Validate(string text, int pos, char ch)
    {
        switch (_characterValidation)
        {
            case CharacterValidation.None:
                return ch;
            case CharacterValidation.Integer or CharacterValidation.Decimal:
                {
                    bool minusFirst = text.Length > 0 && text[0] == '-';
                    // Nothing goes in front of a leading minus.
                    if (pos == 0 && minusFirst) return '\0';
                    if (ch is >= '0' and <= '9') return ch;
                    if (ch == '-' && pos == 0) return ch;
                    if (ch == '.' && _characterValidation == CharacterValidation.Decimal && !text.Contains('.')) return ch;
                    return '\0';
                }
            case CharacterValidation.Alphanumeric:
                return ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' ? ch : '\0';
            case CharacterValidation.Name:
                {
                    char prev = pos > 0 ? text[pos - 1] : ' ';
                    char next = pos < text.Length ? text[pos] : '\n';
                    if (char.IsLetter(ch))
                    {
                        if (char.IsLower(ch) && prev == ' ') return char.ToUpperInvariant(ch);
                        if (char.IsUpper(ch) && prev != ' ' && prev != '\'') return char.ToLowerInvariant(ch);
                        return ch;
                    }
                    if (ch == '\'' && pos > 0 && prev != ' ' && prev != '\'' && next != '\'' && !text.Contains('\'')) return ch;
                    if (ch == ' ' && pos > 0 && prev != ' ' && prev != '\'' && next != ' ' && next != '\'') return ch;
                    return '\0';
                }
            case CharacterValidation.EmailAddress:
                {
                    if (ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9') return ch;
                    if (ch == '@' && !text.Contains('@')) return ch;
                    if (EmailSpecials.Contains(ch)) return ch;
                    if (ch == '.')
                    {
                        char prev = pos > 0 ? text[pos - 1] : '.';
                        char next = pos < text.Length ? text[pos] : '\n';
                        if (prev != '.' && next != '.') return ch;
                    }
                    return '\0';
                }
        }
        return '\0';
    }

    private void Append(char c)
    {
        if (_characterLimit > 0 && _text.Length >= _characterLimit) return;
        int pos = caretPosition;
        char accepted;
        try
        {
            accepted = onValidateInput is { } custom ? custom(_text, pos, c) : Validate(_text, pos, c);
        }
        catch (Exception ex)
        {
            EngineConsole.LogException(ex);
            return;
        }
        if (accepted == '\0') return;
        _text = _text.Insert(pos, accepted.ToString());
        SetCaret(pos + 1);
        Changed(sendCallback: true);
    }

    private void Backspace()
    {
        int pos = caretPosition;
        if (pos == 0) return;
        // A pair is one character to the player: delete both halves together.
        int count = pos >= 2 && char.IsSurrogatePair(_text[pos - 2], _text[pos - 1]) ? 2 : 1;
        _text = _text.Remove(pos - count, count);
        SetCaret(pos - count);
        Changed(sendCallback: true);
    }

    private void ForwardDelete()
    {
        int pos = caretPosition;
        if (pos >= _text.Length) return;
        int count = pos + 1 < _text.Length && char.IsSurrogatePair(_text[pos], _text[pos + 1]) ? 2 : 1;
        _text = _text.Remove(pos, count);
        SetCaret(pos);
        Changed(sendCallback: true);
    }

    /// <summary>Moves the caret (clamped, and never between the halves of a pair), shown at once.</summary>
    private void SetCaret(int position)
    {
        position = Math.Clamp(position, 0, _text.Length);
        if (position > 0 && position < _text.Length && char.IsSurrogatePair(_text[position - 1], _text[position])) position++;
        _caret = position;
        _blinkStart = Time.unscaledTime;
        MarkCaret();
    }

    private void MarkCaret()
    {
        if (_caretGraphic is { } caret && !caret.IsDestroyed) caret.SetVerticesDirty();
    }

    /// <summary>The caret's graphic: a child of the text stretched over it, drawn after it and never hit by the pointer.</summary>
    private void EnsureCaretGraphic()
    {
        if (textComponent is not { } label || label.IsDestroyed) return;
        if (_caretGraphic is { } existing && !existing.IsDestroyed && ReferenceEquals(existing.transform.parent, label.transform))
        {
            existing.owner = this;
            return;
        }
        if (_caretGraphic is { IsDestroyed: false } stale) Destroy(stale.gameObject);
        var go = new SceneObject(name + " Caret") { layer = label.gameObject.layer };
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(label.transform, false);
        (rt.anchorMin, rt.anchorMax, rt.sizeDelta, rt.anchoredPosition) = (Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rt.pivot = label.rectTransform.pivot;
        var caret = go.AddComponent<InputFieldCaret>();
        caret.owner = this;
        caret.raycastTarget = false;
        _caretGraphic = caret;
    }

    private int _caretSeen = -1;
    private bool _caretShownSeen;
    private int _labelBuildSeen = -1;
    private Color _caretColourSeen;

    public override void Update()
    {
        base.Update();
        if (_caretGraphic is not { } caret || caret.IsDestroyed) return;
        // The caret is rebuilt only when what it shows changed: its blink, its place, or the text's layout.
        bool shown = caretVisible;
        int built = textComponent is { IsDestroyed: false } label ? label.meshBuildCount : -1;
        var colour = customCaretColor || textComponent is null ? caretColor : textComponent.color;
        if (shown == _caretShownSeen && _caret == _caretSeen && built == _labelBuildSeen && colour == _caretColourSeen) return;
        (_caretShownSeen, _caretSeen, _labelBuildSeen, _caretColourSeen) = (shown, _caret, built, colour);
        if (textComponent is { IsDestroyed: false } t && caret.rectTransform.pivot != t.rectTransform.pivot) caret.rectTransform.pivot = t.rectTransform.pivot;
        caret.SetVerticesDirty();
    }

    private void SetText(string? value, bool sendCallback)
    {
        value ??= string.Empty;
        if (!multiLine) value = value.Replace("\r", string.Empty).Replace("\n", string.Empty);
        if (_characterValidation != CharacterValidation.None)
        {
            var sb = new StringBuilder(value.Length);
            foreach (var ch in value)
            {
                char ok = Validate(sb.ToString(), sb.Length, ch);
                if (ok != '\0') sb.Append(ok);
            }
            value = sb.ToString();
        }
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        if (value == _text)
        {
            UpdateLabel();
            return;
        }
        _text = value;
        SetCaret(Math.Min(_caret, _text.Length));
        Changed(sendCallback);
    }

    private void Changed(bool sendCallback)
    {
        UpdateLabel();
        if (sendCallback) onValueChanged.Invoke(_text);
    }

    private void UpdateLabel()
    {
        if (IsDestroyed) return;
        if (textComponent is not null && !textComponent.IsDestroyed)
        {
            var shown = _contentType is ContentType.Password or ContentType.Pin ? new string(asteriskChar, _text.Length) : _text;
            if (textComponent.text != shown)
            {
                textComponent.text = shown;
                if (textComponent.transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
            }
        }
        if (placeholder is not null && !placeholder.IsDestroyed) placeholder.enabled = _text.Length == 0;
    }

    public override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }
}

/// <summary>The blinking caret of an input field: one bar at the insertion point while the field shows it, nothing otherwise.</summary>
internal sealed class InputFieldCaret : Graphic
{
    [Serialized]
    internal InputField? owner;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (owner is not { } field || field.IsDestroyed || !field.caretVisible || !field.GetCaretRect(out var r)) return;
        var colour = field.customCaretColor || field.textComponent is null ? field.caretColor : field.textComponent.color;
        vh.AddQuad(r.min, r.max, colour, Vector2.Zero, Vector2.One);
    }
}
