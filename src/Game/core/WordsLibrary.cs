/*
 * Turns a word list into a prefix tree, so words that begin alike share their first nodes. The
 * constructor builds it through CreateTree, which starts a chain with CreateSingleTree for a new
 * first unit and otherwise merges the word with AddChildTree.
 */
namespace SensitiveWord;

/// <summary>
/// The banned-word tree: one node per UTF-16 unit, children in insertion order, exact unit
/// comparison (no case folding, no normalisation). The word list comes from the scripts.
/// </summary>
public sealed class WordsLibrary
{
    public sealed class ItemTree
    {
        public char Item;
        /// <summary>
        /// Marks the end of a word, not a leaf: with "ab" and "abc" listed, both b and c carry it.
        /// </summary>
        public bool IsEnd;
        public List<ItemTree>? Child;

        internal ItemTree? Find(char c)
        {
            if (Child is null) return null;
            foreach (var node in Child)
                if (node.Item == c) return node;
            return null;
        }
    }

    public ItemTree? Libray { get; private set; }

    public WordsLibrary(IEnumerable<string?>? words)
    {
        Init(words);
    }

    void Init(IEnumerable<string?>? words)
    {
        // 'R' belongs to no word; matching starts at Child, which is null when the list yields no
        // words.
        Libray = new ItemTree { Item = 'R', IsEnd = false, Child = CreateTree(words) };
    }

    static List<ItemTree>? CreateTree(IEnumerable<string?>? words)
    {
        if (words is null) return null;
        var first = new List<ItemTree>();
        foreach (var word in words)
        {
            // An empty word has no word[0] to read below.
            if (string.IsNullOrEmpty(word)) continue;
            ItemTree? head = null;
            foreach (var node in first)
            {
                if (node.Item == word[0])
                {
                    head = node;
                    break;
                }
            }
            if (head is not null) AddChildTree(head, word);
            else first.Add(CreateSingleTree(word));
        }
        return first.Count == 0 ? null : first;
    }

    static void AddChildTree(ItemTree head, string word)
    {
        var node = head;
        // Starts at 1 because head already stands for word[0]; adding "abd" beside "abc" reuses a
        // and b, then adds d.
        for (int i = 1; i < word.Length; i++)
        {
            var next = node.Find(word[i]);
            if (next is null)
            {
                next = new ItemTree { Item = word[i] };
                (node.Child ??= []).Add(next);
            }
            node = next;
        }
        // Also marks a node that existed before, so a prefix of a longer word counts and a
        // duplicate changes nothing.
        node.IsEnd = true;
    }

    static ItemTree CreateSingleTree(string word)
    {
        var head = new ItemTree { Item = word[0] };
        var node = head;
        for (int i = 1; i < word.Length; i++)
        {
            var next = new ItemTree { Item = word[i] };
            node.Child = [next];
            node = next;
        }
        node.IsEnd = true;
        return head;
    }
}
