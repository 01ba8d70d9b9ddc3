using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Raycasts the graphics of the canvas on its object: the active, raycast-target graphics whose
/// rectangle holds the point, through the canvas's event camera (none for an overlay), that the
/// graphic itself and every raycast filter on it and its parents accept. Graphics seen from
/// behind are skipped unless <see cref="ignoreReversedGraphics"/> is off; a camera canvas only
/// answers for points inside its camera's viewport.
/// </summary>
/// <remarks>
/// The hit test walks the sorting root's tree once in draw order (the order of
/// <see cref="Graphic.InDrawOrder"/>: a parent before its children, an earlier sibling with all
/// below it before a later one), carrying each object's world matrix and rectangle size down from
/// its parent, so a panel of a thousand graphics costs one pass with no sorting and no allocation.
/// </remarks>
public class GraphicRaycaster : BaseRaycaster
{
    public bool ignoreReversedGraphics = true;

    // Per raycast; a raycaster is only used on the main thread, one raycast at a time.
    Canvas? _castCanvas;
    Camera? _castCamera;
    Vector3 _rayOrigin;
    Vector3 _rayDirection;
    Vector2 _castPoint;
    int _drawIndex;
    int _sortingOrder;
    int _sortingLayer;
    List<RaycastResult>? _castResults;

    public Canvas? canvas => GetComponent<Canvas>();

    public override Camera? eventCamera => canvas?.eventCamera;

    public override void Raycast(Vector2 screenPosition, List<RaycastResult> results)
    {
        var canvas = this.canvas;
        if (canvas is null || !canvas.isActiveAndEnabled || !isActiveAndEnabled) return;
        if (!float.IsFinite(screenPosition.X) || !float.IsFinite(screenPosition.Y)) return;
        canvas.rootCanvas.PlaceOnScreen();
        var cam = canvas.eventCamera;
        // A camera drawing into a texture is not on the screen: the pointer is never over its canvases.
        if (cam is not null && (cam.targetTexture is not null || !cam.pixelRect.Contains(screenPosition))) return;
        if (cam is null)
        {
            _rayOrigin = new Vector3(screenPosition, 0f);
            _rayDirection = Vector3.UnitZ;
        }
        else
        {
            var ray = cam.ScreenPointToRay(new Vector3(screenPosition, 0f));
            _rayOrigin = ray.origin;
            _rayDirection = ray.direction;
        }
        var sortingRoot = canvas.sortingRoot;
        _castCanvas = canvas;
        _castCamera = cam;
        _castPoint = screenPosition;
        _castResults = results;
        _drawIndex = 0;
        _sortingOrder = sortingRoot.sortingOrder;
        _sortingLayer = Render.SortingLayer.GetLayerValueFromName(sortingRoot.sortingLayerName);
        int first = results.Count;
        try
        {
            var top = sortingRoot.transform;
            var parent = top.parent;
            var parentWorld = parent?.worldMatrix ?? Matrix4x4.Identity;
            var parentRotation = parent?.rotation ?? Quaternion.Identity;
            var parentSize = parent is RectTransform pr ? pr.SizeInParent() : Vector2.Zero;
            Visit(top, sortingRoot, sortingRoot, parentWorld, parentRotation, parentSize, OverlayInverse(parentWorld));
        }
        finally
        {
            _castCanvas = null;
            _castCamera = null;
            _castResults = null;
        }
        // Found in draw order; what is drawn last is hit first.
        results.Reverse(first, results.Count - first);
    }

