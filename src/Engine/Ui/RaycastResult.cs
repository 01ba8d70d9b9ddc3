using System.Numerics;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>One object under a screen point, as a raycaster found it.</summary>
public struct RaycastResult
{
    public SceneObject? gameObject;

    /// <summary>The raycaster that found it.</summary>
    public BaseRaycaster? module;

    /// <summary>World distance from the event camera; 0 on an overlay.</summary>
    public float distance;

    /// <summary>The order the hit was found in, among all the hits of one raycast.</summary>
    public int index;

    /// <summary>Draw position of a graphic within its canvas: higher is drawn later, so in front.</summary>
    public int depth;

    /// <summary>The sorting order of the canvas the hit is on.</summary>
    public int sortingLayer;

    public int sortingOrder;

    public Vector2 screenPosition;

    public Vector3 worldPosition;

    public readonly bool isValid => module is not null && gameObject is not null;

    public override readonly string ToString() => $"{gameObject?.name ?? "(none)"} (order {sortingOrder}, depth {depth}, distance {distance})";
}
