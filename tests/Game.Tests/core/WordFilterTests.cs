/*
 * Exercises ContentCheck, which searches texts for the words of a WordsLibrary, a tree with one
 * character per node. SensitiveWordsReplace masks both Chinese words and words of other
 * characters, but FindSensitiveWords reports only the Chinese ones. The longest word that fits at
 * a position wins, and a longer candidate that breaks off falls back to the complete shorter word
 * it passed. Most cases build their own checker through Checker, so they share no state.
 */
using SensitiveWord;

namespace Game.Tests;

public sealed class WordFilterTests
{
    static ContentCheck Checker(params string[] words) => new(new WordsLibrary(words));

    /// <summary>
    /// The third value lists the expected finds, parted by a bar, and null means no find. A full
    /// stop inside a word is skipped and left unmasked, which splits the find in two. Adjacent hits
    /// are reported as one run, and a repeated find is listed once.
    /// </summary>
    [Theory]
    [InlineData("这是敏感词", "这是***", "敏感词")]
    [InlineData("敏感。", "**。", "敏感")]
    [InlineData("敏.感", "*.*", "敏|感")]
    [InlineData("敏感敏感", "****", "敏感敏感")]
    [InlineData("敏感，敏感", "**，**", "敏感")]
    [InlineData("敏", "敏", null)]
    [InlineData("敏感敏", "**敏", "敏感")]
    public void Cjk_words(string text, string masked, string? found)
    {
        var c = Checker("敏感", "敏感词");
        Assert.Equal(masked, c.SensitiveWordsReplace(text, '*'));
        Assert.Equal(found?.Split('|'), c.FindSensitiveWords(text));
    }

    /// <summary>
    /// Matching respects case, and a Chinese character inside a word breaks it. After a fallback
    /// the search goes on right behind the shorter word: in "badgbadge" it masks "bad", keeps "g"
    /// and still finds "badge".
    /// </summary>
    [Theory]
    [InlineData("so bad", "so ***")]
    [InlineData("BAD", "BAD")]
    [InlineData("ba中d", "ba中d")]
    [InlineData("bbad", "b***")]
    [InlineData("xbbad", "xb***")]
    [InlineData("badbbad", "***b***")]
    [InlineData("badge", "*****")]
    [InlineData("badges", "*****s")]
    // A longer candidate that fails keeps the complete shorter word it passed.
    [InlineData("badg", "***g")]
    [InlineData("badgx bad", "***gx ***")]
    [InlineData("badgbadge", "***g*****")]
    public void Other_words(string text, string masked)
    {
        var c = Checker("bad", "badge");
        Assert.Equal(masked, c.SensitiveWordsReplace(text, '*'));
        Assert.Null(c.FindSensitiveWords(text));
    }

    [Fact]
    public void Longer_cjk_candidate_that_fails_keeps_the_shorter_word()
    {
        var c = Checker("敏感", "敏感词汇");
        Assert.Equal("**词", c.SensitiveWordsReplace("敏感词", '*'));
        Assert.Equal(["敏感"], c.FindSensitiveWords("敏感词"));
    }

    // Many first units and one unit with many followers: the lookups that long lists need.
    [Theory]
    [InlineData("xqkx", "x**x")]
    [InlineData("qz qa", "qz **")]
    [InlineData("qtq", "**q")]
    [InlineData("这是敏感词吗", "这是***吗")]
    [InlineData("乙丙丁", "*丙*")]
    [InlineData("m7 n z2 z", "*7 * ** z")]
    public void Long_lists(string text, string masked)
    {
        // The list holds qa to qt and z0 to z29, so "qz" and a lone "z" stay unmasked although
        // their first character has many followers.
        var words = Enumerable.Range(0, 20).Select(i => "q" + (char)('a' + i))
            .Concat(["敏感", "敏感词", "乙", "丁", "n", "m"])
            .Concat(Enumerable.Range(0, 30).Select(i => "z" + i));
        Assert.Equal(masked, Checker(words.ToArray()).SensitiveWordsReplace(text, '*'));
    }

    [Fact]
    public void One_unit_words_and_empty_lists()
    {
        Assert.Equal("*b*b", Checker("a").SensitiveWordsReplace("abab", '*'));
        var empty = Checker();
        Assert.Equal("bad 敏感", empty.SensitiveWordsReplace("bad 敏感", '*'));
        Assert.Null(empty.FindSensitiveWords("敏感"));
        // Entries without characters add no node, and Child stays null instead of becoming an
        // empty list, so code that walks the tree has to check for null.
        Assert.Null(new WordsLibrary(["", null]).Libray!.Child);
        Assert.Null(new WordsLibrary(null).Libray!.Child);
    }

    [Fact]
    public void Tree_keeps_insertion_order_and_marks_inner_ends()
    {
        var lib = new WordsLibrary(["ab", "abc", "ab", "x"]);
        var root = lib.Libray!;
        // The root carries a placeholder character that belongs to no word; the words begin at its
        // children.
        Assert.Equal('R', root.Item);
        Assert.False(root.IsEnd);
        Assert.Equal("ax", new string(root.Child!.Select(n => n.Item).ToArray()));
        // Single also proves that the repeated "ab" added no second node. This node ends "ab" and
        // still leads on to the end of "abc".
        var b = root.Child![0].Child!.Single();
        Assert.True(b.IsEnd);
        Assert.True(b.Child!.Single().IsEnd);
    }

    [Fact]
    public void A_checker_without_a_library_says_so()
    {
        var c = Checker("x");
        c.Library = null;
        var e = Assert.Throws<InvalidOperationException>(() => c.SensitiveWordsReplace("x", '*'));
        Assert.Equal("未设置敏感词库 词树", e.Message);
        // Assert.Throws wants the exact type, so an ArgumentNullException would fail here, and the
        // exact message leaves no room for an appended parameter name.
        Assert.Equal("敏感词库为初始化", Assert.Throws<ArgumentException>(() => new ContentCheck(null!)).Message);
    }

    [Fact]
    public void Mixed_words_are_found_by_neither_pass()
    {
        // One search follows Chinese characters and the other the rest, so a word that mixes both
        // is in the library but is not masked.
        Assert.Equal("a中", Checker("a中").SensitiveWordsReplace("a中", '*'));
    }
}
