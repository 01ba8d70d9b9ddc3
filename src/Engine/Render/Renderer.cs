using System.Numerics;
using Engine.Assets;
using Engine.Scene;

namespace Engine.Render;

/// <summary>An axis-aligned box in world space: a centre and half its size on each axis.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public readonly Vector3 min => center - extents;

    public readonly Vector3 max => center + extents;

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        extents = (max - min) * 0.5f;
        center = min + extents;
    }

    /// <summary>Grows the box to hold the point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public readonly bool Contains(Vector3 point) =>
        point.X >= center.X - extents.X && point.X <= center.X + extents.X
        && point.Y >= center.Y - extents.Y && point.Y <= center.Y + extents.Y
        && point.Z >= center.Z - extents.Z && point.Z <= center.Z + extents.Z;

    public readonly bool Equals(Bounds other) => center == other.center && extents == other.extents;

    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(center, extents);

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>
/// What every renderer of the scene shares: whether it draws, the material it draws with (shared
/// between every renderer that has it, or an instance of its own made on first asking for
/// <see cref="material"/>), its sorting layer and order (a <see cref="SortingGroup"/> above it sorts
/// it with its subtree instead) and the world box its drawing covers.
/// </summary>
public abstract class Renderer : Behaviour
{
    [Serialized]
    Material? _sharedMaterial;
    Material? _instance;

    [Serialized]
    string _sortingLayerName = "Default";

    /// <summary>Later orders draw over earlier ones within a sorting layer.</summary>
    public int sortingOrder;

    /// <summary>
    /// The material shared with every other user of it (once this renderer has its own instance, that
    /// one: what it draws with); setting it drops the instance.
    /// </summary>
    public Material? sharedMaterial
    {
        get => _instance ?? _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _instance = null;
        }
    }

    /// <summary>
    /// This renderer's own material: on first reading a copy of the shared one (or of the default)
    /// that only this renderer draws with, so changing it leaves the other users alone.
    /// </summary>
    public Material material
    {
        get => _instance ??= new Material(_sharedMaterial ?? defaultMaterial) { };
        set => _instance = value;
    }

    /// <summary>The materials of its slots (one for most kinds): the shared ones, or its instances where it has them.</summary>
    public virtual Material[] sharedMaterials
    {
        get => [sharedMaterial ?? defaultMaterial];
        set
        {
            if (value is { Length: > 0 }) sharedMaterial = value[0];
        }
    }

    /// <summary>Its own materials, one per slot, made from the shared ones on first reading (see <see cref="material"/>).</summary>
    public virtual Material[] materials
    {
        get => [material];
        set
        {
            if (value is { Length: > 0 } && value[0] is { } m) material = m;
        }
    }

    /// <summary>Whether this renderer has a material instance of its own.</summary>
    public bool hasMaterialInstance => _instance is not null;

    /// <summary>The material drawn with: an override of slot 0, else the instance, else the shared one, else the kind's default.</summary>
    public Material drawMaterial => OverrideAt(0) ?? _instance ?? _sharedMaterial ?? defaultMaterial;

    /// <summary>
    /// Materials drawn in place of its own, slot by slot (a null slot, or one past the end, draws its
    /// own), while set; null: its own again. Its shared materials and instances are left as they are,
    /// so a pass that lends a renderer other materials for one draw (the outline's fills) gives them
    /// back exactly, and neither lending nor giving back allocates. The array is read as it is, not copied.
    /// </summary>
    public Material?[]? overrideMaterials { get; set; }

    /// <summary>The override of slot <paramref name="slot"/>, or none.</summary>
    protected Material? OverrideAt(int slot) => overrideMaterials is { } o && (uint)slot < (uint)o.Length ? o[slot] : null;

    /// <summary>What a renderer of this kind draws with when no material is set.</summary>
    public abstract Material defaultMaterial { get; }

    public string sortingLayerName
    {
        get => _sortingLayerName;
        set => _sortingLayerName = string.IsNullOrEmpty(value) ? "Default" : value;
    }

    /// <summary>The sorting layer's place from the back.</summary>
    public int sortingLayerID => SortingLayer.GetLayerValueFromName(_sortingLayerName);

    /// <summary>The nearest enabled sorting group on this object or above it, which sorts this renderer with its subtree.</summary>
    public SortingGroup? sortingGroup
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                var list = t.gameObject.ComponentList;
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is SortingGroup g && !g.IsDestroyed && g.isActiveAndEnabled) return g;
            }
            return null;
        }
    }

    /// <summary>The sort key this renderer draws with: its group's layer and order when it has one, else its own.</summary>
    public SortKey sortKey
    {
        get
        {
            if (sortingGroup is { } g) return new SortKey(SortingLayer.GetLayerValueFromName(g.sortingLayerName), g.sortingOrder, 0);
            return new SortKey(sortingLayerID, sortingOrder, 0);
        }
    }

    /// <summary>The world box this renderer's drawing covers (empty at its position when it draws nothing).</summary>
    public abstract Bounds bounds { get; }

    /// <summary>
    /// Whether some camera saw it in the last culling of the world (enabled, on one of that camera's
    /// layers, inside its view); false until the world is first drawn with it in it.
    /// </summary>
    public bool isVisible => !IsDestroyed && isActiveAndEnabled && SeenInCulling != 0 && SeenInCulling == WorldRenderer.CullingSerial;

    /// <summary>The culling that last saw it (see <see cref="WorldRenderer.CullingSerial"/>).</summary>
    internal int SeenInCulling;
}
