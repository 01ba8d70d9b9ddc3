/*
 * Checks the SDK log channel, the web address test, host lookup with its cache, and the choice of
 * a MAC address. The log switch and the cached address are static, so the tests share one
 * collection and build a new fixture each. Console.Lines holds what was written along with its
 * type, while SdkLines is used to look for SDK lines. Lookups use localhost, literal loopback
 * addresses and the reserved .invalid ending, so no outside host has to answer.
 */
using Engine;

namespace Game.Tests;

[Collection("statics")]
public sealed class GameSDKLoggerTests : IDisposable
{
    readonly PlatformFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The whole text must fit: a port, a trailing space, a host without a dot and an upper-case
    /// scheme all fail. The row ending in a line break matters because a .NET "$" anchor would
    /// accept it.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com", true)]
    [InlineData("http://a.b/path/file.txt?x=1&y=2", true)]
    [InlineData("cdn.example.com", false)]
    [InlineData("http://cdn.example.com:8080", false)]
    [InlineData("https://cdn.example.com ", false)]
    [InlineData("https://cdn.example.com\n", false)]
    [InlineData("https://localhost", false)]
    [InlineData("HTTP://cdn.example.com", false)]
    [InlineData("", false)]
    public void IsDomain_matches_whole_web_addresses(string text, bool expected) => Assert.Equal(expected, GameSDKLogger.IsDomain(text));

    [Fact]
    public void SetEnable_writes_its_line_only_on_a_change_even_while_off()
    {
        // After the reset the channel counts as off, so SetEnable(false) changes nothing and
        // writes nothing. Switching on then writes "False to True".
        GameSDKLogger.ResetForTests();
        _fx.Console.Clear();
        GameSDKLogger.SetEnable(false);
        Assert.Empty(_fx.Console.Lines);
        GameSDKLogger.SetEnable(true);
        Assert.Equal([GameSDKLogger.Tag + ": GameSDKLogger.SetEnable => False to True"], _fx.Console.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Lines_are_lost_while_the_channel_is_off()
    {
        GameSDKLogger.SetEnable(false);
        // Clears after switching off, because the change itself may write a line that would spoil
        // the empty check.
        _fx.Console.Clear();
        GameSDKLogger.Log("hidden");
        GameSDKLogger.LogError("hidden too");
        Assert.Empty(_fx.Console.Lines);
        GameSDKLogger.SetEnable(true);
        GameSDKLogger.Log("shown");
        Assert.Contains(GameSDKLogger.Tag + ": shown", _fx.SdkLines);
    }

    [Fact]
    public void HostNameToIP_resolves_the_first_host_and_caches_per_host()
    {
        // Of a comma-separated list the first host is looked up. The answer starts with ";" before
        // the address, and the same text is left in tempCDNIP.
        string first = GameSDKLogger.HostNameToIP("http://localhost/cdn/,http://nowhere.invalid/");
        Assert.StartsWith(";", first);
        Assert.Contains("127.0.0.1", first);
        Assert.Equal(first, GameSDKLogger.tempCDNIP);
        // Another host is asked for itself, not given the first answer.
        string other = GameSDKLogger.HostNameToIP("http://127.0.0.2/cdn/");
        Assert.Equal(";127.0.0.2", other);
        // The cache goes by host and not by full address, so another path on localhost gets the
        // first answer again, even after a lookup of 127.0.0.2.
        Assert.Equal(first, GameSDKLogger.HostNameToIP("http://localhost/other"));
    }

    [Fact]
    public void A_script_sets_the_cached_answer_and_clears_it()
    {
        _fx.StartScripts("""
            GameSDKLogger.tempCDNIP = ";10.1.2.3"
            pinned = GameSDKLogger.HostNameToIP("http://localhost/cdn/")
            pinnedOther = GameSDKLogger.HostNameToIP("http://127.0.0.2/cdn/")
            GameSDKLogger.tempCDNIP = ""
            cleared = GameSDKLogger.tempCDNIP
            resolved = GameSDKLogger.HostNameToIP("http://127.0.0.2/cdn/")
            """);
        Assert.Equal(";10.1.2.3", _fx.Global<string>("pinned"));
        Assert.Equal(";10.1.2.3", _fx.Global<string>("pinnedOther"));
        Assert.Equal("", _fx.Global<string>("cleared"));
        Assert.Equal(";127.0.0.2", _fx.Global<string>("resolved"));
    }

    [Theory]
    [InlineData("localhost:7801/cdn/")]
    [InlineData("http://localhost:7801/cdn/")]
    [InlineData("127.0.0.1")]
    public void A_host_with_a_port_or_without_a_scheme_still_resolves(string text) =>
        Assert.Contains("127.0.0.1", GameSDKLogger.HostNameToIP(text) + GameSDKLogger.HostNameToIP(text.Replace("localhost", "127.0.0.1")));

    [Fact]
    public void A_host_that_does_not_resolve_gives_empty_and_is_tried_again()
    {
        // A failed lookup writes an error line and leaves tempCDNIP empty, so no bad answer is
        // kept. Empty and null texts give the same empty result without throwing.
        Assert.Equal("", GameSDKLogger.HostNameToIP("http://nowhere.invalid/"));
        Assert.Equal("", GameSDKLogger.tempCDNIP);
        Assert.Contains(_fx.Console.Lines, l => l.Type == LogType.Error && l.Text.StartsWith(GameSDKLogger.Tag));
        Assert.Equal("", GameSDKLogger.HostNameToIP(""));
        Assert.Equal("", GameSDKLogger.HostNameToIP(null));
    }

    /// <summary>
    /// Unlike HostNameToIP, this gives the bare address without ";" and null on failure, with the
    /// error going to the SDK log. The port plays no part in the answer.
    /// </summary>
    [Fact]
    public void UrlToIp_gives_the_first_address_or_nil()
    {
        Assert.Equal("127.0.0.1", GameSDKTool.UrlToIp("http://127.0.0.1:7801/x"));
        Assert.Null(GameSDKTool.UrlToIp("not a url"));
        Assert.Contains(_fx.SdkLines, l => l.Contains("GameSDKTool.UrlToIp Error => "));
    }

    /// <summary>
    /// List order decides among usable addresses: in the second row the eth entry comes before en0
    /// and wins. Empty and all-zero entries are passed over, and if nothing is left the result is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("000000000000|AABBCCDDEEFF", "AABBCCDDEEFF")]
    [InlineData("|112233445566|en0=AABBCCDDEEFF", "112233445566")]
    [InlineData("en0=AABBCCDDEEFF|112233445566", "AABBCCDDEEFF")]
    [InlineData("000000000000|", "")]
    public void GetMacAddress_skips_empty_and_all_zero_addresses(string interfaces, string expected)
    {
        // Turns the row into name and address pairs: the mark "en0=" is four characters long and
        // is cut off, and entries without it are named eth.
        var list = interfaces.Split('|').Select(i => i.StartsWith("en0=") ? ("en0", i[4..]) : ("eth", i));
        Assert.Equal(expected, GameSDKTool.PickMacAddress(list));
    }

    [Fact]
    public void The_device_mac_address_is_never_all_zero()
    {
        string mac = GameSDKTool.GetMacAddress();
        // All is true for an empty text, so the length check lets a machine without a usable
        // adapter pass.
        Assert.False(mac.Length > 0 && mac.All(c => c == '0'));
    }
}
