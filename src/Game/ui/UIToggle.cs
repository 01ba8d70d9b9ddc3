/*
 * Reports a toggle's changes and clicks to a module, and keeps a red point bound while the object
 * is enabled. Awake subscribes to value changes and fetches the red point link, then OnEnable
 * binds and OnDisable unbinds. isBindRedPoint, shared by these steps and the click handler, keeps
 * the calls paired.
 */
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// The toolkit's toggle reporting value changes (21) and clicks (22) to its module, showing one object
/// while on and another while off, with a red point of its own.
/// </summary>
[Lua.LuaExport]
public class UIToggle : Toggle
{
    public UIMod? uiMod;
    public int controlID;
    public string soundPath = "UI__common_click";
    public Transform? child;
    public Transform? hide;
    public bool _lastValue;
    public string redPointId = "";
    public ERedPointRemove redPointRemove = ERedPointRemove.None;
    public Transform? redPointTranf;
    public bool isBindRedPoint;

    readonly RedPointLink _link = new();

    public override void Awake()
    {
        base.Awake();
        onValueChanged.AddListener(OnValueChange);
        if (LuaManager.instance is { lua: not null } && redPointTranf is not null) _link.Fetch();
    }

    public override void Start()
    {
        base.Start();
        if (uiMod is null) uiMod = GetComponentInParent<UIMod>();
    }

    void OnValueChange(bool value)
    {
        // The shown objects always follow the value; the report only goes out for a change from the last one reported.
        if (child is not null) child.gameObject.SetActive(value);
        if (hide is not null) hide.gameObject.SetActive(!value);
        // With no module, _lastValue stays unchanged, so later values are still compared with the
        // last one reported.
        if (uiMod is null || value == _lastValue) return;
        _lastValue = value;
        uiMod.OnEvent(UIEVENT.UITOGGLE_ONVALUECHANGE, controlID, value, null);
    }

    public override void OnPointerClick(PointerEventData? eventData)
    {
        var e = ControlPointer.Left(eventData);
        base.OnPointerClick(e);
        // The base handles the click first; a toggle that is not interactable or another button
        // then sends no report, sound or red point removal.
        if (!IsInteractable() || e.button != InputButton.Left || uiMod is null) return;
        uiMod.OnEvent(UIEVENT.UITOGGLE_CLICK, controlID, 0, null);
        ControlSound.Play(soundPath, uiMod);
        if (_link._resetRedPoint is not null && isBindRedPoint) _link.Remove(redPointRemove, redPointId);
    }

    public void SetRedPointId(string id)
    {
        // Unbind passes the current redPointId, so it must run before the new id is stored or the
        // old binding would remain.
        Unbind();
        redPointId = id ?? "";
        Bind();
    }

    public override void OnEnable()
    {
        base.OnEnable();
        Bind();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        Unbind();
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        onValueChanged.RemoveListener(OnValueChange);
        _link.Drop();
    }

    void Bind()
    {
        // The flag makes repeated calls harmless: after SetRedPointId has bound an id, a following
        // OnEnable does not bind it twice.
        if (!isBindRedPoint && !string.IsNullOrEmpty(redPointId) && _link._bindRedPoint is not null && redPointTranf is not null)
        {
            isBindRedPoint = true;
            _link.Bind(redPointId, redPointTranf);
        }
    }

    void Unbind()
    {
        // Clearing the flag lets the next OnEnable or SetRedPointId bind again.
        if (isBindRedPoint && !string.IsNullOrEmpty(redPointId) && _link._unbindRedPoint is not null && redPointTranf is not null)
        {
            isBindRedPoint = false;
            _link.Unbind(redPointId, redPointTranf);
        }
    }
}
