using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>A projector's shadow picture: drawn by a camera of its own from the casters' layers, handed to the projector's material.</summary>
[Collection("statics")]
public sealed class ProjectShadowTests : IDisposable
{
    readonly TestEnv _env = new();
    readonly HeadlessHost _host = new();
    readonly ConsoleCapture _console = EngineConsole.StartCapture();

    public void Dispose()
    {
        _console.Dispose();
        EngineStatics.ResetAll();
        _env.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_shadow_camera_looks_as_the_projector_does_into_a_target_the_projector_throws(bool usingShader)
    {
        var go = new SceneObject("shadow");
        var projector = go.AddComponent<Projector>();
        projector.orthographic = true;
        projector.orthographicSize = 3f;
        projector.material = new Material("shadow", Projector.ShadowShader);
        var shadow = go.AddComponent<ProjectShadow>();
        shadow._shadowCasterLayer = 1 << 10;
        shadow._usingShader = usingShader;
        shadow._renderShader = ProjectShadow.CasterShader;
        _host.Step(0.125f);

        var cam = shadow._currCamera!;
        Assert.Same(cam, go.GetComponent<Camera>());
        Assert.Equal((true, 3f, 1 << 10, CameraClearFlags.SolidColor), (cam.orthographic, cam.orthographicSize, cam.cullingMask, cam.clearFlags));
        var rt = shadow._renderTex!;
        Assert.Equal((1024, 1024, 0, RenderTextureFormat.ARGB32), (rt.width, rt.height, rt.depth, rt.format));
        Assert.Same(rt, cam.targetTexture);
        Assert.Same(rt.texture, projector.material.GetTexture("_ShadowTex"));
        Assert.Equal(usingShader ? (ProjectShadow.CasterShader, "shadow") : (null, ""), (cam.replacementShader, cam.replacementTag));
        // The caster shader is the one the tag picks.
        Assert.Equal("Caster", new Material("c", ProjectShadow.CasterShader).GetTag("shadow"));
        // No caster drawn: no alpha, so the projector leaves the ground alone.
        Assert.Equal(0f, cam.backgroundColor.a);

        shadow._cameraColor = new Color(0.5f, 0, 0, 0);
        _host.Step(0.125f);
        Assert.Equal(new Color(0.5f, 0, 0, 0), cam.backgroundColor);

        SceneObject.DestroyImmediate(go);
        Assert.True(rt.IsPooledFree);
    }

    [Fact]
    public void Without_a_projector_nothing_is_made_and_it_says_so()
    {
        var shadow = new SceneObject("lone").AddComponent<ProjectShadow>();
        int created = RenderTexture.CreatedCount;
        _host.Step(0.125f);
        Assert.Null(shadow._currCamera);
        Assert.Equal(created, RenderTexture.CreatedCount);
        Assert.Contains(_console.Lines, l => l.Text.Contains("no projector", StringComparison.Ordinal));
    }
}
