namespace SensitiveWord;

/// <summary>
/// Scans texts against a <see cref="WordsLibrary"/> in two passes: one over CJK ideographs (other
/// units are skipped, neither breaking nor joining a word) and one over everything else (a CJK
/// unit breaks a word). Where a longer word is tried and fails, the longest complete word met on
/// the way still counts, so "bad" is found in "badg" although "badge" is also listed. The tree is read
/// once, when the checker is given it, into a compact table (<see cref="Trie"/>) that the scans walk.
/// </summary>
public sealed class ContentCheck
{
    WordsLibrary.ItemTree? _library;
    Trie? _trie;

    public WordsLibrary.ItemTree? Library
    {
        private get => _library;
        set
        {
            _library = value;
            _trie = value is null ? null : new Trie(value);
        }
    }

    public ContentCheck(WordsLibrary library)
    {
        Library = library?.Libray ?? throw new ArgumentException("敏感词库为初始化");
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
        var trie = _trie ?? throw new InvalidOperationException("未设置敏感词库 词树");
        var result = new List<KeyValuePair<int, char>>();
        if (string.IsNullOrEmpty(text)) return result;
        var pending = new List<int>();
        int p = Trie.Root;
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
            int n = !cjkPass && IsChinese(c) ? Trie.None : trie.Next(p, c);
            if (n == Trie.None)
            {
                if (p == Trie.Root)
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
                p = Trie.Root;
                j = resume - 1;
                continue;
            }
            if (p == Trie.Root)
            {
                start = j;
                completeCount = 0;
            }
            pending.Add(j);
            bool isEnd = trie.IsEnd(n);
            if (!isEnd && trie.HasChildList(n))
            {
                p = n;
                continue;
            }
            if (isEnd && trie.HasChildList(n) && j + 1 < text.Length && trie.Next(n, text[j + 1]) != Trie.None)
            {
                completeCount = pending.Count;
                p = n;
                continue;
            }
            if (isEnd)
            {
                Commit(pending.Count);
            }
            pending.Clear();
            completeCount = 0;
            p = Trie.Root;
        }
        Commit(completeCount);
        return result;
    }

    /// <summary>
    /// The word tree as flat arrays: every node gets a number (the root 0), and each node's children are
    /// kept sorted by unit, so a step costs a short scan or a binary search instead of a walk over the
    /// child list in insertion order. The root's children, where most steps start, are a direct table by
    /// unit. Lookups give what <see cref="WordsLibrary.ItemTree"/> gives: the first child with the unit.
    /// </summary>
    sealed class Trie
    {
        public const int Root = 0;
        public const int None = -1;
        const int ScanLimit = 8;

        readonly bool[] _end;
        readonly bool[] _hasList;
        readonly int[] _first;
        readonly int[] _count;
        readonly char[] _units;
        readonly int[] _targets;
        readonly int[]? _rootTable;

        public Trie(WordsLibrary.ItemTree root)
        {
            // Numbered by object, so a node reached twice (only a hand-made tree has such) stays one node.
            var numbers = new Dictionary<WordsLibrary.ItemTree, int>(ReferenceEqualityComparer.Instance) { [root] = Root };
            var nodes = new List<WordsLibrary.ItemTree> { root };
            var edges = new List<(int from, char unit, int to)>();
            var seen = new HashSet<char>();
            for (int k = 0; k < nodes.Count; k++)
            {
                var node = nodes[k];
                if (node.Child is null) continue;
                seen.Clear();
                foreach (var child in node.Child)
                {
                    if (child is null || !seen.Add(child.Item)) continue;
                    if (!numbers.TryGetValue(child, out int to))
                    {
                        to = nodes.Count;
                        numbers.Add(child, to);
                        nodes.Add(child);
                    }
                    edges.Add((k, child.Item, to));
                }
            }
            edges.Sort(static (a, b) => a.from != b.from ? a.from.CompareTo(b.from) : a.unit.CompareTo(b.unit));

            _end = new bool[nodes.Count];
            _hasList = new bool[nodes.Count];
            _first = new int[nodes.Count];
            _count = new int[nodes.Count];
            _units = new char[edges.Count];
            _targets = new int[edges.Count];
            for (int k = 0; k < nodes.Count; k++)
            {
                _end[k] = nodes[k].IsEnd;
                _hasList[k] = nodes[k].Child is not null;
            }
            for (int i = edges.Count - 1; i >= 0; i--)
            {
                var (from, unit, to) = edges[i];
                _first[from] = i;
                _count[from]++;
                _units[i] = unit;
                _targets[i] = to;
            }
            if (_count[Root] > ScanLimit)
            {
                _rootTable = new int[char.MaxValue + 1];
                Array.Fill(_rootTable, None);
                for (int i = _first[Root], e = i + _count[Root]; i < e; i++) _rootTable[_units[i]] = _targets[i];
            }
        }

        public bool IsEnd(int node) => _end[node];

        /// <summary>Whether the node has a child list at all (it may be empty in a hand-made tree).</summary>
        public bool HasChildList(int node) => _hasList[node];

        public int Next(int node, char unit)
        {
            if (node == Root && _rootTable is not null) return _rootTable[unit];
            int lo = _first[node], n = _count[node];
            if (n <= ScanLimit)
            {
                for (int i = lo, e = lo + n; i < e; i++)
                    if (_units[i] == unit) return _targets[i];
                return None;
            }
            int at = Array.BinarySearch(_units, lo, n, unit);
            return at >= 0 ? _targets[at] : None;
        }
    }
}
