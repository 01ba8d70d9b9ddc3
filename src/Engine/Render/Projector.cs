using System.Numerics;
using Engine.Assets;
using Engine.Scene;

namespace Engine.Render;

/// <summary>
/// Throws its material onto what lies in its frustum: every camera draws the renderers it sees
/// that are inside the projector's volume (and not on one of <see cref="ignoreLayers"/>) once more
/// with <see cref="material"/>, whose "_Projector" parameter is set to world-to-projector-clip
/// space so its shader can look up "_ShadowTex" (or any picture) at each point's place in the
/// projector's view. The volume looks down the object's +z from its position, like a camera's:
/// orthographic with <see cref="orthographicSize"/> as its half height, or a perspective of
/// <see cref="fieldOfView"/> degrees, <see cref="aspectRatio"/> wide per unit of height, between
/// the near and far planes. The shipped "Projector/Shadow" shader darkens by the picture.
/// </summary>
public sealed class Projector : Behaviour
{
    /// <summary>Our shader that multiplies what it falls on by "_ShadowTex" (white leaves it as it is).</summary>
    public const string ShadowShader = "Projector/Shadow";

    public float nearClipPlane = 0.1f;
    public float farClipPlane = 100f;
    public float fieldOfView = 60f;
    public float aspectRatio = 1f;
    public bool orthographic;
    public float orthographicSize = 10f;

    /// <summary>The material drawn over the receivers; nothing is projected without one.</summary>
    public Material? material;

    /// <summary>Layers whose renderers it does not fall on (a bit per layer).</summary>
    public int ignoreLayers;

    readonly List<Renderer> _receivers = new();
    readonly HashSet<Renderer> _noted = new();

    /// <summary>World to the projector's own space: its position and rotation, looking down +z.</summary>
    public Matrix4x4 worldToProjectorMatrix => Camera.DerivedView(transform);

    /// <summary>The projector's space to its clip space (x, y and depth from -1 to 1 inside the volume).</summary>
    public Matrix4x4 projectionMatrix =>
        ClipSpace.Projection(orthographic, orthographic ? orthographicSize : fieldOfView, aspectRatio, nearClipPlane, farClipPlane);

    /// <summary>World to the projector's clip space: what "_Projector" is set to.</summary>
    public Matrix4x4 worldToProjectorClip => worldToProjectorMatrix * projectionMatrix;

    /// <summary>The renderers it fell on in the last frame drawn, over every camera, in the order first met.</summary>
    public IReadOnlyList<Renderer> receivers => _receivers;

    public override void OnEnable() => WorldRenderer.Register(this);

    public override void OnDisable()
    {
        WorldRenderer.Unregister(this);
        BeginCulling();
    }

    public override void OnDestroy() => WorldRenderer.Unregister(this);

    internal void BeginCulling()
    {
        _receivers.Clear();
        _noted.Clear();
    }

    internal void NoteReceiver(Renderer r)
    {
        if (_noted.Add(r)) _receivers.Add(r);
    }
}
