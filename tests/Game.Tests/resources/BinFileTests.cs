using Game;

namespace Game.Tests;

public sealed class BinFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "binfile-" + Guid.NewGuid().ToString("N")) + "/";

    public BinFileTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Size_of_a_missing_file_is_zero()
    {
        Assert.Equal(0, new BinFile().Size(folder, "missing.bin"));
    }

    [Fact]
    public void Two_appends_leave_both_runs_in_order()
    {
        var bin = new BinFile();
        bin.WriteApp(folder, "part.bin", [1, 2, 3, 4], 3);
        bin.WriteApp(folder, "part.bin", [9, 8], 2);
        Assert.Equal(new byte[] { 1, 2, 3, 9, 8 }, File.ReadAllBytes(folder + "part.bin"));
        Assert.Equal(5, bin.Size(folder, "part.bin"));
    }

    [Fact]
    public void A_failed_write_reaches_the_caller_and_leaves_the_file_closed()
    {
        var bin = new BinFile();
        Assert.ThrowsAny<ArgumentException>(() => bin.WriteApp(folder, "bad.bin", [1, 2], 5));
        // Closed on the failure path: the file can be removed and measured again at once.
        File.Delete(folder + "bad.bin");
        Assert.Equal(0, bin.Size(folder, "bad.bin"));
        Assert.ThrowsAny<IOException>(() => bin.WriteApp(folder + "nofolder/", "x.bin", [1], 1));
    }
}
