using System.Numerics;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>A plain coloured rectangle: the smallest graphic there is.</summary>
public sealed class Box : Graphic
{
}

internal static class UiFixtures
{
    /// <summary>A root canvas object with a raycaster.</summary>
    public static Canvas MakeCanvas(string name, int sortingOrder = 0, RenderMode mode = RenderMode.ScreenSpaceOverlay, Engine.Render.Camera? camera = null)
    {
        var go = new SceneObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = mode;
        canvas.worldCamera = camera;
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<GraphicRaycaster>();
        canvas.PlaceOnScreen();
        return canvas;
    }

    /// <summary>A box under <paramref name="parent"/>, centred at <paramref name="centre"/> in the parent's space.</summary>
    public static Box MakeBox(string name, Transform parent, Vector2 centre, Vector2 size)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent, false);
        var box = go.AddComponent<Box>();
        var rt = box.rectTransform;
        rt.sizeDelta = size;
        rt.localPosition = new Vector3(centre, 0);
        return box;
    }
}
