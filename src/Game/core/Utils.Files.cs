namespace Game;

public static partial class Utils
{
    /// <summary>The file's length in bytes; 0 when there is no file.</summary>
    public static long GetFileLength(string filePath) => File.Exists(filePath) ? new FileInfo(filePath).Length : 0;

    /// <summary>The length kept to its low 32 bits; a missing file is an error.</summary>
    public static int FileSize(string filename) => unchecked((int)new FileInfo(filename).Length);

    public static string GetFileText(string path) => File.ReadAllText(path);

    /// <summary>Whether a folder (not a file) is there.</summary>
    public static bool Exists(string path) => Directory.Exists(path);

    public static void CreateDirectory(string path) => Directory.CreateDirectory(path);

    /// <summary>The files directly inside the folder, each the folder path joined with the name.</summary>
    public static string[] GetFiles(string path) => Directory.GetFiles(path);

    public static int GetFilesNum(string path) => Directory.GetFiles(path).Length;
}
