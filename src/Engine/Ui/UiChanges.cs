using Engine.Loop;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// What changed in the UI since the last frame, gathered as it happens: the graphics that marked
/// themselves (vertices, colour, material, their own rectangle moved, switched on or off, moved or
/// destroyed in the hierarchy alone or as a small branch), the transforms above graphics whose own
/// pose changed (which moves their branches rigidly), whether anything wider moved (a panel's
/// rectangle, a large branch, a canvas, mask or group), and a version of the UI's hierarchy
/// that only changes of the UI's own transforms bump. The marks made during a frame are handed
/// over together to every renderer of the next render step.
/// </summary>
internal static class UiChanges
{
    static List<Graphic> _collecting = new();
    static List<Graphic> _ready = new();
    static List<Transform> _collectingMoved = new();
    static List<Transform> _readyMoved = new();
    static bool _collectingWide, _readyWide;
    static int _epoch;
    static int _handedOverFrame = -1;

    /// <summary>The mark on transforms above a graphic (below it, the graphic itself is the mark).</summary>
    internal static readonly object Above = new();

    static UiChanges()
    {
        Transform.UiChanged = OnTransform;
        Transform.UiMoved = OnMoved;
        EngineLoop.RegisterReset(() =>
        {
            _collecting.Clear();
            _ready.Clear();
            _collectingMoved.Clear();
            _readyMoved.Clear();
            _collectingWide = _readyWide = true;
            _handedOverFrame = -1;
            _servedThisRound.Clear();
            HierarchyVersion++;
            WideHierarchyVersion++;
        });
    }

    /// <summary>Bumped by re-parenting or re-ordering a transform the UI draws through.</summary>
    internal static int HierarchyVersion { get; private set; }

    /// <summary>
    /// Bumped with <see cref="HierarchyVersion"/> by every hierarchy change but the move of a lone
    /// graphic (one with nothing below it and nothing on its object that reaches other graphics),
    /// which the draw orders take in by moving only that graphic.
    /// </summary>
    internal static int WideHierarchyVersion { get; private set; }

    /// <summary>The most lone graphics moved between two sorts that are moved one by one; more sort again.</summary>
    internal const int MaxMovesPerSort = 16;

    /// <summary>The graphics marked before this render step, each once.</summary>
    internal static List<Graphic> Ready => _ready;

    /// <summary>Whether something moved that more than its own graphic depends on.</summary>
    internal static bool ReadyWide => _readyWide || _readyMoved.Count > 0;

    /// <summary>Whether something wider than a graphic changed beside the rigid moves of <see cref="ReadyMoved"/>.</summary>
    internal static bool ReadyWideBesidesMoves => _readyWide;

    /// <summary>
    /// The transforms above graphics (or graphics with children) whose own position, rotation or
    /// scale changed before this render step, each once: what is below each moved with it, unless
    /// the marks or <see cref="ReadyWideBesidesMoves"/> say otherwise.
    /// </summary>
    internal static List<Transform> ReadyMoved => _readyMoved;

    /// <summary>The most transforms moved in one round that are told apart; more are a wide change.</summary>
    internal const int MaxRigidMoves = 8;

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
            if (LoneGraphic(t) is { } moved && Graphic.NoteMoved(moved))
            {
                moved.MovedEpoch = _epoch;
                Mark(moved);
                return;
            }
            if (GraphicsBelow(t))
            {
                // A graphic with children, or a holder of a few graphics, moved or destroyed: each
                // graphic of it leaves its place and goes in where it is now, as a lone one does.
                foreach (var below in _below)
                {
                    Graphic.NoteMoved(below);
                    below.MovedEpoch = _epoch;
                    Mark(below);
                }
                _below.Clear();
                return;
            }
            _below.Clear();
            WideHierarchyVersion++;
            _collectingWide = true;
            return;
        }
        // A graphic's own rectangle with nothing below it: only that graphic is projected again.
        if (t.UiMark is Graphic g && t.childCount == 0) Mark(g);
        else _collectingWide = true;
    }

    static void OnMoved(Transform t)
    {
        // A lone graphic's own move projects that graphic again, as any change of its rectangle does.
        if (t.UiMark is Graphic g && t.childCount == 0)
        {
            Mark(g);
            return;
        }
        var moved = _collectingMoved;
        for (int i = 0; i < moved.Count; i++)
            if (ReferenceEquals(moved[i], t)) return;
        if (moved.Count >= MaxRigidMoves) _collectingWide = true;
        else moved.Add(t);
    }

    /// <summary>
    /// The graphic of a transform whose move changes the place of that graphic alone: nothing below
    /// it, one graphic on its object, and no canvas, mask or group there whose reach would move too.
    /// </summary>
    static Graphic? LoneGraphic(Transform t)
    {
        if (t.UiMark is not Graphic g || t.childCount != 0 || t.gameObject is not { } go) return null;
        var components = go.ComponentList;
        int graphics = 0;
        for (int k = 0; k < components.Count; k++)
        {
            var c = components[k];
            if (c is Graphic) graphics++;
            else if (c is Canvas or RectMask2D or CanvasGroup) return null;
        }
        return graphics == 1 ? g : null;
    }

    // The graphics of a moved branch, gathered without allocating (the list keeps its room).
    static readonly List<Graphic> _below = new();
    static readonly Stack<Transform> _walk = new();

    /// <summary>The most objects of a moved branch looked through for its graphics; a larger branch sorts again.</summary>
    internal const int MaxBranchObjects = 64;

    /// <summary>
    /// Gathers into <see cref="_below"/> the graphics on a moved UI branch and below it, when their
    /// moves change the places of those graphics alone: at least one, no more than the moves a sort
    /// takes one by one, and no canvas, mask or group among them whose reach would move too.
    /// </summary>
    static bool GraphicsBelow(Transform t)
    {
        _below.Clear();
        _walk.Clear();
        // (A branch the UI never listed, brought in from outside, is gathered the same way: its
        // graphics go in where they are now.)
        _walk.Push(t);
        int objects = 0, room = Graphic.MovesLeft;
        while (_walk.Count > 0)
        {
            var at = _walk.Pop();
            if (++objects > MaxBranchObjects || at.gameObject is not { } go)
            {
                _walk.Clear();
                return false;
            }
            var components = go.ComponentList;
            for (int k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (c is Canvas or RectMask2D or CanvasGroup || c is Graphic && _below.Count >= room)
                {
                    _walk.Clear();
                    return false;
                }
                if (c is Graphic g) _below.Add(g);
            }
            for (int i = at.childCount - 1; i >= 0; i--) _walk.Push(at.GetChild(i));
        }
        return _below.Count > 0;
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
        (_readyMoved, _collectingMoved) = (_collectingMoved, _readyMoved);
        _collectingMoved.Clear();
        _readyWide = _collectingWide;
        _collectingWide = false;
        _epoch++;
    }
}
