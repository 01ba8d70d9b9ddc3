namespace Game;

/// <summary>
/// What the asset manager needs of the play-while-downloading manager: is a bundle installed, fetch this
/// one first, and one step of its work for a caller that waits outside the frame loop. The manager sets
/// <see cref="ResourceManager.downloader"/> when it starts; without one every bundle counts as installed.
/// </summary>
public interface IPriorityDownloader
{
    /// <summary>True when the name is no background file or its file is installed.</summary>
    bool IsDownloaded(string abName);

    /// <summary>
    /// Moves the file to the front; the action runs once on the main thread when the file is in the update
    /// folder (at once when it already is, or is no background file). The record, or null for no background file.
    /// </summary>
    IPriorityFile? SetFileFast(string fileName, Action? act);

    /// <summary>One step of the per-frame work; each step installs at most one file.</summary>
    void Tick();

    /// <summary>Bytes moved by the transfers so far, never going back: a waiting caller sees from it
    /// whether its wait gets anywhere.</summary>
    long TransferredBytes { get; }
}

/// <summary>A background file's record as a waiting caller sees it.</summary>
public interface IPriorityFile
{
    /// <summary>The file is installed in the update folder.</summary>
    bool m_isLoadOk { get; }

    /// <summary>The download gave up for good (the file is missing on every host); waiting longer is pointless.</summary>
    bool m_isFailed { get; }
}
