using Engine.Assets;
using Engine.Audio;
using Engine.Scene;

namespace Engine.Tests.Audio;

/// <summary>
/// The first sound of a host with output enabled probes for a device, in a child process of this assembly
/// so the native side writes to a standard error of its own: what a player sees on the console.
/// </summary>
public sealed class AudioProbeTests
{
    [Fact]
    public void A_probe_that_finds_no_device_says_so_once_and_leaves_no_sound_library_noise()
    {
        var run = ChildAudio.Start();
        Assert.True(run.ExitCode == 0, run.ToString());
        string[] lines = run.Output.Split('\n');
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("WARNING: AUDIO", StringComparison.Ordinal));
        if (run.Result == "open")
            return;
        Assert.Equal("closed", run.Result);
        Assert.Single(lines, l => l.Contains("audio: no output device opened", StringComparison.Ordinal));
    }
}

/// <summary>Plays one short clip with output enabled, as the windowed App does, and says whether a device opened.</summary>
public static class ChildAudio
{
    public const string Verb = "child-audio";

    public static ChildLoad.Outcome Start() => ChildLoad.Start([Verb]);

    internal static int Run(string[] args)
    {
        AudioDevice.Enabled = true;
        var source = new SceneObject("probe").AddComponent<AudioSource>();
        source.clip = AudioClip.FromPcm16("tone", new short[800], 1, 8000);
        source.Play();
        Console.WriteLine("result: " + (AudioDevice.IsOpen ? "open" : "closed"));
        return 0;
    }
}
