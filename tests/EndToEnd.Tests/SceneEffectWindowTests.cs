/*
 * Builds small scenes in code, draws them in a real window at quarter scale and judges them by the
 * pixels of a saved screenshot. One test spawns two blurred backdrops within one frame and checks
 * that a single screen capture served both. The other points a projector down at a white quad and
 * looks for the caster's shadow on it. Static helpers make the quads, flat materials and
 * renderers, and turn a world position into a pixel. Engine state is global, so it is reset before
 * and after each test.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;
using Game;
using StbImageSharp;
using static EndToEnd.Tests.BackdropWindowTests;

namespace EndToEnd.Tests;

/// <summary>Backdrops asked together and projector shadows, drawn in a real window and read back by pixels.</summary>
public sealed class SceneEffectWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the two rows of the shadow theory get
    /// separate folders.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "e2e-effects-" + Guid.NewGuid().ToString("N"));

    public SceneEffectWindowTests()
    {
        EngineLoop.ResetForTests();
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        EngineLoop.ResetForTests();
        // An IOException here is swallowed: a leftover temporary folder must not turn a passed
        // test into a failed one.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    ImageResult Shot(WindowHost host, string name)
    {
        var path = Path.Combine(_folder, name + ".png");
        Assert.True(host.TakeScreenshot(path));
        // Decoding to RGB gives three bytes a pixel with the top row first; the index sums in Red
        // and Pixel depend on both.
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
    }

    static int Red(ImageResult image, int x, int y) => image.Data[(y * image.Width + x) * 3];

    [WindowFact]
    public void Two_backdrops_asked_in_one_frame_both_show_the_softened_screen()
    {
        using var capture = EngineConsole.StartCapture();
        using var host = new WindowHost("backdrops test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        var root = new SceneObject("UIRoot");
        Stretched(root, null);
        root.AddComponent<Canvas>().PlaceOnScreen();
        var edge = new SceneObject("edge");
        Stretched(edge, root.transform);
        var picture = edge.AddComponent<RawImage>();
        // One black and one white texel, stretched over the screen, put an edge at its middle.
        // Point filtering keeps that edge hard; linear filtering would ramp from black to white by
        // itself and could pass for the blur.
        picture.texture = new Texture2D("edge", new GpuTexture(2, 1, [0, 0, 0, 255, 255, 255, 255, 255]));
        picture.texture.Gpu.Filter = FilterMode.Point;
        UISystem Panel(string name)
        {
            var go = new SceneObject(name);
            Stretched(go, root.transform);
            var panel = go.AddComponent<UISystem>();
            panel.uiName = name;
            return panel;
        }
        var first = Panel("First");
        var second = Panel("Second");
        var template = new SceneObject("Backdrop");
        Stretched(template, null);
        template.AddComponent<UIRawImage>();
        template.SetActive(false);
        var vague = new SceneObject("Vague").AddComponent<CameraVague>();
        vague.imgTemplate = template;
        vague.blurMat = new Material("blur", "UI/Blur");
        host.RunFrames(2);
        var sharp = Shot(host, "sharp");
        int mid = sharp.Width / 2;
        // The reference before any blur: the design row 900 of 1920 becomes row 225 in a picture
        // 480 high, and the pixels on either side of the middle jump from 0 to 255.
        Assert.Equal((0, 255), (Red(sharp, mid - 1, 900 * sharp.Height / 1920), Red(sharp, mid, 900 * sharp.Height / 1920)));

        // No frame runs between the two calls, so both requests fall into the same one. That is
        // what makes a CaptureCount of 1 meaningful below.
        var b1 = vague.Spawn(first)!;
        var b2 = vague.Spawn(second)!;
        host.RunFrames(2);
        Assert.True(b1.activeSelf && b2.activeSelf);
        Assert.Equal(1, vague.CaptureCount);

        void Soft(string name)
        {
            // Greys on both sides of the edge prove the blur, since a missing backdrop would leave
            // 0 and 255. Pure black and white 20 pixels in from the sides prove that the backdrop
            // still holds the screen's picture and is not a flat grey.
            var image = Shot(host, name);
            int row = 900 * image.Height / 1920;
            Assert.InRange(Red(image, mid - 1, row), 20, 235);
            Assert.InRange(Red(image, mid, row), 20, 235);
            Assert.Equal(0, Red(image, 20, row));
            Assert.Equal(255, Red(image, image.Width - 20, row));
        }
        // The second panel is drawn over the first: its backdrop shows; parked, the first one's shows.
        Soft("second");
        vague.Cache(second);
        host.RunFrames(1);
        Assert.False(b2.activeSelf);
        Soft("first");
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    static Mesh Ground(float half, float y = 0)
    {
        var mesh = new Mesh("quad");
        // The corners lie in the XZ plane, ordered so that the cross product of the first
        // triangle's edges points to +Y, towards a camera above.
        mesh.vertices = [new(-half, y, -half), new(-half, y, half), new(half, y, half), new(half, y, -half)];
        mesh.uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        mesh.RecalculateNormals();
        return mesh;
    }

    static MeshRenderer Thing(string name, Vector3 at, Material material, Mesh mesh, int layer = 0)
    {
        var go = new SceneObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<MeshFilter>()!.sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>()!;
        r.sharedMaterial = material;
        return r;
    }

    static Material Unlit(string name, Color color)
    {
        var m = new Material(name, MeshRenderer.DefaultShader);
        // With lighting off the colour is expected on screen unchanged, which lets the test
        // compare the ground with exactly 255.
        m.SetFloat("_Lighting", 0);
        m.SetColor("_Color", color);
        return m;
    }

    static (int R, int G, int B) Pixel(ImageResult image, Camera cam, Vector3 world)
    {
        // Screen points are in units of a 1080 by 1920 screen with y upwards, while image rows run
        // downwards. At k = 0.25 the point (636, 960) lands on column 159, row 240.
        float k = image.Width / 1080f;
        var s = cam.WorldToScreenPoint(world);
        int i = ((int)((1920 - s.Y) * k) * image.Width + (int)(s.X * k)) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_caster_above_the_ground_throws_its_shadow_where_the_projector_looks(bool usingShader)
    {
        using var capture = EngineConsole.StartCapture();
        using var host = new WindowHost("shadow test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        const int casterLayer = 10;
        // A quarter turn about X carries +Z to -Y and +Y to +Z: the view looks straight down and
        // world z runs up the picture.
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var camObject = new SceneObject("main");
        camObject.transform.position = new Vector3(0, 10, 0);
        camObject.transform.rotation = down;
        var cam = camObject.AddComponent<Camera>();
        cam.orthographic = true;
        // Ten world units fill the height of 1920, so one unit is 192 screen units and the
        // caster's offset of 0.5 is 96.
        cam.orthographicSize = 5;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        // The main camera does not see the caster itself: only its shadow.
        cam.cullingMask = ~(1 << casterLayer);
        Thing("ground", Vector3.Zero, Unlit("ground", Color.white), Ground(4));
        // Off the centre in both directions, so a picture turned or flipped puts the shadow elsewhere.
        var casterMaterial = Unlit("caster", usingShader ? Color.white : Color.black);
        // The shadow must come out dark in both cases. With the shader the caster is white, so its
        // own colour cannot be the source of the darkness; without it, the caster's black is.
        casterMaterial.SetOverrideTag("shadow", "Caster");
        // Height 2 puts the caster between the projector at 5 and the ground at 0. Its quad spans
        // 0.2 to 0.8 in x and z, so the origin stays outside the shadow.
        Thing("caster", new Vector3(0.5f, 2, 0.5f), casterMaterial, Ground(0.3f), casterLayer);

        var go = new SceneObject("projector");
        go.transform.position = new Vector3(0, 5, 0);
        go.transform.rotation = down;
        var projector = go.AddComponent<Projector>();
        projector.orthographic = true;
        projector.orthographicSize = 1.5f;
        projector.farClipPlane = 20;
        projector.material = new Material("shadow", Projector.ShadowShader);
        var shadow = go.AddComponent<ProjectShadow>();
        shadow._shadowCasterLayer = 1 << casterLayer;
        shadow._usingShader = usingShader;
        shadow._renderShader = ProjectShadow.CasterShader;
        host.RunFrames(3);

        var image = Shot(host, "shadow");
        Assert.True(Pixel(image, cam, new Vector3(0.5f, 0, 0.5f)).R < 40, $"under the caster: {Pixel(image, cam, new Vector3(0.5f, 0, 0.5f))}");
        // The points at plus or minus 0.5 mirror the caster's position, so a shadow flipped along
        // either axis or both would darken one of them.
        foreach (var p in new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0, 0, 0), new Vector3(3, 0, 3) })
            Assert.Equal((255, 255, 255), Pixel(image, cam, p));
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}
