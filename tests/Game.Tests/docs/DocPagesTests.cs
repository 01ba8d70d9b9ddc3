/*
 * Compares the pages of docs and the README with what the program does, so that a change on one
 * side alone fails a test. One test records the keys and defaults asked of ConfigHandler during
 * start-up and matches them with the table of the configuration page; another matches the README's
 * numbers with that page. The last one loads the JSON blocks of the template page and makes copies
 * of them. The helpers parse the pages as plain text lines, so the tables and code fences must
 * keep their exact form.
 */
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Scene;
using Engine.Ui;

namespace Game.Tests;

/// <summary>
/// The hand-written pages of docs/ against the code they describe: the app.txt page lists exactly the keys
/// the start-up reads from "app.txt", and every template of the template page loads and makes a copy without
/// one warning.
/// </summary>
[Collection("statics")]
public sealed class DocPagesTests : IDisposable
{
    readonly TestEnv _env = new();

    public void Dispose()
    {
        // The engine loop is static, so objects made by a test would otherwise be left for the
        // next one.
        EngineLoop.ResetForTests();
        _env.Dispose();
    }

    /// <summary>
    /// Line ends are made uniform because the parsers split at a line feed and compare whole lines,
    /// where a leftover carriage return would break the match.
    /// </summary>
    static string Page(string name) => File.ReadAllText(Path.Combine(TestEnv.RepoRoot(), "docs", name)).Replace("\r\n", "\n", StringComparison.Ordinal);

    /// <summary>The first cell of every table row that names a key: "| `Key` | ...".</summary>
    static HashSet<string> DocumentedKeys(string page) =>
        page.Split('\n')
            .Where(l => l.StartsWith("| `", StringComparison.Ordinal))
            .Select(l => l[3..l.IndexOf('`', 3)])
            .ToHashSet(StringComparer.Ordinal);

    [Fact]
    public void The_app_txt_page_lists_every_key_the_start_up_reads_and_no_other()
    {
        // The start-up reads its configuration from the environment's folder, so the sample must
        // be there before Init.
        _env.CopySample("app.txt");
        // Each key with the default its first reader gives (a limit's reader asks again with none).
        var asked = new Dictionary<string, string?>(StringComparer.Ordinal);
        // The hook sees each key as it is asked for. It must be set before Init and is removed
        // once the reads are over, so later reads do not count.
        ConfigHandler.KeyAsked = (file, key, fallback) =>
        {
            if (file != "app.txt") return;
            // The first default that is not null is kept: a null recorded earlier is replaced, a
            // real default is not. The lock allows for reads from several threads.
            lock (asked)
                if (!asked.TryGetValue(key, out string? had) || had is null) asked[key] = fallback;
        };
        AppConst.Init();
        // The value does not matter; the property is read so that the keys it asks for are
        // recorded too.
        _ = GameScenes.PlayerStart;
        ConfigHandler.KeyAsked = null;

        var documented = DocumentedKeys(Page("app-config.md"));
        var defaults = DocumentedDefaults(Page("app-config.md"));
        // Only keys that have a default in code and a row on the page are compared. An empty
        // default must be written as the word empty in the table.
        var wrong = asked.Where(a => a.Value is not null && defaults.TryGetValue(a.Key, out string? d) && d != (a.Value.Length == 0 ? "empty" : a.Value))
            .Select(a => $"{a.Key}: docs/app-config.md says {defaults[a.Key]}, an absent key gives \"{a.Value}\"").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // Guards against a start-up that stops early, which would leave little to compare, and
        // prints what was read.
        Assert.True(asked.Count > 30, "the start-up read only: " + string.Join(", ", asked.Keys));
        var missing = asked.Keys.Where(k => !documented.Contains(k)).Order(StringComparer.Ordinal).ToList();
        // The reverse check: a row whose key was not asked for is out of date, even if code
        // outside the start-up reads it.
        var stale = documented.Where(k => !asked.ContainsKey(k)).Order(StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0, "docs/app-config.md does not list these keys the start-up reads from app.txt: " + string.Join(", ", missing));
        Assert.True(stale.Count == 0, "docs/app-config.md lists keys nothing reads from app.txt: " + string.Join(", ", stale));
    }

