namespace Game;

/// <summary>Kinds of transfer jobs and of the notices they send back.</summary>
public static class NotifyConst
{
    public const int DOWNLOAD = 1;
    public const int DOWNLOAD_PROGRESS = 2;
    public const int UPLOAD = 3;
    public const int UPLOAD_PROGRESS = 4;
}
