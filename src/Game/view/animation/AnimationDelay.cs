using Engine;
using Engine.Audio;
using Engine.Loop;
using Engine.Scene;
using LegacyAnimation = Engine.Animation.Animation;

namespace Game;

/// <summary>
/// Plays one legacy clip after a delay or after another sequencer has finished, switches effect objects
/// on, and tells the scripts once when it is done. A row of these linked by <see cref="m_Parent"/> turns
/// cards over one after the other; a purple card hands over to the <see cref="AnimatorDelay"/> on its
/// effect object and finishes only when that one has. A predecessor counts from the frame after it
/// finished, so a row plays the same way whatever order its cards are updated in.
/// </summary>
[Lua.LuaExport]
public class AnimationDelay : Behaviour
{
#pragma warning disable IDE1006 // named as the templates and scripts know them
    public SceneObject? m_Parent;
    public SceneObject? m_Parent2;
    public float FirstDelayTime;
    public float DelayTime;
    public string AniName = "KaPaiFanZhuan";
    public SceneObject? m_Effect;
    public SceneObject? m_Effect2;
    public SceneObject? m_ActiveObj;
    public SceneObject? m_ZiKaEffectObj;
    public SceneObject? m_MaskObj;
    public bool m_isZiKa;
    public bool m_isLast;
    public string mz_RoleName = "";
    public string mz_RoleIcon = "";
    public string mz_ProfessionIcon = "";

    [Lua.LuaHide] public float m_DTime;
    [Lua.LuaHide] public float m_DTimeInter;
    [Lua.LuaHide] public bool m_is_DelayOK;
    [Lua.LuaHide] public bool m_is_PlayOK;
    [Lua.LuaHide] public bool m_is_OnPlay;
    [Lua.LuaHide] public bool m_is_PlayQuick;
    [Lua.LuaHide] public bool m_isYiChu;
    Lua.LuaFunction? _luaFuncCallBack;
#pragma warning restore IDE1006

    int _finishedFrame = -1;

    public override void Awake()
    {
        m_is_DelayOK = m_is_PlayOK = m_is_OnPlay = false;
        DelayTime = FirstDelayTime;
        m_DTime = 0f;
        m_DTimeInter = FirstDelayTime;
        SwitchClipPlayer(false);
    }

    public override void OnEnable()
    {
        m_DTime = 0f;
        m_is_DelayOK = m_is_PlayOK = m_is_OnPlay = m_is_PlayQuick = false;
        _finishedFrame = -1;
        // The first delay applies to the first enabling only; later ones wait DelayTime.
        if (FirstDelayTime > 0f)
        {
            m_DTimeInter = FirstDelayTime;
            FirstDelayTime = 0f;
        }
        else
        {
            m_DTimeInter = DelayTime;
        }
        SwitchClipPlayer(false);
    }

    public override void OnDestroy() => SetFinishCallBack(null);

    public bool IsPlayOK() => m_is_PlayOK;

    public void SetPlayQuick(bool quick) => m_is_PlayQuick = quick;

    /// <summary>Only a purple card with its effect object takes the flag; it goes to that effect when it is shown.</summary>
    public void SetDoYiChu(bool yiChu)
    {
        if (m_isZiKa && m_ZiKaEffectObj is not null) m_isYiChu = yiChu;
    }

    /// <summary>Holds the function called once at the end; the one held before is given back.</summary>
    public void SetFinishCallBack(Lua.LuaFunction? callback)
    {
        var old = _luaFuncCallBack;
        _luaFuncCallBack = callback;
        // Each hand-out from the scripts is one use, the same function set twice too.
        old?.Dispose();
    }

    /// <summary>Finished in a frame before this one: what a successor waits for.</summary>
    internal bool FinishedBefore(int frame) => m_is_PlayOK && _finishedFrame < frame;

    public override void Update()
    {
        if (m_is_OnPlay)
        {
            if (m_isZiKa && m_ZiKaEffectObj is not null)
            {
                StepPurpleCard(m_ZiKaEffectObj);
                return;
            }
            var player = GetComponent<LegacyAnimation>();
            // Without a clip player there is nothing to wait for: the clip counts as ended.
            if (player is null || !player.isPlaying)
            {
                Finish();
                CallBackOnce();
            }
        }
        if (m_is_PlayOK || m_is_DelayOK) return;

        int frame = Time.frameCount;
        if (!m_is_PlayQuick)
        {
            m_DTime += Time.deltaTime;
            if (m_Parent is not null)
            {
                if (m_Parent.GetComponent<AnimationDelay>() is not { } parent || !parent.FinishedBefore(frame)) return;
            }
            else if (m_DTime < m_DTimeInter)
            {
                return;
            }
        }
        else if (m_Parent2 is not null)
        {
            if (m_Parent2.GetComponent<AnimationDelay>() is not { } parent2 || !parent2.FinishedBefore(frame)) return;
            m_Parent2 = null;
        }
        DoPlay(AniName);
    }

    void StepPurpleCard(SceneObject effect)
    {
        var reveal = effect.GetComponent<AnimatorDelay>();
        if (reveal is not null && reveal.IsPlayOK())
        {
            effect.SetActive(false);
            reveal.SetInit();
            Finish();
            if (m_isLast && m_MaskObj is not null)
            {
                m_isLast = false;
                m_MaskObj.SetActive(false);
            }
            CallBackOnce();
            return;
        }
        if (effect.activeSelf) return;
        reveal?.SetRoleInFo(mz_RoleName, mz_RoleIcon, mz_ProfessionIcon);
        EngineConsole.LogWarning("显示 紫卡 名字=" + mz_RoleName + ",图标=" + mz_RoleIcon);
        reveal?.SetDoYiChu(m_isYiChu);
        effect.SetActive(true);
        m_isYiChu = false;
    }

    void DoPlay(string clipName)
    {
        m_DTime = 0f;
        m_is_DelayOK = true;
        m_is_PlayOK = false;
        m_is_OnPlay = true;
        if (GetComponent<LegacyAnimation>() is { } player)
        {
            player.enabled = true;
            player.Play(clipName);
        }
        m_Effect?.SetActive(true);
        m_Effect2?.SetActive(true);
        bool purple = m_isZiKa && m_ZiKaEffectObj is not null;
        if (m_is_PlayQuick && purple) m_MaskObj?.SetActive(true);
        if (!m_is_PlayQuick && !purple) GetComponent<AudioSource>()?.Play();
    }

    void Finish()
    {
        m_is_PlayOK = true;
        m_is_OnPlay = false;
        _finishedFrame = Time.frameCount;
        m_ActiveObj?.SetActive(true);
    }

    void CallBackOnce()
    {
        var callback = _luaFuncCallBack;
        if (callback is null) return;
        // Dropped before the call, so a callback that sets a new one keeps it.
        _luaFuncCallBack = null;
        try { callback.Call(); }
        catch (Exception e) { Debugger.LogException(e); }
        finally { callback.Dispose(); }
    }

    void SwitchClipPlayer(bool on)
    {
        if (GetComponent<LegacyAnimation>() is { } player) player.enabled = on;
    }
}
