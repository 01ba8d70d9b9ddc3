namespace Game;

/// <summary>One transfer job: <see cref="Key"/> is DOWNLOAD or UPLOAD; <see cref="evParams"/> holds the
/// address prefix (ending in "/") and the local file path, and for a download optionally the size in
/// bytes the file must have.</summary>
public sealed class ThreadEvent
{
    public int Key;
    public List<object> evParams = [];
}
