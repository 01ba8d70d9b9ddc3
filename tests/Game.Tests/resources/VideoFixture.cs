using Engine.Assets;
using Engine.Scene;
using Engine.Ui;
using Engine.Video;
using static Game.Tests.ResourceFixture;

namespace Game.Tests;

/// <summary>The video manager over real clips in the store: a "Video" table in bundle "data2" and the clips in
/// bundle "movies", with the manager made and initialised as the start-up does it.</summary>
static class VideoFixture
{
    /// <summary>A small motion-JPEG clip of one colour (red and blue parts given) at 20 frames a second, after
    /// <paramref name="blank"/> empty frames (time passes, nothing shows), of 32 by 32 pixels or <paramref name="size"/>.</summary>
    public static byte[] Clip(byte r, byte b, int frames = 5, int blank = 0, int size = 32)
    {
        int W = size, H = size;
        var list = new List<byte[]>();
        for (int f = 0; f < blank; f++) list.Add([]);
        for (int f = 0; f < frames; f++)
        {
            var px = new byte[W * H * 3];
            for (int i = 0; i < W * H; i++) (px[i * 3], px[i * 3 + 1], px[i * 3 + 2]) = (r, 40, b);
            var ms = new MemoryStream();
            new StbImageWriteSharp.ImageWriter().WriteJpg(px, W, H, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 90);
            list.Add(ms.ToArray());
        }
        return MjpegAvi.Write(list, W, H, 20);
    }

    /// <summary>Writes the table rows (sn, name, loop; mode 1) and clips, then gives the initialised manager.</summary>
    public static VideoManager Start(ResourceFixture fx, (int Sn, string Name, bool Loop)[] rows, params (string Name, byte[] Clip)[] clips)
    {
        fx.WriteData(objects: [["Video", "p", "data2"], .. clips.Select(c => new[] { c.Name, "p", "movies" })]);
        string table = "sn\tnote\tname\tmode\tloop\n" + string.Concat(rows.Select(r => $"{r.Sn}\trow{r.Sn}\t{r.Name}\t1\t{(r.Loop ? 1 : 0)}\n"));
        fx.WriteBundle(true, "data2", Text("Video", FileUtil.EncryptTxt(table)));
        fx.WriteBundle(true, "movies", [.. clips.Select(c => new BundleWriter.Item(c.Name, VideoClip.Kind, c.Clip))]);
        fx.Rm.OnInit();
        var ui = new SceneObject("UIRoot");
        ui.AddComponent<RectTransform>();
        VideoManager.Init();
        var vm = VideoManager.instance!;
        var init = vm.OnInit();
        while (init.MoveNext()) { }
        return vm;
    }

    /// <summary>Steps frames in real time (the decoder runs on its own threads) until done or ten seconds pass.</summary>
    public static bool StepUntil(ResourceFixture fx, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            fx.Step();
            Thread.Sleep(5);
        }
        return done();
    }
}
