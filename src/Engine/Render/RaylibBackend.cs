using Raylib_cs;
using Material = Engine.Assets.Material;

namespace Engine.Render;

/// <summary>
/// Draws a draw list in the open window, inside the host's design-size target: one run of
/// triangles per batch, with the batch's texture and its material's shader. The flip from the
/// engine's bottom-left space to the target's top-left one (positions and texture rows) happens here.
/// </summary>
public sealed class RaylibBackend : IRenderBackend, IDisposable
{
    const int Triangles = 0x0004;

    readonly Dictionary<string, Shader?> shaders = new(StringComparer.Ordinal);
    readonly Dictionary<(uint Shader, string Name), int> locations = new();

    /// <summary>Draw calls issued by the last submission (one per batch that had a texture to draw).</summary>
    public int DrawCalls { get; private set; }

    public void Submit(DrawList list)
    {
        DrawCalls = 0;
        if (!WindowState.IsOpen) return;
        float height = list.Height;
        var vertices = list.Vertices;
        var indices = list.Indices;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var batches = list.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            var texture = batch.Texture ?? UiDefaults.WhiteTexture;
            if (!texture.TryGetTexture(out var t)) continue;
            var shader = ShaderFor(batch.Material);
            if (shader is { } s)
            {
                Raylib.BeginShaderMode(s);
                SetParameters(s, batch.Material!);
            }
            // Begin first: starting a run of another primitive resets the run's texture to the default.
            Rlgl.Begin(Triangles);
            Rlgl.SetTexture(t.Id);
            int end = batch.IndexStart + batch.IndexCount;
            for (int i = batch.IndexStart; i < end; i++)
            {
                ref readonly var v = ref vertices[indices[i]];
                Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                // Texture rows are stored top row first, engine coordinates count v up from the bottom.
                Rlgl.TexCoord2f(v.uv.X, 1f - v.uv.Y);
                Rlgl.Vertex2f(v.position.X, height - v.position.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (shader is not null) Raylib.EndShaderMode();
            else Rlgl.DrawRenderBatchActive();
            DrawCalls++;
        }
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Draws a whole texture over a target through the material's shader (the default when it has
    /// none of ours). The target's rows end up top row first, as every texture's are.
    /// </summary>
    internal unsafe bool Blit(GpuTexture source, GpuTexture dest, Material? material)
    {
        if (!source.TryGetTexture(out var src) || !dest.TryGetTarget(out var target)) return false;
        int w = dest.width, h = dest.height;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.DisableColorBlend();
        var shader = ShaderFor(material);
        if (shader is { } s)
        {
            Raylib.BeginShaderMode(s);
            SetParameters(s, material!);
            int texel = Location(s, "_MainTex_TexelSize");
            if (texel >= 0) Raylib.SetShaderValue(s, texel, new System.Numerics.Vector4(1f / source.width, 1f / source.height, source.width, source.height), ShaderUniformDataType.Vec4);
        }
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(Triangles);
        Rlgl.SetTexture(src.Id);
        // The target's projection puts y = 0 at its last row in memory: the source's top row (t = 0) goes at y = h.
        ReadOnlySpan<(float X, float Y, float U, float V)> quad = [(0, h, 0, 0), (w, h, 1, 0), (w, 0, 1, 1), (0, h, 0, 0), (w, 0, 1, 1), (0, 0, 0, 1)];
        foreach (var q in quad)
        {
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.TexCoord2f(q.U, q.V);
            Rlgl.Vertex2f(q.X, q.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (shader is not null) Raylib.EndShaderMode();
        else Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>The compiled shader of a material; null for the default (Raylib's own textured, coloured shader).</summary>
    Shader? ShaderFor(Material? material)
    {
        var name = material?.shader;
        if (string.IsNullOrEmpty(name) || name == UiDefaults.DefaultShader) return null;
        if (shaders.TryGetValue(name, out var cached)) return cached;
        Shader? result = null;
        var fs = ShaderSource.Read(name, ".fs");
        if (fs is null)
        {
            EngineConsole.LogWarning($"Shader \"{name}\" (material \"{material!.Name}\") is not one of ours; drawn with the default");
        }
        else
        {
            var vs = ShaderSource.Read(name, ".vs") ?? ShaderSource.Read(UiDefaults.DefaultShader, ".vs");
            var shader = Raylib.LoadShaderFromMemory(vs, fs);
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            {
                EngineConsole.LogError($"Shader \"{name}\" did not compile; drawn with the default");
            }
            else
            {
                result = shader;
            }
        }
        shaders[name] = result;
        return result;
    }

    unsafe void SetParameters(Shader shader, Material material)
    {
        foreach (var (key, value) in material.FloatParameters)
        {
            int loc = Location(shader, key);
            if (loc >= 0) Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Float);
        }
        foreach (var (key, value) in material.VectorParameters)
        {
            int loc = Location(shader, key);
            if (loc >= 0) Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Vec4);
        }
    }

    int Location(Shader shader, string name)
    {
        if (!locations.TryGetValue((shader.Id, name), out var loc))
            locations[(shader.Id, name)] = loc = Raylib.GetShaderLocation(shader, name);
        return loc;
    }

    public void Dispose()
    {
        if (WindowState.IsOpen)
            foreach (var s in shaders.Values)
                if (s is { } shader) Raylib.UnloadShader(shader);
        shaders.Clear();
        locations.Clear();
    }
}

/// <summary>Our GLSL sources, carried in the engine from content/Shaders: "UI/Grey" is "UI_Grey.fs" (and an optional "UI_Grey.vs").</summary>
public static class ShaderSource
{
    public static string? Read(string shaderName, string extension)
    {
        var file = "Shaders/" + shaderName.Replace('/', '_') + extension;
        using var stream = typeof(ShaderSource).Assembly.GetManifestResourceStream(file);
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The shader names we carry.</summary>
    public static IEnumerable<string> Names =>
        typeof(ShaderSource).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith("Shaders/", StringComparison.Ordinal) && n.EndsWith(".fs", StringComparison.Ordinal))
            .Select(n => n["Shaders/".Length..^3].Replace('_', '/'));
}
