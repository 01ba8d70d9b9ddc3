using System.Numerics;
using Engine.Ui;

namespace Engine.Scene;

/// <summary>
/// A transform placed inside its parent's rectangle by anchors, pivot and size.
/// The anchors are fractions of the parent's rectangle; the rectangle is the anchored area grown by
/// <see cref="sizeDelta"/>, and <see cref="anchoredPosition"/> is where the pivot sits relative to
/// the anchor reference point (the anchors' point under the pivot). The anchored position is kept,
/// not the local position: when the parent's rectangle changes, the children move and stretch
/// with their anchors. A value that is not a finite number is refused with a log line.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set
        {
            if (!Finite(value, nameof(anchorMin)) || value == _anchorMin) return;
            _anchorMin = value;
            Changed();
        }
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set
        {
            if (!Finite(value, nameof(anchorMax)) || value == _anchorMax) return;
            _anchorMax = value;
            Changed();
        }
    }

    public Vector2 pivot
    {
        get => _pivot;
        set
        {
            if (!Finite(value, nameof(pivot)) || value == _pivot) return;
            _pivot = value;
            Changed();
        }
    }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (!Finite(value, nameof(sizeDelta)) || value == _sizeDelta) return;
            _sizeDelta = value;
            Changed();
        }
    }

    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (!Finite(value, nameof(anchoredPosition)) || value == _anchoredPosition) return;
            _anchoredPosition = value;
            Realign();
        }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition, localPosition.Z);
        set
        {
            if (!float.IsFinite(value.Z))
            {
                Refuse(nameof(anchoredPosition3D), value);
                return;
            }
            anchoredPosition = new Vector2(value.X, value.Y);
            base.localPosition = new Vector3(base.localPosition.X, base.localPosition.Y, value.Z);
        }
    }

    /// <summary>The local position follows the anchored position; setting it moves the anchored position along.</summary>
    public override Vector3 localPosition
    {
        get => base.localPosition;
        set
        {
            if (!FiniteValue.Is(value))
            {
                Refuse(nameof(localPosition), value);
                return;
            }
            base.localPosition = value;
            _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
        }
    }

    /// <summary>The lower-left corner of the rectangle relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            if (!Finite(value, nameof(offsetMin))) return;
            var offset = value - offsetMin;
            SetSizeAndPosition(_sizeDelta - offset, _anchoredPosition + offset * (Vector2.One - _pivot));
        }
    }

    /// <summary>The upper-right corner of the rectangle relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            if (!Finite(value, nameof(offsetMax))) return;
            var offset = value - offsetMax;
            SetSizeAndPosition(_sizeDelta + offset, _anchoredPosition + offset * _pivot);
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var size = SizeInParent();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Makes the rectangle this size along the axis, keeping the anchors (and so growing around the pivot).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        if (!float.IsFinite(size))
        {
            Refuse(nameof(SetSizeWithCurrentAnchors), size);
            return;
        }
        int i = (int)axis;
        var parentSize = ParentSize();
        var delta = _sizeDelta;
        float value = size - parentSize[i] * (_anchorMax[i] - _anchorMin[i]);
        if (i == 0) delta.X = value;
        else delta.Y = value;
        sizeDelta = delta;
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size) =>
        SetSizeWithCurrentAnchors(horizontal ? Axis.Horizontal : Axis.Vertical, size);

    /// <summary>
    /// Anchors the rectangle to one edge of the parent, <paramref name="inset"/> in from it and
    /// <paramref name="size"/> long across that axis; the other axis is left as it is.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        if (!float.IsFinite(inset) || !float.IsFinite(size))
        {
            Refuse(nameof(SetInsetAndSizeFromParentEdge), new Vector2(inset, size));
            return;
        }
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool fromEnd = edge is Edge.Top or Edge.Right;
        float anchor = fromEnd ? 1f : 0f;
        var min = _anchorMin;
        var max = _anchorMax;
        var delta = _sizeDelta;
        var position = _anchoredPosition;
        if (axis == 0)
        {
            min.X = max.X = anchor;
            delta.X = size;
            position.X = fromEnd ? -inset - size * (1f - _pivot.X) : inset + size * _pivot.X;
        }
        else
        {
            min.Y = max.Y = anchor;
            delta.Y = size;
            position.Y = fromEnd ? -inset - size * (1f - _pivot.Y) : inset + size * _pivot.Y;
        }
        _anchorMin = min;
        _anchorMax = max;
        _sizeDelta = delta;
        _anchoredPosition = position;
        Changed();
    }

    /// <summary>World corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>Fills four corners (bottom-left, top-left, top-right, bottom-right) in world space.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = worldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Fills four corners (bottom-left, top-left, top-right, bottom-right) in local space.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Lays out this rectangle's layout subtree now instead of before the next drawing.</summary>
    public void ForceUpdateRectTransforms() => LayoutRebuilder.ForceRebuildLayoutImmediate(this);

    public override void CloneFrom(Component source, CloneMap map)
    {
        base.CloneFrom(source, map);
        if (source is RectTransform r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _sizeDelta = r._sizeDelta;
            _anchoredPosition = r._anchoredPosition;
        }
    }

    protected override void OnParentChanged()
    {
        // A move that kept the world placement has already set the anchored position through the
        // local one; a move that did not keeps the anchored position, so a copy made under a new
        // parent sits where its anchors say (a top bar at the top).
        Realign();
        LayoutRebuilder.OnRectChanged(this);
        if (parent is RectTransform p) LayoutRebuilder.OnRectChanged(p);
    }

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        var lp = base.localPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
    }

    internal Vector2 SizeInParent() => ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The size this rectangle has inside a parent of the given size.</summary>
    internal Vector2 SizeFor(Vector2 parentSize) => parentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    private void SetSizeAndPosition(Vector2 size, Vector2 position)
    {
        if (size == _sizeDelta && position == _anchoredPosition) return;
        _sizeDelta = size;
        _anchoredPosition = position;
        Changed();
    }

    private Vector2 ParentSize() => parent is RectTransform p ? p.SizeInParent() : Vector2.Zero;

    private Vector2 AnchorReference()
    {
        if (parent is not RectTransform p)
        {
            return Vector2.Zero;
        }
        var ps = p.SizeInParent();
        var pp = p._pivot;
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(ps.X * (anchor.X - pp.X), ps.Y * (anchor.Y - pp.Y));
    }

    /// <summary>Anchors, pivot or size changed: this rectangle moves, and its children follow its new shape.</summary>
    private void Changed()
    {
        // A new size alone moves nothing, yet every mesh on this rectangle must be built again.
        ChangeVersion++;
        if (UiMark is not null) UiChanged?.Invoke(this, false);
        Realign();
        foreach (var child in Children)
            if (child is RectTransform r) r.ParentResized();
        LayoutRebuilder.OnRectChanged(this);
    }

    private void ParentResized()
    {
        ChangeVersion++;
        if (UiMark is not null) UiChanged?.Invoke(this, false);
        Realign();
        // Only a child that stretches with its parent changes shape and must pass the change down.
        if (_anchorMin == _anchorMax) return;
        foreach (var child in Children)
            if (child is RectTransform r) r.ParentResized();
        LayoutRebuilder.OnRectChanged(this);
    }

    private void Realign()
    {
        var target = AnchorReference() + _anchoredPosition;
        var lp = base.localPosition;
        if (lp.X != target.X || lp.Y != target.Y) base.localPosition = new Vector3(target, lp.Z);
    }

    private bool Finite(Vector2 value, string what)
    {
        if (FiniteValue.Is(value)) return true;
        Refuse(what, value);
        return false;
    }

    private void Refuse(string what, object value) => FiniteValue.Refuse($"RectTransform \"{name}\"", what, value);
}
