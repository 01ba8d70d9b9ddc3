using System.Numerics;
using Engine.Render;

namespace Engine.Ui;

/// <summary>
/// Raycasts the graphics of the canvas on its object: the active, raycast-target graphics whose
/// rectangle holds the point, through the canvas's event camera (none for an overlay). Graphics
/// seen from behind are skipped unless <see cref="ignoreReversedGraphics"/> is off; a camera
/// canvas only answers for points inside its camera's viewport.
/// </summary>
public class GraphicRaycaster : BaseRaycaster
{
    public bool ignoreReversedGraphics = true;

    public Canvas? canvas => GetComponent<Canvas>();

    public override Camera? eventCamera => canvas?.eventCamera;

    public override void Raycast(Vector2 screenPosition, List<RaycastResult> results)
    {
        var canvas = this.canvas;
        if (canvas is null || !canvas.isActiveAndEnabled || !isActiveAndEnabled) return;
        canvas.rootCanvas.PlaceOnScreen();
        var cam = canvas.eventCamera;
        if (cam is not null && !cam.pixelRect.Contains(screenPosition)) return;
        var facing = cam is null ? Vector3.UnitZ : cam.transform.forward;
        var eye = cam?.transform.position ?? Vector3.Zero;
        var sortingRoot = canvas.sortingRoot;
        int sortingOrder = sortingRoot.sortingOrder;

        // Numbered in the draw order of everything sharing the sorting root, so nested canvases' depths compare.
        var graphics = Graphic.InDrawOrder(sortingRoot);
        // Front to back: what is drawn last is hit first.
        for (int depth = graphics.Count - 1; depth >= 0; depth--)
        {
            var g = graphics[depth];
            if (!g.raycastTarget || !ReferenceEquals(g.canvas, canvas)) continue;
            var rt = g.rectTransform;
            if (!RectTransformUtility.RectangleContainsScreenPoint(rt, screenPosition, cam)) continue;
            if (ignoreReversedGraphics && Vector3.Dot(facing, rt.forward) <= 0f) continue;
            if (!g.Raycast(screenPosition, cam)) continue;
            RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, screenPosition, cam, out var world);
            results.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = cam is null ? 0f : Vector3.Dot(world - eye, facing),
                index = results.Count,
                depth = depth,
                sortingOrder = sortingOrder,
                screenPosition = screenPosition,
                worldPosition = world,
            });
        }
    }
}
