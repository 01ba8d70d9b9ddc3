using System.Net;

namespace Game;

/// <summary>How one queued file ended.</summary>
public enum NotifyConstState
{
    Success = 1,
    NotExist = 2,
    Error = 3,
}

/// <summary>One queued request: base URL (ending in "/"), file name, output folder.</summary>
public sealed class ZrDownFileInfo
{
    public string mz_DownLoadUrl = "";
    public string mz_Filename = "";
    public string mz_OutPathname = "";

    /// <summary>The file's length as the owner's list gives it; 0 when the owner does not know it.</summary>
    public long m_ExpectedSize;
}

/// <summary>
/// Fetches files one after another on a pool thread: resumes a partial file with a range request,
/// appends chunk by chunk, pauses one second after every byte budget and retries a failed file.
/// The end of each file reaches the owner on the main thread. Not script-facing; its owner calls it
/// on the main thread.
/// </summary>
public sealed class ZrWebClient
{
    static ZrWebClient() => Engine.EngineStatics.Register("Game.ZrWebClient", static () =>
    {
        UnlimitedBudget = false;
        HeadTimeoutMs = DefaultHeadTimeoutMs;
        ReadTimeoutMs = DefaultReadTimeoutMs;
    });

    internal const int DefaultHeadTimeoutMs = 5000;
    internal const int DefaultReadTimeoutMs = 30000;

    public static int ms_MaxSpeed = 10485760;
    public static int ms_MaxBuffSize = 262144;

    /// <summary>When set, the byte budget never makes the worker pause (tests and benchmarks).</summary>
    public static bool UnlimitedBudget;

    /// <summary>Time-out of the length request, in milliseconds.</summary>
    public static int HeadTimeoutMs = DefaultHeadTimeoutMs;

    /// <summary>
    /// Longest wait for the answer's head and for each read of the body: a peer that goes silent ends the
    /// try instead of holding the worker for good.
    /// </summary>
    public static int ReadTimeoutMs = DefaultReadTimeoutMs;

#pragma warning disable IDE1006 // named as the scripts and tools know it
    long m_MaxCnt;
    long m_LoadCnt;
    BinFile? m_ReadFile;
    volatile int m_SpeedLimite = ms_MaxSpeed;
    volatile int m_SpeedSet;
    volatile bool m_isStop;
#pragma warning restore IDE1006

    /// <summary>Set by the owner before each request; invoked on the main thread.</summary>
    public Action<string, NotifyConstState, string>? DownloadFileCompleted;

    long _loadedSize;
    long _totalReceived;
#pragma warning disable IDE1006 // named as the scripts and tools know it
    readonly object lock0 = new();
    readonly List<ZrDownFileInfo> m_DownList = [];
    volatile bool m_isException;
    volatile bool m_isDead = true;
    volatile int m_ErrorCnt;
    byte[]? m_RecvBuff;
    string m_downloadFileName = "";
#pragma warning restore IDE1006

    /// <summary>Bytes written in the current transfer, counted from the resume offset.</summary>
    public long m_LoadedSize => Interlocked.Read(ref _loadedSize);

    /// <summary>Every byte written by this instance, never reset: lets a waiting caller see that bytes still come.</summary>
    public long TotalReceived => Interlocked.Read(ref _totalReceived);

    /// <summary>Failed tries counted since the last reset.</summary>
    public int ErrorCount => m_ErrorCnt;

    /// <summary>The current byte budget (bytes written before a one-second pause).</summary>
    public int SpeedLimit => m_SpeedSet > 0 ? m_SpeedSet : m_SpeedLimite;

    /// <summary>Name of the file in hand; empty between files.</summary>
    public string CurrentFileName
    {
        get { lock (lock0) return m_downloadFileName; }
    }

