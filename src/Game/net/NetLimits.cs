using System.Globalization;

namespace Game;

/// <summary>
/// How much a peer may make the shell hold: the size of HTTP answers the text helpers read, how far a
/// compressed answer may expand, how much a download without a known size may write, and how many
/// bytes and how much time the game-server connection may spend on frames the peer does not take.
/// The defaults fit a phone's memory; "app.txt" may set each one (a plain positive number).
/// </summary>
public static class NetLimits
{
    public const long DefaultHttpBodyLimit = 8L * 1024 * 1024;
    public const long DefaultHttpDecodedLimit = 32L * 1024 * 1024;
    public const long DefaultDownloadLimit = 256L * 1024 * 1024;
    public const long DefaultSendQueueLimit = 4L * 1024 * 1024;
    public const int DefaultSendTimeOutMs = 10000;
    public const int DefaultMessageLimit = 4 * 1024 * 1024;

    /// <summary>Bytes of an answer body as they come off the wire ("HttpBodyLimit").</summary>
    public static long HttpBodyLimit = DefaultHttpBodyLimit;

    /// <summary>Bytes a gzip, deflate or brotli answer may expand to ("HttpDecodedLimit").</summary>
    public static long HttpDecodedLimit = DefaultHttpDecodedLimit;

    /// <summary>Bytes a transfer download may write when neither the job nor the answer says how many
    /// to expect ("DownloadLimit").</summary>
    public static long DownloadLimit = DefaultDownloadLimit;

    /// <summary>Bytes of frames waiting to go out on the game-server connection ("SendQueueLimit").</summary>
    public static long SendQueueLimit = DefaultSendQueueLimit;

    /// <summary>Milliseconds one frame may take to leave once handed to the socket ("SendTimeOutMs").</summary>
    public static int SendTimeOutMs = DefaultSendTimeOutMs;

    /// <summary>The largest total length (header included) a received game-server message may claim
    /// ("MessageLimit"); a larger claim fails the connection.</summary>
    public static int MessageLimit = DefaultMessageLimit;

    /// <summary>Takes the limits "app.txt" sets; a value that is not a positive number keeps the
    /// default and says so in the log.</summary>
    public static void Read(ConfigHandler cfg)
    {
        HttpBodyLimit = ReadPositive(cfg, "HttpBodyLimit", DefaultHttpBodyLimit);
        HttpDecodedLimit = ReadPositive(cfg, "HttpDecodedLimit", DefaultHttpDecodedLimit);
        DownloadLimit = ReadPositive(cfg, "DownloadLimit", DefaultDownloadLimit);
        SendQueueLimit = ReadPositive(cfg, "SendQueueLimit", DefaultSendQueueLimit);
        SendTimeOutMs = (int)Math.Min(int.MaxValue, ReadPositive(cfg, "SendTimeOutMs", DefaultSendTimeOutMs));
        MessageLimit = (int)Math.Min(int.MaxValue, ReadPositive(cfg, "MessageLimit", DefaultMessageLimit));
    }

    internal static long ReadPositive(ConfigHandler cfg, string key, long fallback)
    {
        if (!cfg.ContainsKey(key)) return fallback;
        string text = cfg.ReadValue(key, "");
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long value) && value > 0) return value;
        Debugger.LogError("<AppConst> app.txt: \"{0}\" of key \"{1}\" is not a positive number; keeping {2}", text, key, fallback);
        return fallback;
    }

    public static void ResetForTests()
    {
        HttpBodyLimit = DefaultHttpBodyLimit;
        HttpDecodedLimit = DefaultHttpDecodedLimit;
        DownloadLimit = DefaultDownloadLimit;
        SendQueueLimit = DefaultSendQueueLimit;
        SendTimeOutMs = DefaultSendTimeOutMs;
        MessageLimit = DefaultMessageLimit;
    }
}
