namespace Game.Tests;

/// <summary>
/// docs/script-reference.md is what the binding generator knows the scripts can reach: the page is made at
/// compile time from the same plans as the bindings, and the checked-in copy must be that page. A change to
/// what is exposed fails here until the page is written anew, so the reference never lags the bindings.
/// </summary>
public sealed class ScriptReferenceTests
{
    const string Regenerate = "SHELL_WRITE_DOCS=1 ./shell test --filter ScriptReferenceTests";

    public const string Intro = """
        # Script reference

        Every class, struct and enum the shell registers with the scripts' Lua state, with the members a
        script can call. A class's table holds its static members and enums (`AppConst.GetVersionUrl()`,
        `Image.Type.Sliced`); an object's members are called with a colon (`obj:SetActive(true)`) and its
        properties and fields read and set as table fields (`obj.name`); `Class.New(...)` makes one. An
        argument in brackets may be left out; an `out` argument is not passed but given back after the result.
        A class also has every member of the class named after "also"; a C# delegate parameter takes a Lua function.
        A "live list" is the C# list itself: `list[i]` reads and sets element i from 1 (`list[#list + 1] = v`
        appends), `#list` and `list.Count` count, `ipairs`, `pairs` and the table functions walk and edit it,
        and `list:Add(v)`, `list:Insert(i, v)`, `list:RemoveAt(i)`, `list:Clear()` and `list:ToTable()` (a copy)
        are its methods; an index out of range or an element of the wrong type is an error. Setting such a
        property to a table copies the table in. A "live read-only list" reads the same way and refuses changes
        (`list.ReadOnly` tells which).

        This page is written by the build (the binding generator); do not edit it by hand. After a change to
        what scripts can reach, write it anew with `SHELL_WRITE_DOCS=1 ./shell test --filter ScriptReferenceTests`.


        """;

    static string Page() => (Intro + LuaGenerated.LuaReference.Markdown).Replace("\r\n", "\n", StringComparison.Ordinal);

    static string DocPath() => Path.Combine(TestEnv.RepoRoot(), "docs", "script-reference.md");

    [Fact]
    public void The_checked_in_reference_is_what_the_bindings_expose()
    {
        string page = Page();
        if (Environment.GetEnvironmentVariable("SHELL_WRITE_DOCS") == "1") File.WriteAllText(DocPath(), page);
        Assert.True(File.Exists(DocPath()), $"docs/script-reference.md is missing; write it with `{Regenerate}`");
        string doc = File.ReadAllText(DocPath()).Replace("\r\n", "\n", StringComparison.Ordinal);
        if (doc == page) return;
        var a = doc.Split('\n');
        var b = page.Split('\n');
        int i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
        Assert.Fail($"docs/script-reference.md differs from what the bindings expose, first at line {i + 1}:\n"
            + $"  checked in: {(i < a.Length ? a[i] : "(end)")}\n  built:      {(i < b.Length ? b[i] : "(end)")}\n"
            + $"write it anew with `{Regenerate}`");
    }

    [Theory]
    // Script-facing names of each kind, from the engine list and from the shell's own classes.
    [InlineData("### AppConst", "`AppConst.GetVersionUrl()` → `string`")]
    [InlineData("### SceneObject", "`obj:SetActive(bool value)`")]
    [InlineData("### Transform", "`obj.localPosition`: `Vector3` (read, write)")]
    [InlineData("### Image.Type", "`Image.Type.Sliced = 1`")]
    public void The_reference_names_what_scripts_call(string heading, string line)
    {
        string page = Page();
        int at = page.IndexOf("\n" + heading + "\n", StringComparison.Ordinal);
        Assert.True(at >= 0, heading + " is not in the reference");
        int end = page.IndexOf("\n### ", at + heading.Length + 1, StringComparison.Ordinal);
        string section = page[at..(end < 0 ? page.Length : end)];
        Assert.Contains("- " + line + "\n", section);
    }
}