    /// <summary>
    /// Queues a file. <paramref name="ExpectedSize"/> is its length as the owner's list gives it (0 when not
    /// known): no try writes more than that, else more than the length request gives, else more than
    /// <see cref="NetLimits.DownloadLimit"/>.
    /// </summary>
    public bool DownloadFileAsync(string Url, string FileName, string OutPathName, int SpeedLimite, long ExpectedSize = 0)
    {
        bool queued = false;
        lock (lock0)
        {
            if (m_downloadFileName != FileName && !m_DownList.Exists(d => d.mz_Filename == FileName))
            {
                m_DownList.Add(new ZrDownFileInfo { mz_DownLoadUrl = Url, mz_Filename = FileName, mz_OutPathname = OutPathName, m_ExpectedSize = Math.Max(0, ExpectedSize) });
                queued = true;
            }
        }
        m_SpeedLimite = ms_MaxSpeed;
        m_SpeedSet = 0;
        if (SpeedLimite >= 1) m_SpeedSet = (int)Math.Min((long)SpeedLimite * 1024, ms_MaxSpeed);
        m_RecvBuff ??= new byte[ms_MaxBuffSize];
        StartWorker();
        return queued;
    }

    void StartWorker()
    {
        m_isStop = false;
        lock (lock0)
        {
            if (!m_isDead) return;
            m_isDead = false;
        }
        m_ErrorCnt = 0;
        bool started;
        try
        {
            started = ThreadPool.UnsafeQueueUserWorkItem(static self => self.TheadFunc(), this, preferLocal: false);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
            started = false;
        }
        if (!started)
        {
            Debugger.LogError("<ZRWebClient> 无法启动下载线程");
            m_isDead = true;
        }
    }

    public void Stop()
    {
        lock (lock0)
        {
            m_isStop = true;
            m_DownList.Clear();
            m_downloadFileName = "";
        }
    }

    public void SetSpeed(int Spd)
    {
        // 0 asks for nothing: it must not cancel a budget still waiting for the worker.
        if (Spd == 0) return;
        long want = Spd < 0 ? ms_MaxSpeed : (long)Spd * 1024;
        m_SpeedSet = (int)Math.Min(want, ms_MaxSpeed);
    }

    public void Clear(bool isClearBuff)
    {
        m_LoadCnt = 0;
        m_MaxCnt = 0;
        Interlocked.Exchange(ref _loadedSize, 0);
        m_ErrorCnt = 0;
        m_isException = false;
        m_isStop = true;
        lock (lock0) m_downloadFileName = "";
        if (isClearBuff) m_RecvBuff = null;
    }

    public void Destroy()
    {
        Stop();
        Clear(true);
        DownloadFileCompleted = null;
        m_isDead = true;
    }

    public bool IsAbort() => m_isDead;

    /// <summary>The last try of the file in hand failed.</summary>
    public bool IsException => m_isException;

    public void DebugLog()
    {
    }

    internal void DelFileList(ZrDownFileInfo info)
    {
        lock (lock0) m_DownList.RemoveAll(d => d.mz_Filename == info.mz_Filename);
    }

    void TheadFunc()
    {
        var self = this;
        while (true)
        {
            ZrDownFileInfo info;
            byte[]? buff;
            lock (lock0)
            {
                buff = m_RecvBuff;
                if (m_DownList.Count == 0 || buff is null)
                {
                    // Deciding to end under the lock: a request queued now either is taken here or starts a new worker.
                    m_isDead = true;
                    break;
                }
                info = m_DownList[0];
                m_DownList.RemoveAt(0);
                m_downloadFileName = info.mz_Filename;
            }
            // Each file gets its full number of tries: failures of the file before must not shorten them.
            m_ErrorCnt = 0;
            while (true)
            {
                m_isException = false;
                lock (lock0)
                    if (!m_isStop) m_downloadFileName = info.mz_Filename;
                bool failed = false;
                bool done = false;
                try
                {
                    self.LoadW3File(info, buff);
                }
                catch (Exception e)
                {
                    failed = true;
                    Debugger.threadLog("LoadW3File Exception {0}", info.mz_DownLoadUrl + info.mz_Filename);
                    Debugger.threadLog(e.Message + "\n" + e.StackTrace);
                    m_isException = true;
                    m_ErrorCnt++;
                    // A host too slow to stay with is left at once, so that the owner takes the next one.
                    if (m_ErrorCnt >= 3 || e is TransferTooSlowException)
                    {
                        m_ErrorCnt = 0;
                        m_isException = false;
                        OnLoadedFile(info.mz_Filename, NotifyConstState.Error, e.Message);
                        done = true;
                    }
                    else
                    {
                        CloseWriter();
                    }
                }
                if (done) break;
                if (m_isStop)
                {
                    m_ErrorCnt = 0;
                    m_isException = false;
                    break;
                }
                if (!failed) break;
                Thread.Sleep(100);
            }
            Thread.Sleep(30);
        }
        Clear(false);
        Debugger.threadLog("<ZRWebClient> 下载结束");
    }

