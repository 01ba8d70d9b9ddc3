using Engine.Loop;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// What changed in the UI since the last frame, gathered as it happens: the graphics that marked
/// themselves (vertices, colour, material, their own rectangle moved, switched on or off), whether
/// anything wider moved (a panel with children, a canvas), and a version of the UI's hierarchy
/// that only changes of the UI's own transforms bump. The marks made during a frame are handed
/// over together to every renderer of the next render step.
/// </summary>
internal static class UiChanges
{
    static List<Graphic> _collecting = new();
    static List<Graphic> _ready = new();
    static bool _collectingWide, _readyWide;
    static int _epoch;
    static int _handedOverFrame = -1;

    /// <summary>The mark on transforms above a graphic (below it, the graphic itself is the mark).</summary>
    internal static readonly object Above = new();

    static UiChanges()
    {
        Transform.UiChanged = OnTransform;
        EngineLoop.RegisterReset(() =>
        {
            _collecting.Clear();
            _ready.Clear();
            _collectingWide = _readyWide = true;
            _handedOverFrame = -1;
            _servedThisRound.Clear();
            HierarchyVersion++;
        });
    }

    /// <summary>Bumped by re-parenting or re-ordering a transform the UI draws through.</summary>
    internal static int HierarchyVersion { get; private set; }

    /// <summary>The graphics marked before this render step, each once.</summary>
    internal static List<Graphic> Ready => _ready;

    /// <summary>Whether something moved that more than its own graphic depends on.</summary>
    internal static bool ReadyWide => _readyWide;

    internal static int Epoch => _epoch;

    /// <summary>Makes sure the hook on transforms is in place (the first graphic does it).</summary>
    internal static void Touch()
    {
    }

    internal static void Mark(Graphic g)
    {
        if (g.MarkedEpoch == _epoch) return;
        g.MarkedEpoch = _epoch;
        _collecting.Add(g);
    }

    internal static void MarkWide() => _collectingWide = true;

    static void OnTransform(Transform t, bool hierarchy)
    {
        if (hierarchy)
        {
            HierarchyVersion++;
            _collectingWide = true;
            return;
        }
        // A graphic's own rectangle with nothing below it: only that graphic is projected again.
        if (t.UiMark is Graphic g && t.childCount == 0) Mark(g);
        else _collectingWide = true;
    }

    static readonly List<object> _servedThisRound = new();

    /// <summary>
    /// Called by each renderer as its render step starts: the first in a frame (or a renderer that
    /// already had this round's marks) takes the marks gathered so far; the others of the frame get
    /// the same ones.
    /// </summary>
    internal static void HandOver(object renderer)
    {
        bool served = false;
        foreach (var r in _servedThisRound) served |= ReferenceEquals(r, renderer);
        if (Time.frameCount == _handedOverFrame && !served)
        {
            _servedThisRound.Add(renderer);
            return;
        }
        _handedOverFrame = Time.frameCount;
        _servedThisRound.Clear();
        _servedThisRound.Add(renderer);
        (_ready, _collecting) = (_collecting, _ready);
        _collecting.Clear();
        _readyWide = _collectingWide;
        _collectingWide = false;
        _epoch++;
    }
}
