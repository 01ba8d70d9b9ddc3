/*
 * Checks the content generator from its raw output up to the objects the engine makes of it. Some
 * tests run its Main into temporary folders or compare Outputs with the content folder and git,
 * while others call the picture, gallery and model builders directly and decode what they return.
 * The gallery test lays all outputs into a fixture's package folder, starts the resource manager,
 * and steps once so that the load callback delivers the object. The class belongs to the "statics"
 * collection because it sets engine-wide state such as the resource mode.
 */
using System.Diagnostics;
using Engine;
using Engine.Scene;
using StbImageSharp;

namespace Game.Tests;

/// <summary>
/// The sample content ContentGen builds in code: the same bytes on every run, written only where missing
/// or stale, read back as templates and pictures by the loose-content loader without a warning, and kept
/// out of git like the rest of the build's output.
/// </summary>
[Collection("statics")]
public sealed class ContentGenTests : IDisposable
{
    /// <summary>
    /// Only a path: nothing is created here. xUnit makes a new instance of the class for each test,
    /// so the Guid gives each one its own folder.
    /// </summary>
    readonly string _temp = Path.Combine(Path.GetTempPath(), "contentgen-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never create the folder end up here too. The DirectoryNotFoundException they
        // cause is an IOException, so it is swallowed.
        try { Directory.Delete(_temp, true); } catch (IOException) { }
    }

    /// <summary>
    /// Keys are relative to the root, so that the same file under two different roots has the same
    /// key and can be looked up across runs.
    /// </summary>
    static Dictionary<string, byte[]> Files(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes);

