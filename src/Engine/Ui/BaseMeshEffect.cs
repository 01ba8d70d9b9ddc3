using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// A mesh modifier component: it changes the mesh of the graphic on its own object each time that
/// graphic rebuilds, and makes the graphic rebuild when it is turned on or off, so the effect comes
/// and goes with it. A modifier that is off, or on an object that is not active, leaves the mesh alone.
/// </summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    Graphic? _graphic;

    /// <summary>The graphic on this object (null when there is none or it was destroyed).</summary>
    protected Graphic? graphic
    {
        get
        {
            if (_graphic is null || _graphic.IsDestroyed) _graphic = IsDestroyed ? null : GetComponent<Graphic>();
            return _graphic is { IsDestroyed: false } g ? g : null;
        }
    }

    public override void OnEnable() => graphic?.SetVerticesDirty();

    public override void OnDisable() => graphic?.SetVerticesDirty();

    public override void OnDestroy() => graphic?.SetVerticesDirty();

    public void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled) return;
        Modify(vh);
    }

    /// <summary>Changes or replaces the mesh in <paramref name="vh"/>.</summary>
    protected abstract void Modify(VertexHelper vh);
}
