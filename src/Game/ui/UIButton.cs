/*
 * Turns pointer input on a control into module events, scale tweens, a sound and red point
 * updates. Start finds the module and turns the scale factors into real scales, and the pointer
 * handlers then rely on both: without a module they only run the base behaviour. Enabling and
 * disabling bind and unbind the red point through one link shared by all buttons. A click also
 * consults a ButtonEventCD on the same object, which counts its own time down in Update.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Tween;
using Engine.Ui;

namespace Game;

/// <summary>
/// The toolkit's button reporting presses (11) and clicks (10) to its module, with press feedback by
/// scaling, a click sound, an optional cooldown (<see cref="ButtonEventCD"/>) and a red point.
/// </summary>
[Lua.LuaExport]
public class UIButton : Button
{
    /// <summary>A click listener's callback, handed the values given with it.</summary>
    public delegate void ParamsAction(object?[]? args);

    static readonly RedPointLink _shared = new();

    public UIMod? uiMod;
    public int controlID;
    public string soundPath = "UI__common_click";
    public Vector3 mScale;
    public bool isScale = true;
    public Vector3 maxSize = new(1.05f, 1.05f, 1.05f);
    public float PressedToMaxDuration = 0.05f;
    public float MaxToNormalDuration = 0.02f;
    public bool HavePressed;
    public Transform? tweenTarget;
    /// <summary>
    /// A factor of the object's own scale until Start multiplies it, and an absolute scale
    /// afterwards; maxSize works the same way.
    /// </summary>
    public Vector3 pressed = new(0.94f, 0.94f, 0.94f);
    public Vector3 normal = Vector3.One;
    public float duration = 0.05f;
    public bool mStarted;
    public string redPointId = "";
    public ERedPointRemove redPointRemove = ERedPointRemove.None;
    public Transform? redPointTranf;
    public bool isBindRedPoint;

    /// <summary>
    /// Holds the exact delegates given to onClick, since each AddListener call wraps its callback
    /// in a new lambda that could not be matched for removal otherwise.
    /// </summary>
    readonly List<Action> _added = [];

    internal static void ResetShared() => _shared.Drop();

    public override void Awake()
    {
        base.Awake();
        if (_shared._luaTable is null && LuaManager.instance is { CalledLuaStart: true, lua: not null } && redPointTranf is not null)
            _shared.Fetch();
        else if (_shared._luaTable is not null) _shared.Fetch();
    }

    public override void Start()
    {
        base.Start();
        // Runs once, because a second pass would multiply the scales again. With a local scale of
        // 2, pressed becomes 1.88 and maxSize 2.1.
        if (!mStarted)
        {
            mStarted = true;
            tweenTarget ??= transform;
            var s = tweenTarget.localScale;
            mScale = s;
            normal = s;
            pressed *= s;
            maxSize *= s;
        }
        if (uiMod is null) uiMod = GetComponentInParent<UIMod>();
    }

    public void AddListener(ParamsAction? callback, object?[]? values)
    {
        if (callback is null) return;
        Action call = () => callback(values);
        _added.Add(call);
        onClick.AddListener(call);
    }

    /// <summary>Removes every click listener added at run time.</summary>
    public void RemoveListener()
    {
        foreach (var a in _added) onClick.RemoveListener(a);
        _added.Clear();
    }

    public void SetRedPointId(string id)
    {
        // Unbinding comes first because Unbind reads redPointId and must still see the old id. A
        // null id becomes empty, which Bind skips.
        Unbind();
        redPointId = id ?? "";
        Bind();
    }

    public void SetActive(bool active) => gameObject.SetActive(active);

    public override void OnPointerDown(PointerEventData? eventData)
    {
        base.OnPointerDown(ControlPointer.Left(eventData));
        if (!IsInteractable() || uiMod is null) return;
        uiMod.OnEvent(UIEVENT.UIBUTTON_PRESS, controlID, 0, gameObject);
        // The press event has already gone out, so turning isScale off stops only the animation.
        if (!isScale || tweenTarget is null) return;
        TweenManager.Scale(tweenTarget, pressed, duration).WithTarget(tweenTarget);
        HavePressed = true;
    }

    public override void OnPointerUp(PointerEventData? eventData)
    {
        base.OnPointerUp(ControlPointer.Left(eventData));
        if (!IsInteractable() || uiMod is null) return;
        uiMod.OnEvent(UIEVENT.UIBUTTON_PRESS, controlID, 1, gameObject);
        if (isScale) Release();
    }

    void Release()
    {
        HavePressed = false;
        if (tweenTarget is null) return;
        // The callback runs after the first tween, so it uses these local copies and is unaffected
        // by fields changed meanwhile. The target may be destroyed by then, hence the check before
        // the second tween.
        var target = tweenTarget;
        var rest = normal;
        float back = MaxToNormalDuration;
        TweenManager.Scale(target, maxSize, PressedToMaxDuration).WithTarget(target)
            .OnComplete(() => { if (Engine.Scene.EngineObject.IsAlive(target)) TweenManager.Scale(target, rest, back).WithTarget(target); });
    }

    public override void OnPointerClick(PointerEventData? eventData)
    {
        base.OnPointerClick(ControlPointer.Left(eventData));
        if (!IsInteractable() || uiMod is null) return;
        ControlSound.Play(soundPath, uiMod);
        var cd = GetComponent<ButtonEventCD>();
        // A button without the component, or with its time run out, reports the click; the
        // cooldown restarts before the module is called.
        if (cd is null || cd.m_CDTime <= 0f)
        {
            cd?.SetInCD();
            uiMod.OnEvent(UIEVENT.UIBUTTON_CLICK, controlID, 0, gameObject);
        }
        _shared.Remove(redPointRemove, redPointId);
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
        // A button disabled while held down would otherwise keep its pressed scale.
        if (HavePressed) Release();
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        // Ends the tweens tagged with this target, so none goes on scaling for a destroyed button.
        if (tweenTarget is not null) TweenManager.KillByTarget(tweenTarget);
    }

    void Bind()
    {
        if (isBindRedPoint) return;
        if (!string.IsNullOrEmpty(redPointId) && _shared._bindRedPoint is not null && redPointTranf is not null)
        {
            isBindRedPoint = true;
            _shared.Bind(redPointId, redPointTranf);
        }
    }

    void Unbind()
    {
        // The flag pairs each unbind with an earlier bind, so repeated calls do nothing.
        if (!isBindRedPoint) return;
        if (!string.IsNullOrEmpty(redPointId) && _shared._unbindRedPoint is not null && redPointTranf is not null)
        {
            isBindRedPoint = false;
            _shared.Unbind(redPointId, redPointTranf);
        }
    }
}

/// <summary>A click cooldown for the button on the same object: while it runs, clicks are not reported.</summary>
[Lua.LuaExport]
public class ButtonEventCD : Behaviour
{
    public float m_CDMax = 1f;
    public float m_CDTime;

    public override void Update()
    {
        // May end slightly below zero, which still counts as over: from 1 with steps of 0.4 it
        // goes 0.6, 0.2, -0.2, and clicks are reported again.
        if (m_CDTime > 0f) m_CDTime -= Engine.Loop.Time.deltaTime;
    }

    [Lua.LuaHide]
    public void SetInCD() => m_CDTime = m_CDMax;

    [Lua.LuaHide]
    public float GetCD() => m_CDTime;
}
