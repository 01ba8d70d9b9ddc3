using System.Numerics;
using Engine.Assets;

namespace Engine.Render;

/// <summary>A line segment asked for one frame, in world space, with its colour.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);

/// <summary>
/// Lines drawn for a developer's eyes: each segment asked before a frame is drawn by that frame only, by
/// every camera that sees the default layer, over everything else (no depth test) and a couple of pixels
/// wide whatever its distance. The game asks for them only in its development mode. A frame takes at
/// most <see cref="MaxLines"/>; code stuck asking in a loop loses the rest of that frame's with one warning.
/// </summary>
public static class DebugLines
{
    public const int DefaultMaxLines = 20_000;

    /// <summary>How wide a line is on the screen, in pixels.</summary>
    public const float PixelWidth = 2f;

    static readonly List<DebugLine> _queued = new();
    // The lines of the frame being drawn: every host's renderer draws the same ones in that frame.
    static readonly List<DebugLine> _frame = new();
    static int _frameNumber = -1;
    static int _max = DefaultMaxLines;
    static bool _warned;
    static readonly Lazy<Material> _material = new(() => SpriteRenderer.Unlit("Debug-Line"));

    static DebugLines() => Loop.EngineLoop.RegisterReset(() =>
    {
        lock (_queued)
        {
            _queued.Clear();
            _frame.Clear();
            _frameNumber = -1;
        }
        _max = DefaultMaxLines;
        _warned = false;
    });

    public static int MaxLines
    {
        get => _max;
        set => _max = value > 0 ? value : DefaultMaxLines;
    }

    /// <summary>Lines asked since the last frame took them.</summary>
    public static int QueuedCount
    {
        get
        {
            lock (_queued) return _queued.Count;
        }
    }

    /// <summary>Draws a line from <paramref name="from"/> to <paramref name="to"/> in the next frame.</summary>
    public static void Draw(Vector3 from, Vector3 to, Color color)
    {
        if (!FiniteValue.Is(from) || !FiniteValue.Is(to)) return;
        lock (_queued)
        {
            if (_queued.Count >= _max)
            {
                if (!_warned) EngineConsole.LogWarning($"DebugLines: more than {_max} lines asked in one frame; the rest are not drawn");
                _warned = true;
                return;
            }
            _queued.Add(new DebugLine(from, to, color));
        }
    }

    /// <summary>
    /// The lines of this frame into <paramref name="into"/> (emptied first): those asked since the last
    /// frame, taken by the first renderer to ask in a frame and handed to every other one of that frame.
    /// </summary>
    internal static void Take(List<DebugLine> into)
    {
        into.Clear();
        lock (_queued)
        {
            int frame = Loop.Time.frameCount;
            if (frame != _frameNumber)
            {
                _frameNumber = frame;
                _frame.Clear();
                _frame.AddRange(_queued);
                _queued.Clear();
                _warned = false;
            }
            into.AddRange(_frame);
        }
    }

    internal static Material Material => _material.Value;

    /// <summary>
    /// Appends the lines to the open pass of <paramref name="camera"/> as camera-facing quads of
    /// <see cref="PixelWidth"/> pixels, and notes them in the list.
    /// </summary>
    internal static void Emit(DrawList list, Camera camera, List<DebugLine> lines, ref DrawVertex[] verts, ref int[] indices)
    {
        if (lines.Count == 0 || !LayerMask.Contains(camera.cullingMask, 0)) return;
        var viewport = camera.pixelRect;
        float height = MathF.Max(1f, viewport.height);
        Vector3 eye = camera.transform.position;
        Vector3 forward = camera.transform.forward;
        float halfTan = MathF.Tan(camera.fieldOfView * 0.5f * (MathF.PI / 180f));
        var state = new MaterialState(Material, BlendMode.Alpha, CompareFunction.Always, false, CullMode.Off, 0, CompareFunction.Always, StencilOp.Keep);
        var texture = UiDefaults.WhiteTexture;
        Span<Vector3> ends = stackalloc Vector3[2];
        // Runs that fit one batch; a huge frame of lines goes out in several.
        const int PerRun = DrawList.MaxBatchVertices / 4;
        for (int start = 0; start < lines.Count; start += PerRun)
        {
            int n = Math.Min(PerRun, lines.Count - start);
            if (verts.Length < n * 4) verts = new DrawVertex[n * 4];
            if (indices.Length < n * 6) indices = new int[n * 6];
            for (int i = 0; i < n; i++)
            {
                var line = lines[start + i];
                // The world size of a pixel where the line's middle is.
                float depth = camera.orthographic ? 1f : MathF.Max(Vector3.Dot((line.From + line.To) * 0.5f - eye, forward), camera.nearClipPlane);
                float perPixel = camera.orthographic ? 2f * camera.orthographicSize / height : 2f * depth * halfTan / height;
                float width = PixelWidth * perPixel;
                ends[0] = line.From;
                ends[1] = line.To == line.From ? line.From + new Vector3(perPixel, 0, 0) : line.To;
                LineRenderer.WriteRibbon(ends, eye, width, width, line.Color, line.Color, verts.AsSpan(i * 4, 4), indices.AsSpan(i * 6, 6));
                for (int k = 0; k < 6; k++) indices[i * 6 + k] += i * 4;
            }
            list.Add(_material.Value, 0, texture, state, new SortKey(int.MaxValue, int.MaxValue, 0), Matrix4x4.Identity, null, verts.AsSpan(0, n * 4), indices.AsSpan(0, n * 6));
        }
        list.NoteDebugLines(camera, lines);
    }
}
