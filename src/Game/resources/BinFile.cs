namespace Game;

/// <summary>
/// Append-only binary writer for the bundle-use log and the downloader's partial files. Each operation
/// opens and closes the file itself; failures go to the caller, who decides.
/// </summary>
public sealed class BinFile
{
#pragma warning disable IDE1006 // named as the scripts and tools know it
    private FileStream? m_File;
#pragma warning restore IDE1006

    public BinFile()
    {
    }

    public void WriteApp(string OutPath, string Filename, byte[] bts, int N)
    {
        Close();
        try
        {
            m_File = new FileStream(OutPath + Filename, FileMode.Append, FileAccess.Write, FileShare.Read);
            m_File.Write(bts, 0, N);
            m_File.Flush();
        }
        finally
        {
            Close();
        }
    }

    /// <summary>The file's length; 0 when it does not exist. A length past 2 GiB is a failure, not a wrapped number.</summary>
    public int Size(string OutPath, string Filename)
    {
        Close();
        try
        {
            string path = OutPath + Filename;
            if (!File.Exists(path))
                return 0;
            m_File = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return checked((int)m_File.Length);
        }
        finally
        {
            Close();
        }
    }

    public void Close()
    {
        FileStream? file = m_File;
        m_File = null;
        file?.Dispose();
    }
}
