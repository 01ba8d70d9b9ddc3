/*
 * Tests object templates from JSON text to live objects: reading, the limits on what a template
 * may declare, copying, and the log lines for mistakes. Most tests follow one path: FromJson or a
 * bundle gives a template, Instantiate makes a copy, and the copy or the captured log is checked.
 * Damage to the template as a whole gives null and an error, while a mistake in one component or
 * field is skipped with a warning and the rest is still built. Limits are static settings on
 * AssetLimits, so a test sets them before the step that should check them.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Scene;

namespace Engine.Tests.Assets;

/// <summary>
/// Covers sound templates, bundles, references and limits. Tests that need the full tree share the
/// Panel text through OpenPanelBundle; the others build small JSON texts of their own.
/// </summary>
public sealed class ObjectTemplateTests : EngineTestBase
{
    /// <summary>
    /// Declares four objects: Panel, Body, Icon and Hidden. References point both down the tree and
    /// from Icon back to the root's Probe, so they can be resolved only once the whole tree exists.
    /// Component types appear by full and by short name, and both must be found.
    /// </summary>
    const string Panel = """
    {
      "name": "Panel", "layer": 5, "tag": "UI",
      "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
      "components": [
        { "type": "Engine.Tests.Assets.Probe", "fields": {
            "label": "root", "count": 3, "speed": 1.5, "offset": [1, 0, -1], "mood": "Angry",
            "tint": "#FF000080", "numbers": [1, 2, 3], "words": ["a", "b"],
            "target": { "$ref": "Body/Icon" }, "targetTransform": { "$ref": "Body" },
            "peer": { "$ref": "Body/Icon" }, "icon": { "$asset": "atlas" },
            "picture": { "$asset": "atlas", "bundle": "shared" },
            "settings": { "depth": 4, "title": "t" }, "hidden": 7 } }
      ],
      "children": [
        { "name": "Body", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 1], "sizeDelta": [100, 50], "anchoredPosition": [5, 6] },
          "children": [
            { "name": "Icon", "components": [ { "type": "Probe", "fields": { "label": "icon", "peer": { "$ref": "" } } } ] },
            { "name": "Hidden", "active": false, "components": [ { "type": "Probe", "enabled": false } ] }
          ] }
      ]
    }
    """;

    /// <summary>
    /// Both bundles hold an asset called "atlas". The first is loaded under the name "shared" and
    /// left open, because the "picture" field asks for that bundle by name; "icon" names no bundle.
    /// Only the panel's bundle is returned.
    /// </summary>
    Bundle OpenPanelBundle()
    {
        var png = PngFixture.Make(2, 2, (_, _) => (255, 255, 255, 255));
        Bundle.LoadFromMemory(BundleWriter.Build("shared", [new("atlas", AssetKinds.Texture, png)]), Bundle.PrefixLength, "shared");
        return Bundle.LoadFromMemory(BundleWriter.Build("ui_panel",
        [
            new("Panel.prefab", AssetKinds.Template, Encoding.UTF8.GetBytes(Panel)),
            new("atlas", AssetKinds.Texture, png),
        ]), Bundle.PrefixLength)!;
    }

    [Fact]
    public void An_instance_has_the_tree_the_fields_and_references_into_its_own_copy()
    {
        var template = OpenPanelBundle().LoadAsset<ObjectTemplate>("Panel.prefab")!;
        Assert.Equal("Panel", template.rootName);
        Assert.Equal(4, template.objectCount);
        Assert.True(template.HasComponent<Probe>());

        // Two copies are made so that references can be shown to stay within their own copy.
        var a = template.Instantiate()!;
        var b = template.Instantiate()!;

        Assert.Equal("Panel(Clone)", a.name);
        Assert.Equal((5, "UI"), (a.layer, a.tag));
        Assert.Equal(new Vector3(1, 2, 3), a.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), a.transform.localScale);
        // Compared to three decimals, since converting a rotation to and from degrees can round.
        Assert.Equal(90f, a.transform.localEulerAngles.Y, 3);

        var probe = a.GetComponent<Probe>()!;
        Assert.Equal(("root", 3, 1.5f, Mood.Angry, 7), (probe.label, probe.count, probe.speed, probe.mood, probe.Hidden));
        Assert.Equal(new Vector3(1, 0, -1), probe.offset);
        // The last two hex digits of #FF000080 are alpha: 0x80 is 128, so 128 / 255, about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), probe.tint);
        Assert.Equal([1, 2, 3], probe.numbers);
        Assert.Equal(["a", "b"], probe.words);
        Assert.Equal((4, "t"), (probe.settings.depth, probe.settings.title));

        var icon = a.transform.Find("Body/Icon")!.gameObject;
        Assert.Same(icon, probe.target);
        Assert.Same(a.transform.Find("Body"), probe.targetTransform);
        // The reference names an object, but the field holds a Probe, so the reader must pick that
        // component from the object found.
        Assert.Same(icon.GetComponent<Probe>(), probe.peer);
        Assert.Same(probe, icon.GetComponent<Probe>()!.peer);
        // A reference resolved once and shared by the copies would pass the checks on the first
        // copy and fail here.
        Assert.NotSame(probe.target, b.GetComponent<Probe>()!.target);
        Assert.Same(b.transform.Find("Body/Icon")!.gameObject, b.GetComponent<Probe>()!.target);

        Assert.Equal(2, probe.icon!.texture.width);
        // The asset's source tells the two textures called "atlas" apart; their pixels are the
        // same.
        Assert.Equal("shared", probe.picture!.Source!.Name);
    }

    [Fact]
    public void Creation_code_sees_the_finished_copy_and_inactive_parts_stay_asleep()
    {
        var a = OpenPanelBundle().LoadAsset<ObjectTemplate>("Panel.prefab")!.Instantiate()!;
        var probe = a.GetComponent<Probe>()!;
        // The text recorded by the root contains the name and label of Icon, a grandchild. It can
        // be right only if the objects, fields and references were all in place before creation
        // code ran.
        Assert.Equal("root|Icon|icon", probe.seenInAwake);

        var hidden = a.transform.Find("Body/Hidden")!.gameObject;
        Assert.False(hidden.activeSelf);
        // Hidden is inactive, so its creation code has not run and nothing was recorded, though
        // the component itself exists.
        Assert.Equal("", hidden.GetComponent<Probe>()!.seenInAwake);
        Assert.False(hidden.GetComponent<Probe>()!.enabled);
    }

    [Fact]
    public void A_rect_node_gets_a_rect_transform_with_its_layout()
    {
        var a = OpenPanelBundle().LoadAsset<ObjectTemplate>("Panel.prefab")!.Instantiate()!;
        // IsType demands exactly RectTransform, so the "rect" entry must decide the kind of
        // transform when the object is made.
        var rt = Assert.IsType<RectTransform>(a.transform.Find("Body"));
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 1)), (rt.anchorMin, rt.anchorMax, rt.pivot));
        Assert.Equal((new Vector2(100, 50), new Vector2(5, 6)), (rt.sizeDelta, rt.anchoredPosition));
    }

    [Fact]
    public void An_instance_goes_under_the_given_parent_and_starts_with_the_loop()
    {
        var parent = new SceneObject("Canvas");
        var a = OpenPanelBundle().LoadAsset<ObjectTemplate>("Panel.prefab")!.Instantiate(parent.transform)!;
        Assert.Same(parent.transform, a.transform.parent);
        Assert.True(a.activeInHierarchy);
        // One frame of the loop must run without disturbing the new copy, which stays active and
        // enabled under its parent.
        Host.Step(0.016f);
        Assert.True(a.GetComponent<Probe>()!.isActiveAndEnabled);
    }

    [Fact]
    public void Unknown_types_members_and_bad_values_are_skipped_with_a_warning()
    {
        // Five separate mistakes: an unknown component type, text for a value that cannot take it,
        // an unknown field, a vector with too few numbers and a path that leads nowhere. The valid
        // "count" beside them must still be set.
        const string json = """
        { "name": "X", "components": [
            { "type": "No.Such.Component" },
            { "type": "Engine.Tests.Assets.Failing", "fields": { "value": "not a number", "nothing": 1 } },
            { "type": "Engine.Tests.Assets.Probe", "fields": { "count": 2, "offset": [1], "target": { "$ref": "Missing/Path" } } } ] }
        """;
        var template = ObjectTemplate.FromJson("x", Encoding.UTF8.GetBytes(json))!;
        // Capturing starts after FromJson, so these mistakes must be reported while the copy is
        // made, not while the text is read.
        using var capture = EngineConsole.StartCapture();
        var x = template.Instantiate()!;
        Assert.NotNull(x.GetComponent<Failing>());
        var probe = x.GetComponent<Probe>()!;
        Assert.Equal(2, probe.count);
        Assert.Null(probe.target);
        foreach (string what in new[] { "No.Such.Component", "'value'", "'nothing'", "'offset'", "Missing/Path" })
            Assert.True(capture.Contains(LogType.Warning, what), what);
    }

    /// <summary>
    /// The cases are text that is not JSON, a root that is not an object, a component without a
    /// type and a child that is not an object. Each refuses the whole template at reading, without
    /// an exception reaching the caller.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"name\": \"x\", \"components\": [ { \"fields\": {} } ] }")]
    [InlineData("{\"name\": \"x\", \"children\": [ 3 ] }")]
    public void A_damaged_template_gives_none(string json)
    {
        using var capture = EngineConsole.StartCapture();
        Assert.Null(ObjectTemplate.FromJson("bad", Encoding.UTF8.GetBytes(json)));
        Assert.True(capture.Contains(LogType.Error, "ObjectTemplate 'bad'"));
    }

    [Fact]
    public void A_template_of_an_unloaded_bundle_makes_no_instance_but_old_instances_live_on()
    {
        var bundle = OpenPanelBundle();
        var template = bundle.LoadAsset<ObjectTemplate>("Panel.prefab")!;
        var before = template.Instantiate()!;
        // Unloading with true takes the template out of use, but a copy made earlier belongs to
        // the scene and must not be destroyed with it.
        bundle.Unload(true);
        using var capture = EngineConsole.StartCapture();
        Assert.Null(template.Instantiate());
        Assert.True(capture.Contains(LogType.Error, "unloaded"));
        Assert.False(before.IsDestroyed);
    }

    [Fact]
    public void A_live_copy_of_an_instance_keeps_its_references_inside_the_copy()
    {
        var a = OpenPanelBundle().LoadAsset<ObjectTemplate>("Panel.prefab")!.Instantiate()!;
        // This copies a live object, not the template, so the name gains a second suffix and
        // references must be moved from the first copy's objects to the new ones.
        var c = EngineObject.Instantiate(a);
        Assert.Equal("Panel(Clone)(Clone)", c.name);
        Assert.Same(c.transform.Find("Body/Icon")!.gameObject, c.GetComponent<Probe>()!.target);
    }

    /// <summary>
    /// Joins n JSON nodes with commas, without the surrounding brackets. The callback gets the
    /// index from 0; with n of 0 the list is empty.
    /// </summary>
    static string Nodes(int n, Func<int, string> node) => string.Join(",", Enumerable.Range(0, n).Select(node));

    /// <summary>
    /// Nests single children, with the root counted as level 1: Chain(2) is a node holding one
    /// child. Depth must be at least 1, as the recursion stops only there.
    /// </summary>
    static string Chain(int depth) => depth == 1 ? "{\"name\": \"n\"}" : "{\"name\": \"n\", \"children\": [" + Chain(depth - 1) + "]}";

    // Objects 50, depth 6, components 4 per object and 12 in all.
    public static TheoryData<string, string?> Declared => new()
    {
        { "{\"name\": \"r\", \"children\": [" + Nodes(49, _ => "{}") + "]}", null },
        { "{\"name\": \"r\", \"children\": [" + Nodes(50, _ => "{}") + "]}", "the template declares more than 50 objects" },
        { "{\"name\": \"r\", \"children\": [" + Nodes(10_000_000 / 1000, _ => "{}") + "]}", "more than 50 objects" },
        { "{\"name\": \"r\", \"children\": [" + Nodes(7, _ => "{\"children\": [" + Nodes(7, _ => "{}") + "]}") + "]}", "more than 50 objects" },
        { Chain(6), null },
        { Chain(7), "more than 6 levels deep" },
        { "{\"name\": \"r\", \"components\": [" + Nodes(4, _ => "{\"type\": \"Probe\"}") + "]}", null },
        { "{\"name\": \"r\", \"children\": [{\"name\": \"c\", \"components\": [" + Nodes(5, _ => "{\"type\": \"Probe\"}") + "]}]}", "a node declares more than 4 components" },
        { "{\"name\": \"r\", \"children\": [" + Nodes(3, _ => "{\"components\": [" + Nodes(4, _ => "{\"type\": \"Probe\"}") + "]}") + "]}", null },
        { "{\"name\": \"r\", \"children\": [" + Nodes(4, _ => "{\"components\": [" + Nodes(4, _ => "{\"type\": \"Probe\"}") + "]}") + "]}", "more than 12 components" },
    };

    /// <summary>
    /// The cases sit on both sides of each limit. A root with 49 children makes 50 objects and
    /// passes; 50 children make 51 and fail. Seven children with seven each make 1 + 7 + 49 = 57,
    /// so the count must cover the whole tree and not one list. Three nodes with four components
    /// make 12 and pass; four such nodes make 16 and fail, though no single node has too many.
    /// </summary>
    [Theory]
    [MemberData(nameof(Declared))]
    public void A_template_declaring_more_than_its_bounds_is_refused_before_anything_is_built(string json, string? refusal)
    {
        // The limits must be set before FromJson, which is where the refusal is expected.
        AssetLimits.TemplateObjects = 50;
        AssetLimits.TemplateDepth = 6;
        AssetLimits.TemplateComponents = 4;
        AssetLimits.TemplateAllComponents = 12;
        using var capture = EngineConsole.StartCapture();
        var template = ObjectTemplate.FromJson("t", Encoding.UTF8.GetBytes(json));
        if (refusal is null)
        {
            Assert.NotNull(template!.Instantiate());
            // A template exactly at a limit must also copy without an error, so reading and
            // copying have to agree on where the limit lies.
            Assert.False(capture.Contains(LogType.Error, "ObjectTemplate"));
            return;
        }
        Assert.Null(template);
        // The captured lines are passed as the failure message, so a changed wording can be seen
        // at once.
        Assert.True(capture.Contains(LogType.Error, "ObjectTemplate 't' is damaged: "), string.Join("\n", capture.Lines.Select(l => l.Text)));
        Assert.True(capture.Contains(LogType.Error, refusal), string.Join("\n", capture.Lines.Select(l => l.Text)));
    }

    [Fact]
    public void A_template_past_the_bound_when_it_is_copied_makes_no_instance()
    {
        // Declares 21 objects, the root and 20 children, and is read under the limit in force
        // before the next line lowers it.
        var template = ObjectTemplate.FromJson("t", Encoding.UTF8.GetBytes("{\"name\": \"r\", \"children\": [" + Nodes(20, _ => "{}") + "]}"))!;
        // Lowered only after reading, so the refusal must come from a second check in Instantiate.
        AssetLimits.TemplateObjects = 20;
        using var capture = EngineConsole.StartCapture();
        Assert.Null(template.Instantiate());
        Assert.True(capture.Contains(LogType.Error, "ObjectTemplate 't': more than 20 objects"));
        // The refused copy leaves the template as it was, with its count still 21.
        Assert.Equal(21, template.objectCount);
    }

    [Fact]
    public void A_deep_panel_within_the_depth_bound_loads()
    {
        // The depth is taken from the default constant, so the test follows that limit if it
        // changes. A chain has one object per level, so the object count equals the depth.
        var template = ObjectTemplate.FromJson("deep", Encoding.UTF8.GetBytes(Chain(AssetLimits.DefaultTemplateDepth)));
        Assert.Equal(AssetLimits.DefaultTemplateDepth, template!.objectCount);
        var copy = template.Instantiate()!;
        int levels = 1;
        // Starts at 1 for the root and follows the first child down, adding one for each level
        // until an object has no children.
        for (var t = copy.transform; t.childCount > 0; t = t.GetChild(0)) levels++;
        Assert.Equal(AssetLimits.DefaultTemplateDepth, levels);
    }

    // Arrays 10 values per field and per instance; a vector holds at most 16 numbers.
    [Theory]
    [InlineData("\"numbers\": [1,2,3,4,5,6,7,8,9,10], \"count\": 3", "1,2,3,4,5,6,7,8,9,10", "", null)]
    [InlineData("\"numbers\": [1,2,3,4,5,6,7,8,9,10,11], \"count\": 3", "", "", "an array of 11 values, more than 10")]
    [InlineData("\"numbers\": [1,2,3,4,5,6], \"words\": [\"a\",\"b\",\"c\",\"d\",\"e\"], \"count\": 3", "1,2,3,4,5,6", "", "the instance's arrays would hold more than 10")]
    [InlineData("\"numbers\": [1,2,3,4,5], \"words\": [\"a\",\"b\",\"c\",\"d\",\"e\"], \"count\": 3", "1,2,3,4,5", "a,b,c,d,e", null)]
    [InlineData("\"offset\": [1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17], \"count\": 3", "", "", "a vector of 17 numbers")]
    public void Array_fields_past_their_bound_are_skipped_and_the_rest_is_set(string fields, string numbers, string words, string? warning)
    {
        // The limit applies to each array and to the instance's arrays together. Six numbers and
        // five words are each within 10 but make 11, so the numbers, read first, are kept and the
        // words skipped; five and five make 10 and both are set.
        AssetLimits.TemplateArrayItems = 10;
        var template = ObjectTemplate.FromJson("a", Encoding.UTF8.GetBytes("{\"name\": \"r\", \"components\": [{\"type\": \"Probe\", \"fields\": {" + fields + "}}]}"))!;
        using var capture = EngineConsole.StartCapture();
        var probe = template.Instantiate()!.GetComponent<Probe>()!;
        // "count" is written last in each case, so its value shows that reading goes on after a
        // skipped field.
        Assert.Equal(3, probe.count);
        // The arrays are compared as joined text, because attribute arguments are easier to write
        // that way; a skipped array joins to nothing.
        Assert.Equal(numbers, string.Join(",", probe.numbers));
        Assert.Equal(words, string.Join(",", probe.words));
        if (warning is null) Assert.False(capture.Contains(LogType.Warning, "ObjectTemplate"));
        else Assert.True(capture.Contains(LogType.Warning, warning), string.Join("\n", capture.Lines.Select(l => l.Text)));
    }
}

/// <summary>
/// Covers the wording and number of messages: a syntax error must point to its place in the text,
/// and a mistake repeated by each copy must be logged once.
/// </summary>
public sealed class TemplateMistakeTests : EngineTestBase
{
    // Each text breaks on the line (and byte of that line) an editor shows, counted from 1.
    [Theory]
    [InlineData("not json", 1, 2)]
    [InlineData("{\n  \"name\": \"x\",\n  \"layer\": 5 5\n}", 3, 14)]
    [InlineData("{\n  \"name\": \"x\"\n  \"tag\": \"UI\"\n}", 3, 3)]
    [InlineData("{\n  \"name\": \"x\",\n  // a comment\n  \"children\": [\n    { \"name\": \"y\" ]\n}", 5, 19)]
    [InlineData("{\r\n\r\n\r\n  \"name\": tru\r\n}", 4, 14)]
    [InlineData("{ \"name\": \"x\" }\n\n\n\n{}", 5, 1)]
    public void A_syntax_error_names_its_line_and_column_from_one(string json, int line, int column)
    {
        using var capture = EngineConsole.StartCapture();
        Assert.Null(ObjectTemplate.FromJson("broken", Encoding.UTF8.GetBytes(json)));
        // Single also fails if the same damage is logged twice.
        var error = Assert.Single(capture.Lines, l => l.Type == LogType.Error).Text;
        Assert.StartsWith("ObjectTemplate 'broken' is damaged: ", error);
        Assert.EndsWith($"(line {line}, column {column})", error);
        // The position is told once, counted from 1; the raw LineNumber text must not appear
        // beside it.
        Assert.DoesNotContain("LineNumber", error);
    }

    // The same mistake in every copy: three copies, one line for each place and field it concerns.
    [Theory]
    [InlineData("{\"type\": \"Probe\", \"fields\": {\"lable\": \"x\"}}", "Probe on 'r' has no field 'lable'")]
    [InlineData("{\"type\": \"Probe\", \"fields\": {\"count\": \"many\"}}", "field 'count' of Probe on 'r'")]
    [InlineData("{\"type\": \"Probe\", \"fields\": {\"settings\": {\"dpeth\": 2}}}", "has no field 'dpeth'")]
    [InlineData("{\"type\": \"Probe\", \"fields\": {\"target\": {\"$ref\": \"Nowhere\"}}}", "no object at path 'Nowhere'")]
    [InlineData("{\"type\": \"Prob\"}", "no component type 'Prob'")]
    public void A_mistake_is_warned_once_however_many_copies_are_made(string component, string warning)
    {
        // The component text is pasted into the root object 'r', which is why the expected
        // warnings name that object.
        var template = ObjectTemplate.FromJson("mistake", Encoding.UTF8.GetBytes("{\"name\": \"r\", \"components\": [" + component + "]}"))!;
        using var capture = EngineConsole.StartCapture();
        // Each copy must still be made, since a skipped component or field does not stop the rest.
        for (int i = 0; i < 3; i++) Assert.NotNull(template.Instantiate());
        // With three copies, a mistake that was not remembered would give three lines, and Single
        // would fail.
        var line = Assert.Single(capture.Lines, l => l.Type == LogType.Warning).Text;
        Assert.StartsWith("ObjectTemplate 'mistake': ", line);
        Assert.Contains(warning, line);
    }

    [Fact]
    public void Another_template_or_another_field_with_a_mistake_is_warned_on_its_own()
    {
        // Both templates use the same text with two misspelt fields, so only the template name and
        // the field name can tell the warnings apart.
        const string json = "{\"name\": \"r\", \"components\": [{\"type\": \"Probe\", \"fields\": {\"lable\": \"x\", \"cuont\": 1}}]}";
        var first = ObjectTemplate.FromJson("first", Encoding.UTF8.GetBytes(json))!;
        var second = ObjectTemplate.FromJson("second", Encoding.UTF8.GetBytes(json))!;
        using var capture = EngineConsole.StartCapture();
        // Two rounds of two templates with two mistakes meet a mistake eight times, but only four
        // are distinct, so four lines are expected.
        for (int i = 0; i < 2; i++)
        {
            first.Instantiate();
            second.Instantiate();
        }
        // Sorting makes the checks below independent of logging order: 'first' comes before
        // 'second', and within one template 'cuont' before 'lable'.
        string[] warnings = [.. capture.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Text).Order(StringComparer.Ordinal)];
        Assert.Equal(4, warnings.Length);
        Assert.Contains("'first'", warnings[0]);
        Assert.Contains("'cuont'", warnings[0]);
        Assert.Contains("'first'", warnings[1]);
        Assert.Contains("'lable'", warnings[1]);
        Assert.Contains("'second'", warnings[2]);
        Assert.Contains("'second'", warnings[3]);
    }
}