    /// <remarks>
    /// <paramref name="parentInverse"/> undoes the parent's x and y axes on the screen plane (for an
    /// overlay); a child that only moves shares its parent's axes and so its inverse.
    /// </remarks>
    void Visit(Transform node, Canvas sortingRoot, Canvas? owner, in Matrix4x4 parentWorld, Quaternion parentRotation, Vector2 parentSize, Vector4 parentInverse)
    {
        var go = node.gameObject;
        if (go is null || !go.activeSelf || go.IsDestroyed) return;
        // The list itself, not a copy: nothing below calls out while it is walked, except the
        // graphic's own test and the filters, which only run for a hit and are guarded there.
        var components = (List<Component>)go.ComponentList;
        int count = components.Count;
        // Entry 0 is the transform. A canvas of its own: a nested one that sorts by itself is
        // searched through its own sorting root.
        int graphics = 0;
        for (int i = 1; i < count; i++)
        {
            var c = components[i];
            if (c is Graphic)
            {
                graphics++;
            }
            else if (c is Canvas canvas && !canvas.IsDestroyed && canvas.enabled)
            {
                if (!ReferenceEquals(canvas, sortingRoot) && canvas.overrideSorting) return;
                owner = canvas;
            }
        }

        var local = node.localPosition;
        var localRotation = node.localRotation;
        var localScale = node.localScale;
        Matrix4x4 world;
        Quaternion rotation;
        Vector4 inverse;
        if (localRotation.IsIdentity && localScale == Vector3.One)
        {
            world = parentWorld;
            world.M41 += local.X * parentWorld.M11 + local.Y * parentWorld.M21 + local.Z * parentWorld.M31;
            world.M42 += local.X * parentWorld.M12 + local.Y * parentWorld.M22 + local.Z * parentWorld.M32;
            world.M43 += local.X * parentWorld.M13 + local.Y * parentWorld.M23 + local.Z * parentWorld.M33;
            rotation = parentRotation;
            inverse = parentInverse;
        }
        else
        {
            world = node.localMatrix * parentWorld;
            rotation = Quaternion.Normalize(parentRotation * localRotation);
            inverse = OverlayInverse(world);
        }
        var rt = node as RectTransform;
        var size = rt is null ? Vector2.Zero : rt.SizeFor(parentSize);

        if (graphics > 0)
        {
            bool mine = rt is not null && ReferenceEquals(owner, _castCanvas);
            for (int i = 1; i < count; i++)
            {
                if (components[i] is not Graphic g || g.IsDestroyed || !g.enabled) continue;
                int depth = _drawIndex++;
                if (!mine || !g.raycastTarget) continue;
                if (_castCamera is null)
                {
                    // Straight down +z: the point in the rectangle's x and y by the inverse of its axes.
                    var pivot = rt!.pivot;
                    float rx = _rayOrigin.X - world.M41, ry = _rayOrigin.Y - world.M42;
                    float x = rx * inverse.X + ry * inverse.Z, xMin = -pivot.X * size.X;
                    if (!(x >= xMin && x < xMin + size.X)) continue;
                    float y = rx * inverse.Y + ry * inverse.W, yMin = -pivot.Y * size.Y;
                    if (!(y >= yMin && y < yMin + size.Y)) continue;
                    AddHit(g, rotation, world.M43 + x * world.M13 + y * world.M23 - _rayOrigin.Z, depth);
                }
                else
                {
                    TryHit(g, rt!, world, rotation, size, depth);
                }
            }
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], sortingRoot, owner, world, rotation, size, inverse);
    }

    /// <summary>The inverse of the x and y rows' screen-plane part (x = rx * X + ry * Z, y = rx * Y + ry * W); not a number when they are degenerate.</summary>
    static Vector4 OverlayInverse(in Matrix4x4 m)
    {
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (MathF.Abs(det) < 1e-12f) return new Vector4(float.NaN);
        float inv = 1f / det;
        return new Vector4(m.M22 * inv, -m.M12 * inv, -m.M21 * inv, m.M11 * inv);
    }

    /// <summary>The hit test through a camera: solve O + tD = T + xU + yV for the rectangle's plane.</summary>
    void TryHit(Graphic g, RectTransform rt, in Matrix4x4 world, Quaternion rotation, Vector2 size, int depth)
    {
        var pivot = rt.pivot;
        float xMin = -pivot.X * size.X, yMin = -pivot.Y * size.Y;
        var u = new Vector3(world.M11, world.M12, world.M13);
        var v = new Vector3(world.M21, world.M22, world.M23);
        var r = _rayOrigin - new Vector3(world.M41, world.M42, world.M43);
        var vxd = Vector3.Cross(v, _rayDirection);
        float det = Vector3.Dot(u, vxd);
        if (MathF.Abs(det) < 1e-12f) return;
        float x = Vector3.Dot(r, vxd) / det;
        if (!(x >= xMin && x < xMin + size.X)) return;
        float y = Vector3.Dot(u, Vector3.Cross(r, _rayDirection)) / det;
        if (!(y >= yMin && y < yMin + size.Y)) return;
        float t = -Vector3.Dot(u, Vector3.Cross(v, r)) / det;
        if (t < 0f) return;
        AddHit(g, rotation, t, depth);
    }

    /// <summary>A point on the rectangle, <paramref name="t"/> along the ray: kept when it faces the eye and passes the filters.</summary>
    void AddHit(Graphic g, Quaternion rotation, float t, int depth)
    {
        var facing = _castCamera is null ? Vector3.UnitZ : _castCamera.transform.forward;
        if (ignoreReversedGraphics && Vector3.Dot(facing, Vector3.Transform(Vector3.UnitZ, rotation)) <= 0f) return;
        if (!PassesFilters(g)) return;
        var worldPoint = _rayOrigin + t * _rayDirection;
        _castResults!.Add(new RaycastResult
        {
            gameObject = g.gameObject,
            module = this,
            distance = _castCamera is null ? 0f : Vector3.Dot(worldPoint - _castCamera.transform.position, facing),
            index = _castResults.Count,
            depth = depth,
            sortingLayer = _sortingLayer,
            sortingOrder = _sortingOrder,
            screenPosition = _castPoint,
            worldPosition = worldPoint,
        });
    }

    /// <summary>The graphic's own test, then every enabled raycast filter from its object up to its canvas's sorting root.</summary>
    bool PassesFilters(Graphic g)
    {
        try
        {
            if (!g.Raycast(_castPoint, _castCamera)) return false;
            var stop = _castCanvas!.sortingRoot.transform;
            // A canvas group that ignores the groups above it ends their say (masks and other filters still count).
            bool groupsDone = false;
            for (var t = g.transform; t is not null; t = t.parent)
            {
                foreach (var c in (List<Component>)t.gameObject.ComponentList)
                {
                    if (c is not ICanvasRaycastFilter filter || c.IsDestroyed || (c is Behaviour b && !b.enabled)) continue;
                    if (c is CanvasGroup group)
                    {
                        if (groupsDone) continue;
                        groupsDone = group.ignoreParentGroups;
                    }
                    if (!filter.IsRaycastLocationValid(_castPoint, _castCamera)) return false;
                }
                if (ReferenceEquals(t, stop)) break;
            }
            return true;
        }
        catch (Exception ex)
        {
            EngineConsole.LogException(ex);
            return false;
        }
    }
}
