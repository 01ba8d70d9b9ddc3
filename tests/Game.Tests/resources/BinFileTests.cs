/*
 * Tests BinFile's appending and size lookup on real files in a temporary folder that is unique to
 * each test instance and deleted afterwards.
 */
using Game;

namespace Game.Tests;

public sealed class BinFileTests : IDisposable
{
    /// <summary>
    /// The trailing slash matters because the tests build file paths by plain concatenation.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "binfile-" + Guid.NewGuid().ToString("N")) + "/";

    public BinFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Size_of_a_missing_file_is_zero()
    {
        Assert.Equal(0, new BinFile().Size(_folder, "missing.bin"));
    }

    [Fact]
    public void Two_appends_leave_both_runs_in_order()
    {
        var bin = new BinFile();
        // The last argument is the number of bytes to take, so the 4 is left out and the two runs
        // total 5 bytes.
        bin.WriteApp(_folder, "part.bin", [1, 2, 3, 4], 3);
        bin.WriteApp(_folder, "part.bin", [9, 8], 2);
        Assert.Equal(new byte[] { 1, 2, 3, 9, 8 }, File.ReadAllBytes(_folder + "part.bin"));
        Assert.Equal(5, bin.Size(_folder, "part.bin"));
    }

    [Fact]
    public void A_failed_write_reaches_the_caller_and_leaves_the_file_closed()
    {
        var bin = new BinFile();
        Assert.ThrowsAny<ArgumentException>(() => bin.WriteApp(_folder, "bad.bin", [1, 2], 5));
        // Closed on the failure path: the file can be removed and measured again at once.
        File.Delete(_folder + "bad.bin");
        Assert.Equal(0, bin.Size(_folder, "bad.bin"));
        // Appending does not create a missing folder; the I/O error reaches the caller.
        Assert.ThrowsAny<IOException>(() => bin.WriteApp(_folder + "nofolder/", "x.bin", [1], 1));
    }
}
