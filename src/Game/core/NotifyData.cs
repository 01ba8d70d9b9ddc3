namespace Game;

/// <summary>
/// One transfer notice. DOWNLOAD and UPLOAD carry [0] the file name, [1] whether the transfer
/// succeeded (bool) and [2] the failure text ("" on success); DOWNLOAD_PROGRESS carries [0] the file
/// name, [1] the speed text, [2] the bytes so far (long); UPLOAD_PROGRESS [0] the speed text, [1] the
/// bytes sent (long). The success flag sits behind the name so that receivers reading only [0] still work.
/// </summary>
public sealed class NotifyData
{
    public int evID;
    public object[] evParam;

    public NotifyData(int evID, object[] evParam)
    {
        this.evID = evID;
        this.evParam = evParam ?? [];
    }

    /// <summary>True for an ended transfer that succeeded; false for a failure or a progress notice.</summary>
    public bool Succeeded =>
        evID is NotifyConst.DOWNLOAD or NotifyConst.UPLOAD && evParam.Length > 1 && evParam[1] is true;
}
