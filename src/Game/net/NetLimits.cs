namespace Game;

/// <summary>
/// How much a peer may make the shell hold: the size of HTTP answers the text helpers read, how far a
/// compressed answer may expand, how much a download without a known size may write, and how many
/// bytes and how much time the game-server connection may spend on frames the peer does not take,
/// how many redirects a request follows, and how big a file list may be once unpacked.
/// The defaults fit a phone's memory; "app.txt" may set each one (a plain positive number).
/// </summary>
public static class NetLimits
{
    static NetLimits() => Engine.EngineStatics.Register("Game.NetLimits", ResetForTests);

    public const long DefaultHttpBodyLimit = 8L * 1024 * 1024;
    public const long DefaultHttpDecodedLimit = 32L * 1024 * 1024;
    public const long DefaultDownloadLimit = 256L * 1024 * 1024;
    public const long DefaultDownloadMinRate = 4096;
    public const int DefaultDownloadRateWindowMs = 10000;
    public const int DefaultDownloadRetryPauseMs = 2000;
    public const int DefaultDownloadRetryPauseMaxMs = 120000;
    public const long DefaultSendQueueLimit = 4L * 1024 * 1024;
    public const int DefaultSendTimeOutMs = 10000;
    public const int DefaultMessageLimit = 4 * 1024 * 1024;
    public const long DefaultHttpInFlightLimit = 64L * 1024 * 1024;
    public const int DefaultRedirectLimit = 10;
    public const long DefaultListTextLimit = 16L * 1024 * 1024;
    public const int DefaultListLineLimit = 200000;

    /// <summary>Bytes of an answer body as they come off the wire ("HttpBodyLimit").</summary>
    public static long HttpBodyLimit = DefaultHttpBodyLimit;

    /// <summary>Bytes a gzip, deflate or brotli answer may expand to ("HttpDecodedLimit").</summary>
    public static long HttpDecodedLimit = DefaultHttpDecodedLimit;

    /// <summary>Bytes a transfer download may write when neither the job nor the answer says how many
    /// to expect ("DownloadLimit").</summary>
    public static long DownloadLimit = DefaultDownloadLimit;

    /// <summary>Bytes a second a file transfer must move, judged over each window of
    /// <see cref="DownloadRateWindowMs"/>; a slower try fails and the next host is taken ("DownloadMinRate").
    /// A peer that keeps sending a byte now and then never trips an idle time-out, but trips this.</summary>
    public static long DownloadMinRate = DefaultDownloadMinRate;

    /// <summary>Milliseconds over which the transfer rate is judged ("DownloadRateWindowMs").</summary>
    public static int DownloadRateWindowMs = DefaultDownloadRateWindowMs;

    /// <summary>First pause, in milliseconds, before the background downloader fetches again the one file
    /// that just failed when nothing else is queued; it doubles with each failure in a row, with jitter
    /// ("DownloadRetryPauseMs").</summary>
    public static int DownloadRetryPauseMs = DefaultDownloadRetryPauseMs;

    /// <summary>The longest such pause, in milliseconds ("DownloadRetryPauseMaxMs").</summary>
    public static int DownloadRetryPauseMaxMs = DefaultDownloadRetryPauseMaxMs;

    /// <summary>Bytes of frames waiting to go out on the game-server connection ("SendQueueLimit").</summary>
    public static long SendQueueLimit = DefaultSendQueueLimit;

    /// <summary>Milliseconds one frame may take to leave once handed to the socket ("SendTimeOutMs").</summary>
    public static int SendTimeOutMs = DefaultSendTimeOutMs;

    /// <summary>The largest total length (header included) a received game-server message may claim
    /// ("MessageLimit"); a larger claim fails the connection.</summary>
    public static int MessageLimit = DefaultMessageLimit;

    /// <summary>Bytes that all answers being read at one time may hold together ("HttpInFlightLimit"):
    /// many requests at once cannot add up to more than this, whatever each one is allowed.</summary>
    public static long HttpInFlightLimit = DefaultHttpInFlightLimit;

    /// <summary>Redirects (to http and https only) one request follows ("RedirectLimit").</summary>
    public static int RedirectLimit = DefaultRedirectLimit;

    /// <summary>Bytes the text of a file list may unpack to ("ListTextLimit"); a bigger one is refused
    /// before it is unpacked.</summary>
    public static long ListTextLimit = DefaultListTextLimit;

    /// <summary>Lines a file list may have ("ListLineLimit"), empty ones included.</summary>
    public static int ListLineLimit = DefaultListLineLimit;

    /// <summary>Takes the limits "app.txt" sets; a value that is not a positive number keeps the
    /// default and says so in the log.</summary>
    public static void Read(ConfigHandler cfg)
    {
        HttpBodyLimit = cfg.ReadPositive("HttpBodyLimit", DefaultHttpBodyLimit);
        HttpDecodedLimit = cfg.ReadPositive("HttpDecodedLimit", DefaultHttpDecodedLimit);
        DownloadLimit = cfg.ReadPositive("DownloadLimit", DefaultDownloadLimit);
        DownloadMinRate = cfg.ReadPositive("DownloadMinRate", DefaultDownloadMinRate);
        DownloadRateWindowMs = cfg.ReadPositiveInt("DownloadRateWindowMs", DefaultDownloadRateWindowMs);
        DownloadRetryPauseMs = cfg.ReadPositiveInt("DownloadRetryPauseMs", DefaultDownloadRetryPauseMs);
        DownloadRetryPauseMaxMs = cfg.ReadPositiveInt("DownloadRetryPauseMaxMs", DefaultDownloadRetryPauseMaxMs);
        SendQueueLimit = cfg.ReadPositive("SendQueueLimit", DefaultSendQueueLimit);
        SendTimeOutMs = cfg.ReadPositiveInt("SendTimeOutMs", DefaultSendTimeOutMs);
        MessageLimit = cfg.ReadPositiveInt("MessageLimit", DefaultMessageLimit);
        HttpInFlightLimit = cfg.ReadPositive("HttpInFlightLimit", DefaultHttpInFlightLimit);
        RedirectLimit = cfg.ReadPositiveInt("RedirectLimit", DefaultRedirectLimit);
        ListTextLimit = cfg.ReadPositive("ListTextLimit", DefaultListTextLimit);
        ListLineLimit = cfg.ReadPositiveInt("ListLineLimit", DefaultListLineLimit);
    }

    public static void ResetForTests()
    {
        HttpBodyLimit = DefaultHttpBodyLimit;
        HttpDecodedLimit = DefaultHttpDecodedLimit;
        DownloadLimit = DefaultDownloadLimit;
        DownloadMinRate = DefaultDownloadMinRate;
        DownloadRateWindowMs = DefaultDownloadRateWindowMs;
        DownloadRetryPauseMs = DefaultDownloadRetryPauseMs;
        DownloadRetryPauseMaxMs = DefaultDownloadRetryPauseMaxMs;
        SendQueueLimit = DefaultSendQueueLimit;
        SendTimeOutMs = DefaultSendTimeOutMs;
        MessageLimit = DefaultMessageLimit;
        HttpInFlightLimit = DefaultHttpInFlightLimit;
        RedirectLimit = DefaultRedirectLimit;
        ListTextLimit = DefaultListTextLimit;
        ListLineLimit = DefaultListLineLimit;
    }
}
