/*
 * Draws a two-slot model in a real window, fades it through RenderEffectController and checks the
 * colours read back from screenshots. TwoSlotModel builds the mesh, the materials and the
 * controller; Capture saves a PNG under the test environment's root and decodes it; Pixel finds
 * the byte triple for a world point. Frames have to run between a StartEffect call and the next
 * Capture, so that the change is drawn before it is measured.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>A faded model drawn for real: its two material slots darker and see-through over the background.</summary>
[Collection("statics")]
public sealed class RenderEffectWindowTests : IDisposable
{
    readonly TestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>Two unlit, alpha-blended quads side by side: one mesh with a submesh per material slot.</summary>
    static RenderEffectController TwoSlotModel()
    {
        var root = new SceneObject("Hero");
        // The quads cover x from -2 to -0.2 and from 0.2 to 2. The test samples their middles at
        // -1.1 and 1.1, and the gap at 0, where only the background shows.
        var mesh = new Mesh("two quads")
        {
            vertices =
            [
                new(-2, -1, 0), new(-2, 1, 0), new(-0.2f, 1, 0), new(-0.2f, -1, 0),
                new(0.2f, -1, 0), new(0.2f, 1, 0), new(2, 1, 0), new(2, -1, 0),
            ],
        };
        mesh.subMeshCount = 2;
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        mesh.SetTriangles([4, 5, 6, 4, 6, 7], 1);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        root.AddComponent<MeshFilter>().sharedMesh = mesh;
        var slots = new Material[2];
        for (int i = 0; i < 2; i++)
        {
            var m = new Material("slot" + i, MeshRenderer.DefaultShader);
            // With lighting off and a white colour an unfaded slot reads exactly 255 in each
            // channel, so any darkening measured later comes from the effect.
            m.SetFloat("_Lighting", 0);
            m.SetColor("_Color", Color.white);
            m.renderQueue = ShaderDeclarations.TransparentQueue;
            m.blendMode = BlendMode.Alpha;
            slots[i] = m;
        }
        root.AddComponent<MeshRenderer>().sharedMaterials = slots;
        return root.AddComponent<RenderEffectController>();
    }

    static (int R, int G, int B) Pixel(StbImageSharp.ImageResult image, Camera cam, Vector3 world)
    {
        // World points map to a 1080 x 1920 screen with y going up, while picture rows go down. In
        // a picture 270 wide k is 0.25, so screen point (540, 960) is column 135, row 240, and its
        // bytes start at (240 * 270 + 135) * 3. The factor 3 relies on Capture decoding to RGB.
        float k = image.Width / 1080f;
        var s = cam.WorldToScreenPoint(world);
        int i = ((int)((1920 - s.Y) * k) * image.Width + (int)(s.X * k)) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    StbImageSharp.ImageResult Capture(WindowHost host, string name)
    {
        string path = Path.Combine(_env.Root, name + ".png");
        Assert.True(host.TakeScreenshot(path));
        return StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlue);
    }

    [ScreenFact]
    public void In_a_window_a_colour_fade_darkens_both_slots_and_its_alpha_lets_the_background_through()
    {
        using var host = new WindowHost("material effect test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        var camGo = new SceneObject("eye");
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.blue;
        var c = TwoSlotModel();
        c.RefreshController();
        // Opened before the first frame, so errors from the first draw onward count in the last
        // assertion.
        using var log = EngineConsole.StartCapture();
        host.RunFrames(3);
        var before = Capture(host, "before");
        var left = new Vector3(-1.1f, 0, 0);
        var right = new Vector3(1.1f, 0, 0);
        Assert.Equal((255, 255, 255), Pixel(before, cam, left));
        Assert.Equal((255, 255, 255), Pixel(before, cam, right));
        Assert.Equal((0, 0, 255), Pixel(before, cam, new Vector3(0, 0, 0)));

        // Half grey at half alpha, at once: rgb 0.5 x 0.5 over blue x 0.5.
        int called = 0;
        c.StartEffect(ERenderEffect.AlphaFadeEffect, () => called++, [0f, new Color(0.5f, 0.5f, 0.5f, 0.5f)]);
        // With a duration of 0 the callback has already run when StartEffect returns, before any
        // frame.
        Assert.Equal(1, called);
        host.RunFrames(2);
        var after = Capture(host, "after");
        foreach (var p in new[] { left, right })
        {
            var (r, g, b) = Pixel(after, cam, p);
            // Red and green: 0.5 * 0.5 * 255 is about 64. Blue adds half the background, 64 +
            // 127.5, about 191. Each range allows 10 either way for rounding.
            Assert.InRange(r, 54, 74);
            Assert.InRange(g, 54, 74);
            Assert.InRange(b, 181, 201);
        }

        // Back to white with no time, as a model load does: the slots are as they were drawn first.
        c.StartEffect(ERenderEffect.AlphaFadeEffect, null, [0f, Color.white]);
        host.RunFrames(2);
        var restored = Capture(host, "restored");
        Assert.Equal((255, 255, 255), Pixel(restored, cam, left));
        Assert.Equal((255, 255, 255), Pixel(restored, cam, right));
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}