    /// <summary>The default cell of each key row: its leading number, else its first word without backticks.</summary>
    static Dictionary<string, string> DocumentedDefaults(string page)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in page.Split('\n').Where(l => l.StartsWith("| `", StringComparison.Ordinal)))
        {
            string[] cells = line.Split('|', StringSplitOptions.TrimEntries);
            // A row begins with a bar, so cell 0 is empty, cell 1 holds the key and cell 2 the
            // default.
            string cell = cells[2];
            string number = new([.. cell.TakeWhile(char.IsAsciiDigit)]);
            // "8388608 (8 MB)" gives 8388608. A text without a leading digit gives its first word,
            // so "-1" stays whole. If a key has two rows, the last wins.
            result[cells[1].Trim('`')] = number.Length > 0 ? number : cell.Split(' ')[0].Trim('`');
        }
        return result;
    }

    /// <summary>Key and leading number of the second cell of rows like "| `Key` | 8388608 (8 MB) | ...".</summary>
    static Dictionary<string, string> NumericDefaults(string page)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in page.Split('\n').Where(l => l.StartsWith("| `", StringComparison.Ordinal)))
        {
            string[] cells = line.Split('|', StringSplitOptions.TrimEntries);
            string number = new([.. cells[2].TakeWhile(char.IsAsciiDigit)]);
            // Rows whose default does not start with a digit are left out, so words are not
            // compared between the two pages.
            if (number.Length > 0) result[cells[1].Trim('`')] = number;
        }
        return result;
    }

    [Fact]
    public void The_readme_and_the_app_txt_page_give_the_same_defaults()
    {
        var readme = NumericDefaults(File.ReadAllText(Path.Combine(TestEnv.RepoRoot(), "README.md")));
        var page = NumericDefaults(Page("app-config.md"));
        Assert.NotEmpty(readme);
        // Runs one way only: the page may list more keys than the README, but not lack one or
        // differ from it.
        var differ = readme.Where(r => !page.TryGetValue(r.Key, out string? d) || d != r.Value)
            .Select(r => $"{r.Key}: README {r.Value}, docs/app-config.md {page.GetValueOrDefault(r.Key, "(none)")}").ToList();
        Assert.True(differ.Count == 0, string.Join("\n", differ));
    }

    static IEnumerable<string> JsonBlocks(string page)
    {
        var lines = page.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // The fence must be the whole line; an indented one, or one with trailing spaces, is
            // passed over.
            if (lines[i] != "```json") continue;
            var block = new StringBuilder();
            // Advances the outer loop's own counter and stops on the closing fence, which the
            // outer step then skips. A block without a closing fence runs to the end of the page.
            for (i++; i < lines.Length && lines[i] != "```"; i++) block.Append(lines[i]).Append('\n');
            yield return block.ToString();
        }
    }

    [Fact]
    public void Every_template_of_the_template_page_makes_a_copy_without_a_warning()
    {
        // Starts from an empty engine, and the capture opens before the first template is read, so
        // that warnings from parsing count as well.
        EngineLoop.ResetForTests();
        using var console = EngineConsole.StartCapture();
        var blocks = JsonBlocks(Page("templates.md")).ToList();
        Assert.NotEmpty(blocks);
        foreach (string json in blocks)
        {
            var template = ObjectTemplate.FromJson("page", Encoding.UTF8.GetBytes(json));
            Assert.NotNull(template);
            SceneObject? copy = template.Instantiate();
            Assert.NotNull(copy);
            Assert.Equal(template.rootName + "(Clone)", copy.name);
            // Each object has one Transform, and passing true counts inactive objects too, so the
            // copy must have as many as the template declares.
            Assert.Equal(template.objectCount, copy.GetComponentsInChildren<Transform>(true).Length);
        }
        // Read after the loop, so one failure lists the complaints of the whole page together.
        var complaints = console.Lines.Where(l => l.Type is LogType.Warning or LogType.Error or LogType.Exception).Select(l => l.Text).ToList();
        Assert.True(complaints.Count == 0, string.Join("\n", complaints));
    }
}
