using Engine;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// The black screen plane of a special skill: each time it is enabled it lives for the battle's black
/// time (<see cref="Creature.XpBlackTime"/>, or its own <see cref="m_LiveTime"/> when not kept in step),
/// fades in over <see cref="m_FadeTimeF"/>, holds, fades out over the last <see cref="m_FadeTimeB"/>,
/// and then switches its object off. The alpha goes to the "_Color" of the plane's shared material.
/// </summary>
public class BlackFade : Behaviour
{
    /// <summary>Fade times of 0 or less stand for this much, so a fade of no time is a step, not a division by zero.</summary>
    public const float MinFadeTime = 0.0001f;

#pragma warning disable IDE1006 // named as the scene's templates name it
    public bool NotSnycLiveTime;
    public float m_LiveTime = 1f;
    public float m_FadeTimeF = 0.1f;
    public float m_FadeTimeB = 0.2f;
    public MeshRenderer? m_Render;
    public Color m_Color = Color.white;
    public float m_Time;
#pragma warning restore IDE1006

    public override void Awake()
    {
        m_Render = GetComponent<MeshRenderer>();
        m_Color = Color.white;
    }

    public override void OnEnable()
    {
        if (!NotSnycLiveTime) m_LiveTime = Creature.XpBlackTime;
        m_Time = m_LiveTime;
        WriteColor();
    }

    public override void Update()
    {
        m_Time -= Time.deltaTime;
        if (m_Time < 0f)
        {
            gameObject.SetActive(false);
            return;
        }
        WriteColor();
    }

    /// <summary>
    /// The alpha at <paramref name="elapsed"/> seconds into a life with <paramref name="left"/> seconds
    /// still to go: the fade-in's share times the fade-out's, each clamped to 0..1. Both fades take their
    /// own times whatever the life is.
    /// </summary>
    public static float Alpha(float elapsed, float left, float fadeIn, float fadeOut) =>
        Math.Clamp(elapsed / fadeIn, 0f, 1f) * Math.Clamp(left / fadeOut, 0f, 1f);

    void WriteColor()
    {
        if (m_FadeTimeF <= 0f) m_FadeTimeF = MinFadeTime;
        if (m_FadeTimeB <= 0f) m_FadeTimeB = MinFadeTime;
        float alpha = Alpha(m_LiveTime - m_Time, m_Time, m_FadeTimeF, m_FadeTimeB);
        if (float.IsNaN(alpha)) alpha = 0f;
        m_Color = m_Color with { a = alpha };
        if (m_Render is { } r && r != null && r.sharedMaterial is { } mat)
            mat.SetColor("_Color", new Color(m_Color.r, m_Color.g, m_Color.b, alpha));
    }
}
