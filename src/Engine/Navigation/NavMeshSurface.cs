using Engine.Assets;
using Engine.Scene;

namespace Engine.Navigation;

/// <summary>
/// Puts a scene's navigation mesh in place: reads <see cref="data"/> (the mesh file) when created and makes
/// it <see cref="NavMesh.Active"/> while enabled, so walkers that name no mesh use it. A file that does not
/// read leaves no mesh, with one log line saying why.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    public TextAsset? data;

    NavMesh? _mesh;

    public NavMesh? mesh => _mesh;

    public override void Awake() => Load();

    /// <summary>Reads <see cref="data"/> again (after a script or a test set it).</summary>
    public void Load()
    {
        _mesh = null;
        if (data is null) return;
        _mesh = NavMesh.Read(data.Bytes, out var error);
        if (_mesh is null) EngineConsole.LogError($"Navigation mesh \"{data.Name}\" on \"{name}\" is not used: {error}");
        else if (_mesh.DroppedTriangles > 0) EngineConsole.LogWarning($"Navigation mesh \"{data.Name}\": {_mesh.DroppedTriangles} triangles without area are left out");
        if (isActiveAndEnabled && _mesh is not null) NavMesh.Active = _mesh;
    }

    public override void OnEnable()
    {
        if (_mesh is not null) NavMesh.Active = _mesh;
    }

    public override void OnDisable()
    {
        if (ReferenceEquals(NavMesh.Active, _mesh)) NavMesh.Active = null;
    }
}
