/*
 * Carries out queued download and upload jobs over HTTP and reports on them to a callback.
 * AddEvent puts a ThreadEvent in the queue; Loop, on the worker thread, takes it out, types it
 * with ToJob and hands it to StartDownload or StartUpload, whose progress and end handlers go
 * through Post to the main thread. Awake makes the thread but OnEnable starts it, while after a
 * Stop the next AddEvent makes and starts a successor. One lock guards the queue, the callback,
 * the thread reference and the generation.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;
using FrameWork.NetWork;

namespace Game;

/// <summary>
/// The file transfer worker: one thread takes queued jobs in order and launches each transfer
/// without waiting for it; progress and end notices reach the one callback on the main thread.
/// One transfer at a time is the callers' rule: the current file, speed and stopwatch describe
/// the most recently started one.
/// </summary>
public sealed class ThreadManager : Behaviour
{
    public static ThreadManager? instance;

    Thread? _thread;
    Action<NotifyData>? _func;
    readonly Stopwatch _stopWatch = new();
    volatile string _currDownFile = "";
    /// <summary>
    /// Last speed in KiB per second, written from progress handlers and read through
    /// GetDownLoadSpeed, hence the Volatile access on both sides. The end of a download leaves it
    /// as it was.
    /// </summary>
    float _currDownSpeed;
    volatile string _currUploadFile = "";
    static readonly object _lockObj = new();
    /// <summary>
    /// Static, so managers share one queue: Stop on one instance also drops jobs added through
    /// another.
    /// </summary>
    static readonly Queue<ThreadEvent> _events = new();
#pragma warning disable IDE1006 // named as the scripts and tools know it
    volatile bool isRun = true;
#pragma warning restore IDE1006

    // A stopped worker may still be asleep when AddEvent makes its successor; the generation tells
    // the old one to leave instead of running beside the new one.
    int _generation;

    public override void Awake()
    {
        instance = this;
        lock (_lockObj) _thread = MakeThread();
    }

    public override void OnEnable()
    {
        lock (_lockObj)
        {
            // A Thread can be started once, so enabling again while the worker runs does nothing.
            // After Stop the reference is null and the restart is left to AddEvent.
            if (_thread is { } t && IsUnstarted(t))
            {
                isRun = true;
                t.Start();
            }
        }
    }

    public override void OnDestroy()
    {
        Stop();
        // A newer manager may have put itself here in its Awake; that reference must survive the
        // end of the older one.
        if (instance == this) instance = null;
    }

    /// <summary>Queues a job and makes <paramref name="func"/> the one notice callback (main thread).</summary>
    public void AddEvent(ThreadEvent ev, Action<NotifyData>? func)
    {
        lock (_lockObj)
        {
            // Replaced even when the event is null, and a null func silences notices, including
            // those of transfers already under way.
            _func = func;
            if (ev is not null) _events.Enqueue(ev);
            if (_thread is null)
            {
                _thread = MakeThread();
                isRun = true;
                _thread.Start();
            }
            else if (IsUnstarted(_thread) && !IsDestroyed && enabled)
            {
                isRun = true;
                _thread.Start();
            }
        }
    }

    /// <summary>Stops taking jobs and drops the queued ones; started transfers still report.</summary>
    public void Stop()
    {
        // Cleared before taking the lock, so the worker leaves at its next loop test. If it is
        // launching a job it holds the lock, and the clearing below waits for that launch.
        isRun = false;
        lock (_lockObj)
        {
            _events.Clear();
            _thread = null;
            _generation++;
        }
    }

    public float GetDownLoadSpeed() => Volatile.Read(ref _currDownSpeed);

    /// <summary>Jobs not yet started.</summary>
    public static int PendingCount
    {
        get
        {
            lock (_lockObj) return _events.Count;
        }
    }

    // Background threads report Unstarted together with the Background flag.
    static bool IsUnstarted(Thread t) => (t.ThreadState & System.Threading.ThreadState.Unstarted) != 0;

    Thread MakeThread()
    {
        // Read now, not inside the lambda: the thread must keep the generation it was made under,
        // or a later Stop could not outdate it. Callers hold the lock.
        int mine = _generation;
        return new Thread(() => Loop(mine)) { IsBackground = true, Name = "ThreadManager" };
    }

    void Loop(int mine)
    {
        while (isRun)
        {
            lock (_lockObj)
            {
                // Checked under the lock, before dequeuing: AddEvent may have set isRun back to
                // true for a successor, so the flag alone would not end this thread.
                if (mine != _generation) return;
                if (_events.Count > 0)
                {
                    var ev = _events.Dequeue();
                    try
                    {
                        switch (ev.Key)
                        {
                            case NotifyConst.DOWNLOAD: StartDownload(ev.ToJob()); break;
                            case NotifyConst.UPLOAD: StartUpload(ev.ToJob()); break;
                            default: Debugger.threadWarn("<ThreadManager> job kind {0} dropped", ev.Key); break;
                        }
                    }
                    catch (Exception e)
                    {
                        // Bad parameters or an unusable address end here: the job is logged and
                        // the worker goes on to the next, with no end notice posted.
                        Debugger.threadWarn("<ThreadManager> job dropped: {0}", e.Message);
                    }
                }
            }
            Thread.Sleep(1);
        }
    }

    void StartDownload(TransferJob job)
    {
        string target = job.Path;
        string name = FileName(target);
        _currDownFile = name;
        if (!IsWritableTarget(target, out string why))
        {
            Debugger.threadError("<ThreadManager> download of {0} refused: {1}", name, why);
            PostEnd(NotifyConst.DOWNLOAD, name, why);
            return;
        }
        var address = MakeAddress(job.Prefix, name);
        var client = new AutoDecompressWebClient();
        _stopWatch.Start();
        client.ProgressChanged += received =>
        {
            float speed = Speed(received);
            Post(NotifyData.DownloadProgress(name, SpeedText(speed), received));
            Volatile.Write(ref _currDownSpeed, speed);
        };
        // Runs on the thread pool whether the transfer succeeded, failed or was cancelled. It uses
        // the local name, since the current-file field may belong to a later job by then.
        _ = client.DownloadFileAsync(address, target, job.Size).ContinueWith(t =>
        {
            _stopWatch.Reset();
            string error = t.IsCompletedSuccessfully ? "" : Reason(t.Exception);
            if (error.Length > 0) Debugger.threadWarn("<ThreadManager> download of {0} failed: {1}", name, error);
            PostEnd(NotifyConst.DOWNLOAD, name, error);
        }, TaskScheduler.Default);
    }

    void StartUpload(TransferJob job)
    {
        string path = job.Path;
        string name = FileName(path);
        _currUploadFile = name;
        var address = MakeAddress(job.Prefix, name);
        byte[] data;
        try
        {
            // The whole file is read before the stopwatch starts, so disk time does not lower the
            // reported speed. A missing or locked file gives an end notice with the reason.
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.threadWarn("<ThreadManager> upload of {0} failed: {1}", name, e.Message);
            PostEnd(NotifyConst.UPLOAD, name, e.Message);
            return;
        }
        var client = new AutoDecompressWebClient();
        _stopWatch.Start();
        client.ProgressChanged += sent => Post(NotifyData.UploadProgress(SpeedText(Speed(sent)), sent));
        _ = client.UploadDataAsync(address, data).ContinueWith(t =>
        {
            _stopWatch.Reset();
            string error = t.IsCompletedSuccessfully ? "" : Reason(t.Exception);
            if (error.Length > 0) Debugger.threadWarn("<ThreadManager> upload of {0} failed: {1}", name, error);
            PostEnd(NotifyConst.UPLOAD, name, error);
        }, TaskScheduler.Default);
    }

    /// <summary>The address is the prefix plus the bare file name: the local folders are not part of it.</summary>
    static Uri MakeAddress(string prefix, string name)
    {
        // Escaping keeps characters such as '#' or '?' part of the name: "my file#1.zip" becomes
        // "my%20file%231.zip". A prefix that makes no absolute address throws.
        var uri = new Uri(prefix + Uri.EscapeDataString(name), UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"\"{uri.Scheme}\" addresses are not transferred");
        return uri;
    }

    static string FileName(string path)
    {
        // Both separators count on every platform: "a/b\c.txt" has them at 1 and 3, so the name is
        // "c.txt". A path ending in a separator gives an empty name.
        int cut = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
        return cut < 0 ? path : path[(cut + 1)..];
    }

    /// <summary>Downloads land only inside the app's own writable folders.</summary>
    internal static bool IsWritableTarget(string target, out string why)
    {
        string full;
        try
        {
            // Resolves ".." segments first, so that the prefix comparison below sees where the
            // file would really land.
            full = Path.GetFullPath(target);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            why = "the path is not valid";
            return false;
        }
        if (FileName(full).Length == 0)
        {
            why = "the path names no file";
            return false;
        }
        foreach (string root in new[] { AppPaths.PersistentDataPath, AppPaths.TemporaryCachePath })
        {
            if (string.IsNullOrEmpty(root)) continue;
            // The closing separator keeps a sibling out: with root "/data/app", the target
            // "/data/app2/x" does not match "/data/app/".
            string r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
            if (full.StartsWith(r, StringComparison.Ordinal))
            {
                why = "";
                return true;
            }
        }
        why = "the target lies outside the persistent folders";
        return false;
    }

    float Speed(long bytes)
    {
        // Divides by the whole time the stopwatch has run: 524288 bytes after 2 seconds are 512
        // KiB / 2 = 256, shown as "256.00 kb/s". A stopwatch just reset gives 0 instead of a
        // division by zero.
        double seconds = _stopWatch.Elapsed.TotalSeconds;
        return seconds > 0 ? (float)(bytes / 1024d / seconds) : 0f;
    }

    internal static string SpeedText(float kibPerSecond) =>
        string.Format("{0} kb/s", kibPerSecond.ToString("0.00", CultureInfo.InvariantCulture));

    static string Reason(AggregateException? e)
    {
        // Never empty, because an empty error text in the end notice stands for success. A
        // cancelled task has no exception and gets the fixed text.
        var inner = e?.InnerException ?? e;
        return inner?.Message is { Length: > 0 } m ? m : "the transfer failed";
    }

    void PostEnd(int kind, string name, string error) => Post(NotifyData.Ended(kind, name, error));

    /// <summary>Hands the notice to the main thread; the callback is read when it is delivered.</summary>
    void Post(NotifyData notice)
    {
        Action deliver = () =>
        {
            Action<NotifyData>? func;
            // The lock covers just the read; the callback runs outside it, so a slow one does not
            // hold up the worker.
            lock (_lockObj) func = _func;
            if (func is null) return;
            try
            {
                func(notice);
            }
            catch (Exception e)
            {
                Debugger.LogException(e);
            }
        };
        if (Boot.instance is { } boot && !boot.IsDestroyed) boot.RunOnMainThread(deliver);
        else MainThread.Post(deliver);
    }
}
