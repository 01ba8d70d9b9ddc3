using System.Collections;
using System.Numerics;
using Engine.Loop;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// A floating "+score" over the board: it rises 150 units in 1 s and, half-way, fades out in 0.5 s,
/// both on the smooth-step curve. It does not go back to its pool here; its template does that itself.
/// </summary>
[Lua.LuaExport("Quillbrook.Game.UI.ScoreText")]
public sealed class ScoreText : Behaviour
{
    public const float Rise = 150f;
    public const float RiseSeconds = 1f;
    public const float FadeDelay = 0.5f;
    public const float FadeSeconds = 0.5f;

    public RectTransform? rect;

    public Text? text;

    public override void Awake()
    {
        rect = transform as RectTransform;
        text = GetComponent<Text>();
    }

    public override void OnEnable()
    {
        if (text != null) text.color = text.color with { a = 1f };
    }

    public override void Update() => transform.localScale = Vector3.One;

    public void StartAnimation()
    {
        if (rect == null) return;
        StartCoroutine(Move(rect.anchoredPosition, rect.anchoredPosition + new Vector2(0f, Rise), RiseSeconds));
        StartCoroutine(Fade(FadeDelay, FadeSeconds));
    }

    /// <summary>The smooth-step of t, with t clamped to 0…1.</summary>
    public static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    IEnumerator Move(Vector2 from, Vector2 to, float seconds)
    {
        float t = 0f;
        while (t <= 1f)
        {
            t += Time.deltaTime / seconds;
            if (rect != null) rect.anchoredPosition = Vector2.Lerp(from, to, SmoothStep(t));
            yield return new WaitForEndOfFrame();
        }
    }

    IEnumerator Fade(float delay, float seconds)
    {
        yield return new WaitForSeconds(delay);
        float from = text != null ? text.color.a : 1f;
        float t = 0f;
        while (t <= 1f)
        {
            t += Time.deltaTime / seconds;
            if (text != null) text.color = text.color with { a = from + (0f - from) * SmoothStep(t) };
            yield return new WaitForEndOfFrame();
        }
    }
}
