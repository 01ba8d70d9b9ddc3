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
    Canvas? castCanvas;
    Camera? castCamera;
    Vector3 rayOrigin;
    Vector3 rayDirection;
    Vector2 castPoint;
    int drawIndex;
    int sortingOrder;
    List<RaycastResult>? castResults;

    public Canvas? canvas => GetComponent<Canvas>();

    public override Camera? eventCamera => canvas?.eventCamera;

    public override void Raycast(Vector2 screenPosition, List<RaycastResult> results)
    {
        var canvas = this.canvas;
        if (canvas is null || !canvas.isActiveAndEnabled || !isActiveAndEnabled) return;
        if (!float.IsFinite(screenPosition.X) || !float.IsFinite(screenPosition.Y)) return;
        canvas.rootCanvas.PlaceOnScreen();
        var cam = canvas.eventCamera;
        if (cam is not null && !cam.pixelRect.Contains(screenPosition)) return;
        if (cam is null)
        {
            rayOrigin = new Vector3(screenPosition, 0f);
            rayDirection = Vector3.UnitZ;
        }
        else
        {
            var ray = cam.ScreenPointToRay(new Vector3(screenPosition, 0f));
            rayOrigin = ray.origin;
            rayDirection = ray.direction;
        }
        var sortingRoot = canvas.sortingRoot;
        castCanvas = canvas;
        castCamera = cam;
        castPoint = screenPosition;
        castResults = results;
        drawIndex = 0;
        sortingOrder = sortingRoot.sortingOrder;
        int first = results.Count;
        try
        {
            var top = sortingRoot.transform;
            var parent = top.parent;
            var parentWorld = parent?.worldMatrix ?? Matrix4x4.Identity;
            var parentRotation = parent?.rotation ?? Quaternion.Identity;
            var parentSize = parent is RectTransform pr ? pr.SizeInParent() : Vector2.Zero;
            Visit(top, sortingRoot, sortingRoot, parentWorld, parentRotation, parentSize);
        }
        finally
        {
            castCanvas = null;
            castCamera = null;
            castResults = null;
        }
        // Found in draw order; what is drawn last is hit first.
        results.Reverse(first, results.Count - first);
    }

    void Visit(Transform node, Canvas sortingRoot, Canvas? owner, in Matrix4x4 parentWorld, Quaternion parentRotation, Vector2 parentSize)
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
        if (localRotation.IsIdentity && localScale == Vector3.One)
        {
            world = parentWorld;
            world.M41 += local.X * parentWorld.M11 + local.Y * parentWorld.M21 + local.Z * parentWorld.M31;
            world.M42 += local.X * parentWorld.M12 + local.Y * parentWorld.M22 + local.Z * parentWorld.M32;
            world.M43 += local.X * parentWorld.M13 + local.Y * parentWorld.M23 + local.Z * parentWorld.M33;
            rotation = parentRotation;
        }
        else
        {
            world = node.localMatrix * parentWorld;
            rotation = Quaternion.Normalize(parentRotation * localRotation);
        }
        var rt = node as RectTransform;
        var size = rt is null ? Vector2.Zero : rt.SizeFor(parentSize);

        if (graphics > 0)
        {
            bool mine = rt is not null && ReferenceEquals(owner, castCanvas);
            for (int i = 1; i < count; i++)
            {
                if (components[i] is not Graphic g || g.IsDestroyed || !g.enabled) continue;
                int depth = drawIndex++;
                if (mine && g.raycastTarget) TryHit(g, rt!, world, rotation, size, depth);
            }
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], sortingRoot, owner, world, rotation, size);
    }

    void TryHit(Graphic g, RectTransform rt, in Matrix4x4 world, Quaternion rotation, Vector2 size, int depth)
    {
        // The rectangle's plane: origin T, axes U (local x) and V (local y). Solve O + tD = T + xU + yV.
        float x, y, t;
        var pivot = rt.pivot;
        float xMin = -pivot.X * size.X, yMin = -pivot.Y * size.Y;
        float rx = rayOrigin.X - world.M41, ry = rayOrigin.Y - world.M42;
        if (castCamera is null)
        {
            // Straight down +z: only the x and y rows matter.
            float det = world.M11 * world.M22 - world.M12 * world.M21;
            if (MathF.Abs(det) < 1e-12f) return;
            float inv = 1f / det;
            x = (rx * world.M22 - ry * world.M21) * inv;
            if (!(x >= xMin && x < xMin + size.X)) return;
            y = (world.M11 * ry - world.M12 * rx) * inv;
            if (!(y >= yMin && y < yMin + size.Y)) return;
            t = world.M43 + x * world.M13 + y * world.M23 - rayOrigin.Z;
        }
        else
        {
            var u = new Vector3(world.M11, world.M12, world.M13);
            var v = new Vector3(world.M21, world.M22, world.M23);
            var r = new Vector3(rx, ry, rayOrigin.Z - world.M43);
            var vxd = Vector3.Cross(v, rayDirection);
            float det = Vector3.Dot(u, vxd);
            if (MathF.Abs(det) < 1e-12f) return;
            x = Vector3.Dot(r, vxd) / det;
            if (!(x >= xMin && x < xMin + size.X)) return;
            y = Vector3.Dot(u, Vector3.Cross(r, rayDirection)) / det;
            if (!(y >= yMin && y < yMin + size.Y)) return;
            t = -Vector3.Dot(u, Vector3.Cross(v, r)) / det;
            if (t < 0f) return;
        }
        var facing = castCamera is null ? Vector3.UnitZ : castCamera.transform.forward;
        if (ignoreReversedGraphics && Vector3.Dot(facing, Vector3.Transform(Vector3.UnitZ, rotation)) <= 0f) return;
        if (!PassesFilters(g)) return;
        var worldPoint = rayOrigin + t * rayDirection;
        castResults!.Add(new RaycastResult
        {
            gameObject = g.gameObject,
            module = this,
            distance = castCamera is null ? 0f : Vector3.Dot(worldPoint - castCamera.transform.position, facing),
            index = castResults.Count,
            depth = depth,
            sortingOrder = sortingOrder,
            screenPosition = castPoint,
            worldPosition = worldPoint,
        });
    }

    /// <summary>The graphic's own test, then every enabled raycast filter from its object up to its canvas's sorting root.</summary>
    bool PassesFilters(Graphic g)
    {
        try
        {
            if (!g.Raycast(castPoint, castCamera)) return false;
            var stop = castCanvas!.sortingRoot.transform;
            for (var t = g.transform; t is not null; t = t.parent)
            {
                foreach (var c in (List<Component>)t.gameObject.ComponentList)
                {
                    if (c is not ICanvasRaycastFilter filter || c.IsDestroyed || (c is Behaviour b && !b.enabled)) continue;
                    if (!filter.IsRaycastLocationValid(castPoint, castCamera)) return false;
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
