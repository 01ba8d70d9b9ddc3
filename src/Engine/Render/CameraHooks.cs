namespace Engine.Render;

/// <summary>
/// Steps a component on a camera's object takes around that camera's drawing each frame, in
/// component order: before its objects are chosen, before it draws and after it drew.
/// </summary>
public interface ICameraHooks
{
    void OnPreCull()
    {
    }

    void OnPreRender()
    {
    }

    void OnPostRender()
    {
    }
}

/// <summary>
/// An image step on a camera's object: it gets what the camera drew (or the step before it made)
/// and writes the next picture into <paramref name="destination"/>, usually through
/// <see cref="Graphics.Blit"/> with a material. Steps run in component order; their blits are
/// passes of the frame's list, drawn by the window and recorded by headless hosts.
/// </summary>
public interface IImageStep
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}

/// <summary>The hooks and image steps of one camera, gathered without allocating.</summary>
internal static class CameraHookList
{
    public static bool HasAny(Camera camera)
    {
        var list = camera.gameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ICameraHooks or IImageStep && Enabled(list[i])) return true;
        return false;
    }

    public static bool HasSteps(Camera camera)
    {
        var list = camera.gameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IImageStep && Enabled(list[i])) return true;
        return false;
    }

    static bool Enabled(Scene.Component c) => c is not Scene.Behaviour b || (b.enabled && !b.IsDestroyed);

    public static void Run(Camera camera, int step)
    {
        var list = camera.gameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ICameraHooks h || !Enabled(list[i])) continue;
            try
            {
                if (step == 0) h.OnPreCull();
                else if (step == 1) h.OnPreRender();
                else h.OnPostRender();
            }
            catch (Exception ex)
            {
                EngineConsole.LogException(ex);
            }
        }
    }

    /// <summary>
    /// Runs the image steps over <paramref name="drawn"/> (a pooled target the camera drew into),
    /// each into a fresh pooled target, then puts the last picture over the frame, or copies it into
    /// <paramref name="output"/> (the camera's own target). Targets go back to the pool as soon as the
    /// next step has read them; the list's passes keep their order.
    /// </summary>
    public static void RunSteps(Camera camera, RenderTexture drawn, DrawList list, RenderTexture? output = null)
    {
        var source = drawn;
        var components = camera.gameObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IImageStep step || !Enabled(components[i])) continue;
            var dest = RenderTexture.GetTemporary(drawn.width, drawn.height);
            var was = Graphics.Recording;
            Graphics.Recording = list;
            try
            {
                step.OnRenderImage(source, dest);
            }
            catch (Exception ex)
            {
                EngineConsole.LogException(ex);
            }
            finally
            {
                Graphics.Recording = was;
            }
            RenderTexture.ReleaseTemporary(source);
            source = dest;
        }
        list.AddBlit(source.texture.Gpu, output, null);
        RenderTexture.ReleaseTemporary(source);
    }
}