    [Fact]
    public void Two_runs_write_the_same_bytes_and_a_run_over_fresh_output_writes_nothing()
    {
        string a = Path.Combine(_temp, "a"), b = Path.Combine(_temp, "b");
        Directory.CreateDirectory(a);
        Directory.CreateDirectory(b);
        Assert.Equal(0, ContentGen.Program.Main([a]));
        Assert.Equal(0, ContentGen.Program.Main([b]));
        var first = Files(a);
        var second = Files(b);
        // Names are compared before contents, and both sides are sorted ordinally because the
        // order in which a folder lists its files is not fixed.
        Assert.Equal(ContentGen.Program.Outputs().Select(o => o.Path).Order(StringComparer.Ordinal), first.Keys.Order(StringComparer.Ordinal));
        foreach (var (path, data) in first) Assert.True(data.AsSpan().SequenceEqual(second[path]), $"{path} differs between two runs");

        // Fresh output is left as it is (same time), and a stale or missing file is written again.
        var times = first.Keys.ToDictionary(p => p, p => File.GetLastWriteTimeUtc(Path.Combine(a, p)));
        // One file is spoiled in both content and time, and another is deleted below, so a single
        // further run covers the stale case and the missing case.
        string stale = Path.Combine(a, first.Keys.First(p => p.EndsWith(".png", StringComparison.Ordinal)));
        File.WriteAllBytes(stale, [1, 2, 3]);
        File.SetLastWriteTimeUtc(stale, new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        string gone = Path.Combine(a, first.Keys.First(p => p.EndsWith(".prefab.json", StringComparison.Ordinal)));
        File.Delete(gone);
        Assert.Equal(0, ContentGen.Program.Main([a]));
        foreach (var (path, data) in Files(a))
        {
            // The second folder was not touched, so it still holds the expected bytes for the
            // files spoiled or removed in the first.
            Assert.True(data.AsSpan().SequenceEqual(second[path]), $"{path} is not what the tool makes after a second run");
            string full = Path.Combine(a, path);
            // The spoiled and deleted files are left out because rewriting gives them a new time.
            // Comparing plain strings works since these paths come from the same Path.Combine of
            // root and relative name.
            if (full != stale && full != gone) Assert.Equal(times[path], File.GetLastWriteTimeUtc(full));
        }
    }

    [Fact]
    public void What_the_tree_holds_is_what_ContentGen_makes_and_none_of_it_is_kept_in_git()
    {
        string root = TestEnv.RepoRoot();
        foreach (var (path, data) in ContentGen.Program.Outputs())
        {
            string inTree = Path.Combine(root, "content", path);
            Assert.True(File.Exists(inTree), $"content/{path} is missing: the build of tools/ContentGen writes it");
            Assert.True(File.ReadAllBytes(inTree).AsSpan().SequenceEqual(data), $"content/{path} is not what ContentGen makes now; build again");
            // With --error-unmatch, git ls-files exits with an error when the path is not tracked,
            // so a non-zero exit code is the passing result here.
            var git = Process.Start(new ProcessStartInfo("git", ["ls-files", "--error-unmatch", Path.Combine("content", path)])
            {
                WorkingDirectory = root,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            // Both pipes are emptied before waiting, because a child process blocks once a
            // redirected pipe is full and would then never exit.
            git.StandardOutput.ReadToEnd();
            git.StandardError.ReadToEnd();
            git.WaitForExit();
            Assert.True(git.ExitCode != 0, $"content/{path} is kept in git; it is build output of tools/ContentGen");
        }
    }

    [Fact]
    public void The_pictures_are_the_sizes_and_colours_drawn()
    {
        static ImageResult Read(byte[] png) => ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        var rounded = Read(ContentGen.Png.Rounded(40, 20, 8, new ContentGen.Rgba(10, 20, 30)));
        Assert.Equal((40, 20), (rounded.Width, rounded.Height));
        Assert.Equal(0, rounded.Data[3]); // the corner's outside is clear
        // Pixels are four bytes each, row by row: row 10, column 20 of a picture 40 wide starts at
        // (10 * 40 + 20) * 4 = 1680. This is the middle, which must be opaque.
        Assert.Equal([10, 20, 30, 255], rounded.Data.AsSpan((10 * 40 + 20) * 4, 4).ToArray());
        var frame = Read(ContentGen.Png.Frame(32, 32, 6, 3, new ContentGen.Rgba(0, 0, 0), new ContentGen.Rgba(255, 255, 255)));
        Assert.Equal(255, frame.Data[(16 * 32 + 1) * 4]); // the edge
        Assert.Equal(0, frame.Data[(16 * 32 + 16) * 4]); // the inside
        var gradient = Read(ContentGen.Png.Gradient(64, 2, new ContentGen.Rgba(0, 0, 0), new ContentGen.Rgba(255, 0, 0), horizontal: true));
        // Reads the red byte of the first and last pixel of the top row (63 * 4 = 252). The limits
        // leave some room, so the ends need not be exactly 0 and 255.
        Assert.True(gradient.Data[0] < 8 && gradient.Data[63 * 4] > 247, $"{gradient.Data[0]} .. {gradient.Data[63 * 4]}");
        Assert.Throws<ArgumentOutOfRangeException>(() => ContentGen.Png.Solid(0, 4, default));
    }

    [Fact]
    public void The_gallery_loads_from_the_loose_folders_and_is_made_without_a_warning()
    {
        using var fx = new ResourceFixture();
        AppConst.resourceMode = 0;
        foreach (var (path, data) in ContentGen.Program.Outputs())
        {
            string file = Path.Combine(fx.Env.Package, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, data);
        }
        fx.Rm.OnInit();
        SceneObject? made = null;
        fx.Rm.LoadPrefabAsyn(ContentGen.Gallery.Panel, (_, o) => made = o as SceneObject, "widgets");
        // The callback has to have run by the end of this step. If the load fails or yields
        // something other than a SceneObject, the variable stays null and the next assertion stops
        // the test.
        fx.Step();

        Assert.NotNull(made);
        var bad = fx.Console.Lines.Where(l => l.Type is LogType.Warning or LogType.Error or LogType.Exception).ToList();
        Assert.True(bad.Count == 0, fx.Lines);
        // Every section the layout places is in the copy, on its page, with its heading.
        foreach (var p in ContentGen.Gallery.Sample().Layout())
            Assert.NotNull(made.transform.Find($"Pages/{p.Page}/{p.Section.Name}/Heading"));
        var fill = made.transform.Find("Pages/Numbers/Progress/Bar")!.GetComponent<UIProgress>()!;
        // Compares references, so the bar must point at the fill inside this very copy and not at
        // an equal one elsewhere.
        Assert.Same(made.transform.Find("Pages/Numbers/Progress/Bar/Fill")!.GetComponent<Engine.Ui.Image>(), fill.progress);
        Assert.NotNull(fill.progress!.sprite);
    }

    [Fact]
    public void A_page_whose_sections_do_not_fit_is_refused_when_built()
    {
        // This one section already asks for the full PagesHeight, and the page must be refused for
        // it.
        var tall = new ContentGen.Gallery.Section("Tall", 1, ContentGen.Gallery.PagesHeight, []);
        var e = Assert.Throws<InvalidOperationException>(() => new ContentGen.Gallery().AddPage("Full", 1, tall).Build());
        Assert.Contains("start another page", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_sample_models_read_back_with_their_named_nodes_and_a_skin_that_bends()
    {
        var files = ContentGen.Models.Files().ToDictionary(f => f.File, f => f.Data);
        using var capture = EngineConsole.StartCapture();
        var props = Engine.Assets.GltfModel.Load(files["props.glb"], "props");
        Assert.NotNull(props);
        var muzzle = props.transform.Find("Base/Turret/Muzzle");
        Assert.NotNull(muzzle);
        // The muzzle's parent is the turret, by the path looked up above, and its mesh must keep
        // both of its parts.
        Assert.Equal(2, muzzle.parent!.GetComponent<Engine.Render.MeshFilter>()!.sharedMesh!.subMeshCount);

        var arm = Engine.Assets.GltfModel.Load(files["arm.glb"], "arm");
        Assert.NotNull(arm);
        var skin = arm.GetComponentInChildren<Engine.Render.SkinnedMeshRenderer>()!;
        Assert.Equal(["Root", "Tip"], skin.bones.Select(b => b.name));
        var before = skin.drawnMesh!.vertices;
        // Turns the tip bone by one radian with no frame step in between, so reading drawnMesh
        // again must itself give the bent shape. Vertex 0 has to stay where it was while vertex 5
        // moves.
        arm.transform.Find("Arm/Root/Tip")!.localRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, 1f);
        var after = skin.drawnMesh!.vertices;
        Assert.Equal(before[0], after[0]);
        Assert.NotEqual(before[5], after[5]);
        Assert.False(capture.Contains(LogType.Error, ""), string.Join("\n", capture.Lines));
    }
}