    static void DeletePartial(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.threadLog("<ZRWebClient> 无法删除 {0}: {1}", path, e.Message);
        }
    }

    void CloseWriter()
    {
        m_ReadFile?.Close();
    }

    /// <summary>The remote length from a HEAD request: 0 for any failure or status other than 200, -1 when none is given.</summary>
    long GetFileLength(string url)
    {
        try
        {
            // The length request follows redirects as a plain request does, but only to http(s) and only so
            // many: a host that redirects in a loop must not hold the worker for fifty round trips a try.
            return Transfer.Length(url, HeadTimeoutMs);
        }
        catch (Exception e)
        {
            Debugger.threadLog("下载地址{0}", url);
            Debugger.threadLog(e.Message + "\n" + e.StackTrace);
            return 0;
        }
    }

    void LoadW3File(ZrDownFileInfo info, byte[] buff)
    {
        Interlocked.Exchange(ref _loadedSize, 0);
        string folder = info.mz_OutPathname.EndsWith('/') ? info.mz_OutPathname : info.mz_OutPathname + "/";
        string localPath = folder + info.mz_Filename;
        m_LoadCnt = File.Exists(localPath) ? new FileInfo(localPath).Length : 0;
        string url = info.mz_DownLoadUrl + info.mz_Filename;
        m_MaxCnt = GetFileLength(url);
        long expected = info.m_ExpectedSize;
        if (expected > 0 && m_MaxCnt > expected && !m_isStop)
        {
            // The host holds something else than the list names: nothing of it is worth fetching.
            DeletePartial(localPath);
            throw new TransferTooLargeException(string.Format("the length request gives {0} bytes, the list {1}", m_MaxCnt, expected));
        }
        // A server that names no length is asked for the body anyway: only a known length can say the
        // local file is complete.
        if (m_MaxCnt >= 0 && m_MaxCnt <= m_LoadCnt)
        {
            if (m_LoadCnt >= 1) Debugger.threadLog("<ZRWebClient> {0} 断点续传 {1}", url, m_LoadCnt);
            if (!m_isStop) OnLoadedFile(info.mz_Filename, m_MaxCnt == 0 ? NotifyConstState.NotExist : NotifyConstState.Success, "");
            if (m_MaxCnt == 0) Thread.Sleep(100);
            return;
        }
        Debugger.threadLog("<ZRWebClient> 下载文件 {0}", url);
        CloseWriter();
        using var request = Transfer.Get(url, m_LoadCnt);
        using var idle = new IdleTimer(ReadTimeoutMs);
        LoadBody(info, request, folder, localPath, url, buff, idle);
    }

    /// <summary>What one file may hold on disk: the list's size, else the length request's, else the cap.</summary>
    long Bound(ZrDownFileInfo info) => Transfer.Bound(info.m_ExpectedSize, m_MaxCnt);

    void LoadBody(ZrDownFileInfo info, HttpRequestMessage request, string folder, string localPath, string url, byte[] buff, IdleTimer idle)
    {
        long bound = Bound(info);
        using var response = Transfer.Send(Transfer.ClientFor(m_LoadCnt), request, idle);
        switch (Transfer.Read(response, m_LoadCnt))
        {
            case Transfer.RangeAnswer.AlreadyWhole:
                // No length came before, and the range answer says the file on disk already holds it all.
                Debugger.threadLog("<ZRWebClient> {0} 断点续传 {1}", url, m_LoadCnt);
                if (!m_isStop) OnLoadedFile(info.mz_Filename, NotifyConstState.Success, "");
                return;
            case Transfer.RangeAnswer.Failed:
                throw new WebException(string.Format("HttpWebRequest StatusCode {0}", (int)response.StatusCode));
            case Transfer.RangeAnswer.Restart:
                // The server ignored the range and sends the whole body: start the file over rather than
                // append a second copy behind the bytes already there.
                Debugger.threadLog("<ZRWebClient> {0} 不支持断点续传, 重新下载", url);
                File.Delete(localPath);
                m_LoadCnt = 0;
                break;
        }
        // Only a body sent as it is can be held to its header before a byte is read.
        long? announced = Transfer.Announced(response);
        if (announced is long said && m_LoadCnt + said > bound && !m_isStop)
        {
            DeletePartial(localPath);
            throw new TransferTooLargeException(string.Format("the answer announces {0} bytes after {1}, the file may hold {2}", said, m_LoadCnt, bound));
        }
        using var body = new TransferBody(response.Content.ReadAsStream(), idle, bound - m_LoadCnt);
        var writer = m_ReadFile ??= new BinFile();
        try
        {
            TakeBudget();
            long pause = 0;
            int n = Read(body, buff, localPath);
            while (true)
            {
                if (n < 1)
                {
                    // A body without a length of its own ends when the peer closes: short of the length
                    // the HEAD answer gave, that is a cut, not the end of the file.
                    long have = m_LoadCnt + Interlocked.Read(ref _loadedSize);
                    if (m_MaxCnt > 0 && have < m_MaxCnt && !m_isStop)
                        throw new IOException(string.Format("body ended after {0} of {1} bytes", have, m_MaxCnt));
                    if (!m_isStop) OnLoadedFile(info.mz_Filename, NotifyConstState.Success, "");
                    break;
                }
                if (m_isStop) break;
                writer.WriteApp(folder, info.mz_Filename, buff, n);
                Interlocked.Add(ref _loadedSize, n);
                Interlocked.Add(ref _totalReceived, n);
                body.Accept(n);
                pause += n;
                if (pause >= m_SpeedLimite && !UnlimitedBudget)
                {
                    // The budget's own pause is not the peer's slowness.
                    body.Rate.Hold();
                    if (!m_isStop) Thread.Sleep(1000);
                    body.Rate.Resume();
                    pause = 0;
                }
                TakeBudget();
                n = Read(body, buff, localPath);
            }
        }
        finally
        {
            writer.Close();
        }
    }

    /// <summary>One read within the idle time-out. A read past what the file may hold, be it an endless
    /// body or one that unpacks without end, keeps none of it: a longer body is not the file.</summary>
    int Read(TransferBody body, byte[] buff, string localPath)
    {
        try
        {
            return body.Read(buff);
        }
        catch (TransferTooLargeException)
        {
            m_ReadFile?.Close();
            DeletePartial(localPath);
            throw;
        }
    }

    void TakeBudget()
    {
        int set = m_SpeedSet;
        if (set >= 1)
        {
            m_SpeedLimite = set;
            m_SpeedSet = 0;
        }
    }

    void OnLoadedFile(string fileName, NotifyConstState state, string error)
    {
        lock (lock0) m_downloadFileName = "";
        if (DownloadFileCompleted is null) return;
        CloseWriter();
        var self = this;
        var boot = Boot.instance;
        if (boot is null)
        {
            Debugger.threadLog("<ZRWebClient> 无主线程队列, 丢弃完成通知 {0}", fileName);
            return;
        }
        boot.RunOnMainThread(() =>
        {
            var cb = self.DownloadFileCompleted;
            if (cb is null) return;
            try
            {
                cb(fileName, state, error);
            }
            catch (Exception e)
            {
                Debugger.LogException(e);
            }
        });
    }
}
