using Engine.Assets;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// A control that shows its chosen option and, when tapped, a list of all its options to choose from.
/// The list is a copy of <see cref="template"/> (kept inactive in the template) holding one copy of the
/// template's toggle item per option; it sits on the root canvas on a canvas of its own that sorts above
/// the panels, over a full-screen blocker that closes it when the player taps anywhere else.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>One option: its text and its picture (either may be empty).</summary>
    public sealed class OptionData
    {
        public string text = string.Empty;
        public Sprite? image;

        public OptionData()
        {
        }

        public OptionData(string text) => this.text = text ?? string.Empty;

        public OptionData(string text, Sprite? image)
        {
            this.text = text ?? string.Empty;
            this.image = image;
        }
    }

    static Dropdown() => Loop.EngineLoop.RegisterReset(() => MaxListItems = DefaultMaxListItems);

    public const int DefaultMaxListItems = 500;

    /// <summary>Rows an open list builds at most; options past it are not shown (with a log line). The shell sets it from its configuration.</summary>
    public static int MaxListItems = DefaultMaxListItems;

    /// <summary>The list's template, usually an inactive child; a toggle below it is the item copied for each option.</summary>
    public RectTransform? template;

    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText;

    /// <summary>Shows the chosen option's picture; hidden when it has none.</summary>
    public Image? captionImage;

    /// <summary>The item's text in the template, set to each option's text in the copies.</summary>
    public Text? itemText;

    /// <summary>The item's picture in the template, set to each option's picture in the copies.</summary>
    public Image? itemImage;

    public List<OptionData> options = [];

    /// <summary>Raised with the new index when the chosen option changes (not by <see cref="SetValueWithoutNotify"/>).</summary>
    public readonly UiEvent<int> onValueChanged = new();

    [Serialized]
    int _value;

    SceneObject? _list;
    SceneObject? _blocker;

    /// <summary>The index of the chosen option, held inside the options (0 when there are none).</summary>
    public int value
    {
        get => _value;
        set => Set(value, sendCallback: true);
    }

    /// <summary>Whether the list is open.</summary>
    public bool IsExpanded => _list is { IsDestroyed: false };

    public void SetValueWithoutNotify(int input) => Set(input, sendCallback: false);

    void Set(int input, bool sendCallback)
    {
        int clamped = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        if (clamped != input) EngineConsole.LogWarning($"Dropdown \"{name}\": option {input} is not one of its {options.Count}; {clamped} is chosen");
        bool changed = clamped != _value;
        _value = clamped;
        RefreshShownValue();
        if (changed && sendCallback) onValueChanged.Invoke(_value);
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        var data = _value >= 0 && _value < options.Count ? options[_value] : null;
        if (captionText is { IsDestroyed: false }) captionText.text = data?.text ?? string.Empty;
        if (captionImage is { IsDestroyed: false })
        {
            captionImage.sprite = data?.image;
            captionImage.enabled = data?.image is not null;
        }
    }

    // Texts first: a script's table of texts is the usual call.
    public void AddOptions(List<string>? texts)
    {
        if (texts is null) return;
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(List<OptionData>? more)
    {
        if (more is null) return;
        foreach (var o in more)
            if (o is not null) options.Add(o);
        RefreshShownValue();
    }

    public void AddOptions(List<Sprite>? images)
    {
        if (images is null) return;
        foreach (var s in images) options.Add(new OptionData(string.Empty, s));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public override void Start()
    {
        base.Start();
        RefreshShownValue();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    /// <summary>Opens the list; nothing when it is open, the control cannot be used, or the template is unusable (logged).</summary>
    public void Show()
    {
        if (IsExpanded || !IsActive() || !IsInteractable()) return;
        if (template is null || template.IsDestroyed)
        {
            EngineConsole.LogWarning($"Dropdown \"{name}\" has no template to show its options with");
            return;
        }
        var item = template.GetComponentInChildren<Toggle>(includeInactive: true);
        if (item is null || ReferenceEquals(item.transform, template))
        {
            EngineConsole.LogWarning($"Dropdown \"{name}\": its template has no toggle item below it");
            return;
        }
        if (Canvas.NearestEnabled(transform)?.rootCanvas is not { } root)
        {
            EngineConsole.LogWarning($"Dropdown \"{name}\" is on no canvas");
            return;
        }

        _blocker = new SceneObject("Blocker");
        var blockerRect = _blocker.AddComponent<RectTransform>();
        blockerRect.SetParent(root.transform, false);
        blockerRect.anchorMin = System.Numerics.Vector2.Zero;
        blockerRect.anchorMax = System.Numerics.Vector2.One;
        blockerRect.sizeDelta = System.Numerics.Vector2.Zero;
        _blocker.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        _blocker.AddComponent<Button>().onClick.AddListener(Hide);
        OnTop(_blocker, BlockerSortingOrder);

        var copy = EngineObject.Instantiate(template.gameObject, template.parent, false);
        copy.name = "Dropdown List";
        _list = copy;
        copy.SetActive(true);
        copy.transform.SetParent(root.transform, true);
        copy.transform.SetAsLastSibling();
        OnTop(copy, ListSortingOrder);

        var listItem = Counterpart(item.transform, template, copy.transform);
        if (listItem is null) return;
        listItem.gameObject.SetActive(false);
        var textPath = itemText is { IsDestroyed: false } ? PathFrom(item.transform, itemText.transform) : null;
        var imagePath = itemImage is { IsDestroyed: false } ? PathFrom(item.transform, itemImage.transform) : null;
        int rows = Math.Min(options.Count, Math.Max(0, MaxListItems));
        if (rows < options.Count) EngineConsole.LogWarning($"Dropdown \"{name}\": {options.Count} options is more than a list shows; the first {rows} are listed");
        for (int i = 0; i < rows; i++)
        {
            var data = options[i];
            var row = EngineObject.Instantiate(listItem.gameObject, listItem.parent, false);
            row.name = $"Item {i}: {data.text}";
            row.SetActive(true);
            if (textPath is not null && Follow(row.transform, textPath)?.GetComponent<Text>() is { } t) t.text = data.text;
            if (imagePath is not null && Follow(row.transform, imagePath)?.GetComponent<Image>() is { } img)
            {
                img.sprite = data.image;
                img.enabled = data.image is not null;
            }
            if (row.GetComponent<Toggle>() is not { } toggle) continue;
            toggle.SetIsOnWithoutNotify(i == _value);
            int index = i;
            toggle.onValueChanged.AddListener(_ => Choose(index));
        }
    }

    /// <summary>The sorting order of the open list's canvas; the blocker sorts just below it.</summary>
    public const int ListSortingOrder = 30000;

    public const int BlockerSortingOrder = ListSortingOrder - 1;

    // Above every panel, which sort on canvases of their own, and hit by the pointer.
    static void OnTop(SceneObject go, int order)
    {
        var c = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        c.overrideSorting = true;
        c.sortingOrder = order;
        if (go.GetComponent<GraphicRaycaster>() is null) go.AddComponent<GraphicRaycaster>();
    }

    void Choose(int index)
    {
        value = index;
        Hide();
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        // Deferred: the tap that closes the list is still being dispatched to its objects.
        if (_list is { IsDestroyed: false }) EngineObject.Destroy(_list);
        if (_blocker is { IsDestroyed: false }) EngineObject.Destroy(_blocker);
        _list = null;
        _blocker = null;
    }

    public override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    public override void OnDestroy()
    {
        Hide();
        base.OnDestroy();
    }

    /// <summary>The sibling indices that lead from <paramref name="root"/> down to <paramref name="target"/>; null when it is not below it.</summary>
    static List<int>? PathFrom(Transform root, Transform target)
    {
        var path = new List<int>();
        for (var t = target; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, root))
            {
                path.Reverse();
                return path;
            }
            path.Add(t.GetSiblingIndex());
        }
        return null;
    }

    static Transform? Follow(Transform root, List<int> path)
    {
        var t = root;
        foreach (int i in path)
        {
            if (i < 0 || i >= t.childCount) return null;
            t = t.GetChild(i);
        }
        return t;
    }

    static Transform? Counterpart(Transform original, Transform originalRoot, Transform copyRoot) =>
        PathFrom(originalRoot, original) is { } path ? Follow(copyRoot, path) : null;
}
