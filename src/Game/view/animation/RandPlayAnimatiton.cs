using Engine.Animation;
using Engine.Loop;
using Engine.Scene;

namespace Game;

/// <summary>
/// Plays the idle flourish "lapai" at random intervals, with one effect restarted for it and the other
/// hidden until the animator is back in "ready".
/// </summary>
public class RandPlayAnimatiton : Behaviour
{
    public const string FlourishState = "lapai";
    public const string RestState = "ready";

#pragma warning disable IDE1006 // named as the templates know them
    public float m_RandTimeBegin = 5f;
    public float m_RandTimeEnd = 10f;
    public SceneObject? Effect0;
    public SceneObject? Effect1;
    public Animator? m_Animator;
    public float mDtimeInter;
    public float m_DTime;
    public bool isLapai;
#pragma warning restore IDE1006

    /// <summary>The intervals' source; a test seeds its own before the object is first activated.</summary>
    internal Random Rng { get; set; } = Random.Shared;

    public override void Awake()
    {
        m_Animator = GetComponent<Animator>();
        mDtimeInter = NextInterval();
    }

    public override void OnEnable()
    {
        Effect1?.SetActive(false);
        Effect0?.SetActive(true);
    }

    public override void Update()
    {
        m_DTime += Time.deltaTime;
        if (m_DTime < mDtimeInter) return;
        mDtimeInter = NextInterval();
        m_DTime = 0f;
        if (m_Animator is null) return;
        m_Animator.Play(FlourishState);
        Effect1?.SetActive(false);
        Effect1?.SetActive(true);
        Effect0?.SetActive(false);
        isLapai = true;
    }

    public override void LateUpdate()
    {
        if (!isLapai || m_Animator is null) return;
        if (!m_Animator.GetCurrentAnimatorStateInfo(0).IsName(RestState)) return;
        isLapai = false;
        Effect0?.SetActive(true);
    }

    float NextInterval() => m_RandTimeBegin + (m_RandTimeEnd - m_RandTimeBegin) * Rng.NextSingle();
}
