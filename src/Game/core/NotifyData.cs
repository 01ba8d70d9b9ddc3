namespace Game;

/// <summary>
/// One transfer notice. DOWNLOAD and UPLOAD carry [0] the file name, [1] whether the transfer
/// succeeded (bool) and [2] the failure text ("" on success); DOWNLOAD_PROGRESS carries [0] the file
/// name, [1] the speed text, [2] the bytes so far (long); UPLOAD_PROGRESS [0] the speed text, [1] the
/// bytes sent (long). The success flag sits behind the name so that receivers reading only [0] still work.
/// Native receivers read the typed properties.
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

    /// <summary>A transfer of <paramref name="kind"/> (DOWNLOAD or UPLOAD) ended; an empty error is success.</summary>
    public static NotifyData Ended(int kind, string name, string error) => new(kind, [name, error.Length == 0, error]);

    public static NotifyData DownloadProgress(string name, string speed, long received) => new(NotifyConst.DOWNLOAD_PROGRESS, [name, speed, received]);

    public static NotifyData UploadProgress(string speed, long sent) => new(NotifyConst.UPLOAD_PROGRESS, [speed, sent]);

    bool IsEnd => evID is NotifyConst.DOWNLOAD or NotifyConst.UPLOAD;

    /// <summary>True for an ended transfer that succeeded; false for a failure or a progress notice.</summary>
    public bool Succeeded => IsEnd && evParam.Length > 1 && evParam[1] is true;

    /// <summary>The file the notice is about; empty for an upload's progress.</summary>
    public string FileName => evID != NotifyConst.UPLOAD_PROGRESS && evParam.Length > 0 && evParam[0] is string name ? name : "";

    /// <summary>Why an ended transfer failed; empty on success and for progress.</summary>
    public string Error => IsEnd && evParam.Length > 2 && evParam[2] is string e ? e : "";

    /// <summary>Bytes moved so far, for a progress notice; 0 otherwise.</summary>
    public long Bytes => evID switch
    {
        NotifyConst.DOWNLOAD_PROGRESS when evParam.Length > 2 => Convert.ToInt64(evParam[2], System.Globalization.CultureInfo.InvariantCulture),
        NotifyConst.UPLOAD_PROGRESS when evParam.Length > 1 => Convert.ToInt64(evParam[1], System.Globalization.CultureInfo.InvariantCulture),
        _ => 0,
    };

    /// <summary>The speed text of a progress notice; empty otherwise.</summary>
    public string SpeedText => evID switch
    {
        NotifyConst.DOWNLOAD_PROGRESS when evParam.Length > 1 && evParam[1] is string s => s,
        NotifyConst.UPLOAD_PROGRESS when evParam.Length > 0 && evParam[0] is string s => s,
        _ => "",
    };
}
