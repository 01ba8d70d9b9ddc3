namespace SensitiveWord;

/// <summary>
/// Scans texts against a <see cref="WordsLibrary"/> in two passes: one over CJK ideographs (other
/// units are skipped, neither breaking nor joining a word) and one over everything else (a CJK
/// unit breaks a word). Where a longer word is tried and fails, the longest complete word met on
/// the way still counts, so "bad" is found in "badg" although "badge" is also listed.
/// </summary>
public sealed class ContentCheck
{
    WordsLibrary.ItemTree? _library;

    public WordsLibrary.ItemTree? Library
    {
        private get => _library;
        set => _library = value;
    }

    public ContentCheck(WordsLibrary library)
    {
        _library = library?.Libray ?? throw new ArgumentException("敏感词库为初始化");
    }

    /// <summary>Every unit either pass marks becomes <paramref name="newChar"/>; the length never changes.</summary>
    public string SensitiveWordsReplace(string text, char newChar)
    {
        var cjk = WordsCheck(text);
        var other = WordsCheckEnglish(text);
        if (cjk.Count == 0 && other.Count == 0) return text;
        var units = text.ToCharArray();
        foreach (var (pos, _) in cjk) units[pos] = newChar;
        foreach (var (pos, _) in other) units[pos] = newChar;
        return new string(units);
    }

    /// <summary>The distinct words of the CJK pass, adjacent marks joined; null when it finds none.</summary>
    public List<string>? FindSensitiveWords(string text)
    {
        var marks = WordsCheck(text);
        if (marks.Count == 0) return null;
        var words = new List<string>();
        var current = new System.Text.StringBuilder();
        int previous = int.MinValue;
        foreach (var (pos, unit) in marks)
        {
            if (current.Length > 0 && pos != previous + 1)
            {
                words.Add(current.ToString());
                current.Clear();
            }
            current.Append(unit);
            previous = pos;
        }
        words.Add(current.ToString());
        return words.Distinct().ToList();
    }

    List<KeyValuePair<int, char>> WordsCheck(string text) => Scan(text, cjkPass: true);

    List<KeyValuePair<int, char>> WordsCheckEnglish(string text) => Scan(text, cjkPass: false);

    static bool IsChinese(char cha) => cha >= '\u4e00' && cha <= '\u9fbb';

    List<KeyValuePair<int, char>> Scan(string text, bool cjkPass)
    {
        var root = _library ?? throw new InvalidOperationException("未设置敏感词库 词树");
        var result = new List<KeyValuePair<int, char>>();
        if (string.IsNullOrEmpty(text)) return result;
        var pending = new List<int>();
        var p = root;
        int start = 0;
        // How many pending units form the longest complete word of the current attempt.
        int completeCount = 0;

        void Commit(int count)
        {
            for (int k = 0; k < count; k++) result.Add(new(pending[k], text[pending[k]]));
        }

        for (int j = 0; j < text.Length; j++)
        {
            char c = text[j];
            if (cjkPass && !IsChinese(c)) continue;
            var n = !cjkPass && IsChinese(c) ? null : p.Find(c);
            if (n is null)
            {
                if (ReferenceEquals(p, root))
                {
                    pending.Clear();
                    continue;
                }
                int resume;
                if (completeCount > 0)
                {
                    Commit(completeCount);
                    resume = pending[completeCount - 1] + 1;
                }
                else
                {
                    resume = start + 1;
                }
                pending.Clear();
                completeCount = 0;
                p = root;
                j = resume - 1;
                continue;
            }
            if (ReferenceEquals(p, root))
            {
                start = j;
                completeCount = 0;
            }
            pending.Add(j);
            if (!n.IsEnd && n.Child is not null)
            {
                p = n;
                continue;
            }
            if (n.IsEnd && n.Child is not null && j + 1 < text.Length && n.Find(text[j + 1]) is not null)
            {
                completeCount = pending.Count;
                p = n;
                continue;
            }
            if (n.IsEnd)
            {
                Commit(pending.Count);
            }
            pending.Clear();
            completeCount = 0;
            p = root;
        }
        Commit(completeCount);
        return result;
    }
}
