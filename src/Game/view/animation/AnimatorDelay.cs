using Engine;
using Engine.Animation;
using Engine.Loop;
using Engine.Scene;

namespace Game;

/// <summary>
/// The state-machine twin of <see cref="AnimationDelay"/>: plays one animator state after a delay or after
/// another sequencer has finished. On a purple card it shows the role's name and icons and, with
/// <see cref="m_isAutoHide"/>, hides itself at the end and tells the panel's script ("OnEffectHide").
/// </summary>
[Lua.LuaExport]
public class AnimatorDelay : Behaviour
{
    /// <summary>The animator integer that sends a shown reveal out.</summary>
    public const string YiChuParameter = "Do";

    /// <summary>The value of <see cref="YiChuParameter"/> that does.</summary>
    public const int YiChuValue = 10;

#pragma warning disable IDE1006 // named as the templates and scripts know them
    public SceneObject? m_Parent;
    public float FirstDelayTime;
    public float DelayTime;
    public string AniName = "ui_chouka_animation";
    public SceneObject? m_Effect;
    public SceneObject? m_Effect2;
    public SceneObject? m_ActiveObj;
    public bool m_isAutoHide;
    public UIImage? m_Sprite;
    public UIImage? m_Profession;
    public UIText? mz_Name;
    public UISystem? m_Dlg;

    [Lua.LuaHide] public float m_DTime;
    [Lua.LuaHide] public float m_DTimeInter;
    [Lua.LuaHide] public bool m_is_DelayOK;
    [Lua.LuaHide] public bool m_is_PlayOK;
    [Lua.LuaHide] public bool m_is_OnPlay;
    [Lua.LuaHide] public bool m_is_PlayQuick;
    [Lua.LuaHide] public bool m_isYiChu;
    Lua.LuaFunction? _OnEffectHide;
#pragma warning restore IDE1006

    int _finishedFrame = -1;
    bool _panelLookedUp;
    // Switching the animator on starts its machine afresh, so the exit asked for while it was off is
    // written again once it plays.
    bool _yiChuPending;

    public override void Awake()
    {
        m_is_DelayOK = m_is_PlayOK = m_is_OnPlay = false;
        DelayTime = FirstDelayTime;
        m_DTime = 0f;
        m_DTimeInter = FirstDelayTime;
        SwitchAnimator(false);
    }

    public override void OnEnable()
    {
        m_DTime = 0f;
        m_is_DelayOK = m_is_PlayOK = m_is_OnPlay = m_is_PlayQuick = false;
        _finishedFrame = -1;
        if (FirstDelayTime > 0f)
        {
            m_DTimeInter = FirstDelayTime;
            FirstDelayTime = 0f;
        }
        else
        {
            m_DTimeInter = DelayTime;
        }
        SwitchAnimator(false);
        _yiChuPending = false;
        if (m_isYiChu)
        {
            m_isYiChu = false;
            _yiChuPending = true;
            GetComponent<Animator>()?.SetInteger(YiChuParameter, YiChuValue);
        }
    }

    public override void OnDestroy()
    {
        _OnEffectHide?.Dispose();
        _OnEffectHide = null;
    }

    public bool IsPlayOK() => m_is_PlayOK;

    /// <summary>Clears the finished flag only.</summary>
    public void SetInit() => m_is_PlayOK = false;

    public void SetPlayQuick(bool quick) => m_is_PlayQuick = quick;

    public void SetDoYiChu(bool yiChu) => m_isYiChu = yiChu;

    /// <summary>Shows the role: its name, and its icons by sprite name through the panel's loader.</summary>
    public void SetRoleInFo(string? name, string? sprite, string? profession)
    {
        if (mz_Name is not null) mz_Name.text = name ?? "";
        if (!_panelLookedUp)
        {
            _panelLookedUp = true;
            if (m_Dlg is null) m_Dlg = GetComponentInParent<UISystem>();
            if (m_Dlg is not null && LuaManager.instance is { } lua)
                _OnEffectHide = lua.GetFunction(m_Dlg.uiName + ".OnEffectHide", true);
            else
                Debugger.Log("Lua function {0} not exists", (m_Dlg?.uiName ?? "") + ".OnEffectHide");
        }
        if (m_Dlg is null) return;
        if (m_Sprite is not null && !string.IsNullOrEmpty(sprite)) m_Sprite.sprite = m_Dlg.GetSprite(sprite, true);
        if (m_Profession is not null && !string.IsNullOrEmpty(profession)) m_Profession.sprite = m_Dlg.GetSprite(profession, true);
    }

    internal bool FinishedBefore(int frame) => m_is_PlayOK && _finishedFrame < frame;

    public override void Update()
    {
        if (m_is_OnPlay && Ended())
        {
            m_is_PlayOK = true;
            m_is_OnPlay = false;
            _finishedFrame = Time.frameCount;
            m_ActiveObj?.SetActive(true);
            if (m_isAutoHide)
            {
                gameObject.SetActive(false);
                TellPanelHidden();
            }
        }
        if (m_is_PlayOK || m_is_DelayOK) return;

        // With no second parent, a quick sequencer starts at once.
        if (!m_is_PlayQuick)
        {
            m_DTime += Time.deltaTime;
            if (m_Parent is not null)
            {
                if (m_Parent.GetComponent<AnimatorDelay>() is not { } parent || !parent.FinishedBefore(Time.frameCount)) return;
            }
            else if (m_DTime < m_DTimeInter)
            {
                return;
            }
        }
        DoPlay(AniName);
    }

    bool Ended()
    {
        // Without an animator there is nothing to wait for, as with a card that has no clip player.
        if (GetComponent<Animator>() is not { isInitialized: true } animator) return true;
        var state = animator.GetCurrentAnimatorStateInfo(0);
        return !state.loop && state.normalizedTime >= 1f;
    }

    void TellPanelHidden()
    {
        var fn = _OnEffectHide;
        if (fn is null || !fn.IsAlive) return;
        try { fn.CallOrThrow(); }
        catch (Exception e) { Debugger.LogException(e); }
    }

    void DoPlay(string stateName)
    {
        m_DTime = 0f;
        m_is_DelayOK = true;
        m_is_PlayOK = false;
        m_is_OnPlay = true;
        if (GetComponent<Animator>() is { } animator)
        {
            animator.enabled = true;
            animator.Play(stateName, 0, 0f);
            if (_yiChuPending) animator.SetInteger(YiChuParameter, YiChuValue);
        }
        _yiChuPending = false;
        m_Effect?.SetActive(true);
        m_Effect2?.SetActive(true);
    }

    void SwitchAnimator(bool on)
    {
        if (GetComponent<Animator>() is { } animator) animator.enabled = on;
    }
}
