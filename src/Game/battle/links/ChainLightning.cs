using System.Numerics;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// A jagged lightning line between two transforms, redrawn with fresh random kinks 20 times a second
/// of frame time (not every frame), the first 0.05 s after it is made. Each redraw halves a segment's displacement until it drops below
/// <see cref="detail"/>; a template's detail of 0 or less would never get there, so the detail is held
/// above a floor and the halving stops at <see cref="TimelineLimits.MaxLightningDepth"/> levels whatever the values.
/// </summary>
public sealed class ChainLightning : Behaviour
{
    /// <summary>Seconds between redraws.</summary>
    public const float RedrawInterval = 0.05f;

    /// <summary>The smallest detail a line is drawn with.</summary>
    public const float MinDetail = 1e-3f;

    public float detail = 1f;
    public float displacement = 8f;
    public Transform? EndPostion;
    public Transform? StartPosition;
    public float yOffset;

    LineRenderer? _lineRender;
    readonly List<Vector3> _linePosList = new();

    [NonSerialized] public float delta = RedrawInterval;

    /// <summary>Where the random kinks come from; tests may give a seeded one.</summary>
    internal Random Rng { get; set; } = Random.Shared;

    /// <summary>The points of the last redraw.</summary>
    public IReadOnlyList<Vector3> Points => _linePosList;

    public override void Awake() => _lineRender = GetComponent<LineRenderer>();

    /// <summary>Redraws so far.</summary>
    internal int Redraws { get; private set; }

    public override void Update()
    {
        delta -= Time.deltaTime;
        if (delta > 0) return;
        // What a frame overran the interval by counts toward the next one, so the line is redrawn 20
        // times a second whatever the frame rate; a long stall redraws once, not once per interval missed.
        delta += RedrawInterval;
        if (delta <= 0) delta = RedrawInterval;
        Redraw();
    }

    /// <summary>Rebuilds the line now.</summary>
    public void Redraw()
    {
        Redraws++;
        _linePosList.Clear();
        var up = new Vector3(0, yOffset, 0);
        var end = (End(EndPostion) ?? Vector3.Zero) + up;
        var start = (End(StartPosition) ?? Vector3.Zero) + up;
        float min = detail > MinDetail ? detail : MinDetail;
        float d = float.IsFinite(displacement) ? displacement : 0f;
        Subdivide(start, end, d, min, 0, Math.Clamp(TimelineLimits.MaxLightningDepth, 0, 13));
        _linePosList.Add(end);
        if (_lineRender is not { IsDestroyed: false } line) return;
        int n = Math.Min(_linePosList.Count, LineRenderer.MaxPositions);
        line.positionCount = n;
        for (int i = 0; i < n; i++) line.SetPosition(i, _linePosList[i]);
    }

    void Subdivide(Vector3 a, Vector3 b, float d, float min, int depth, int maxDepth)
    {
        if (d < min || depth >= maxDepth)
        {
            _linePosList.Add(a);
            return;
        }
        var m = (a + b) / 2;
        m.X += d * (Rng.NextSingle() - 0.5f);
        m.Y += d * (Rng.NextSingle() - 0.5f);
        m.Z += d * (Rng.NextSingle() - 0.5f);
        Subdivide(a, m, d / 2, min, depth + 1, maxDepth);
        Subdivide(m, b, d / 2, min, depth + 1, maxDepth);
    }

    static Vector3? End(Transform? t) => t is { IsDestroyed: false } ? t.position : null;
}
