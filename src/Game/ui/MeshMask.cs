using System.Collections;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// Clips the renderers below a UI rectangle (particles, meshes shown in a panel) to it: asked to
/// <see cref="Refresh"/>, it waits 0.2 s (the layout settles meanwhile) and writes the rectangle's world
/// bounds into each renderer's shared material as "_MinX", "_MinY", "_MaxX", "_MaxY", which their
/// shaders clip to. Asks during the wait are dropped, not queued.
/// </summary>
public class MeshMask : Behaviour
{
    /// <summary>Seconds from a request to the write.</summary>
    public const float Delay = 0.2f;

#pragma warning disable IDE1006 // named as the design names it
    /// <summary>True while a refresh waits.</summary>
    public bool _Freeze;
#pragma warning restore IDE1006

    public override void OnEnable() => _Freeze = false;

    /// <summary>Writes the bounds 0.2 s from now, unless a refresh already waits.</summary>
    public void Refresh()
    {
        if (_Freeze || !isActiveAndEnabled) return;
        _Freeze = true;
        StartCoroutine(Write());
    }

    IEnumerator Write()
    {
        yield return new WaitForSeconds(Delay);
        var p = transform.localPosition;
        var size = transform is RectTransform rt ? rt.rect.size : Vector2.Zero;
        var min = transform.TransformPoint(new Vector3(p.X - size.X / 2, p.Y - size.Y / 2, 0));
        var max = transform.TransformPoint(new Vector3(p.X + size.X / 2, p.Y + size.Y / 2, 0));
        if (FiniteValue.Is(min) && FiniteValue.Is(max))
        {
            foreach (var r in GetComponentsInChildren<Renderer>())
            {
                if (!r.gameObject.activeSelf) continue;
                // Written into the kind's default, the clip would reach every such renderer anywhere: one
                // without a material gets one of its own first.
                var m = r.sharedMaterial ??= new Material(r.defaultMaterial);
                m.SetFloat("_MinX", min.X);
                m.SetFloat("_MinY", min.Y);
                m.SetFloat("_MaxX", max.X);
                m.SetFloat("_MaxY", max.Y);
            }
        }
        else
        {
            EngineConsole.LogWarning($"MeshMask \"{name}\": its bounds are not numbers; the clip is left as it was");
        }
        _Freeze = false;
    }
}
