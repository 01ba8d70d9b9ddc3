using SensitiveWord;

namespace Game;

public static partial class Utils
{
    /// <summary>Builds a new checker from the scripts' word list, replacing the old one.</summary>
    public static void MaskWordInit(List<string>? wordList)
    {
        s_contentCheck = new ContentCheck(new WordsLibrary(wordList));
    }

    /// <summary>Every unit of a listed word becomes "*"; unchanged before MaskWordInit.</summary>
    public static string? MaskWordProcess(string? str)
    {
        if (string.IsNullOrEmpty(str) || s_contentCheck is null) return str;
        return s_contentCheck.SensitiveWordsReplace(str, '*');
    }

    /// <summary>Whether the text holds a listed word of CJK ideographs.</summary>
    public static bool MaskWordCheck(string? str)
    {
        if (string.IsNullOrEmpty(str) || s_contentCheck is null) return false;
        return s_contentCheck.FindSensitiveWords(str) is { Count: > 0 };
    }
}
