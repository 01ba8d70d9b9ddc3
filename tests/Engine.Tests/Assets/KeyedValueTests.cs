/*
 * Checks how curves and gradients written as JSON in a template's component fields are read, and
 * how the reader deals with broken ones. The template theories go through the Instantiate helper,
 * which wraps one field's JSON in a one-object template, copies it twice and returns the first
 * copy's component with the warnings logged. The tests then evaluate the value at a few times and
 * compare the results and the number of warnings. The last test skips templates and sets broken
 * keys on a gradient directly.
 */
using System.Text;
using Engine.Assets;
using Engine.Scene;
using Engine.Tween;

namespace Engine.Tests.Assets;

/// <summary>
/// The component the templates fill. Its fields have no initial value, so a field that is still
/// null after Instantiate shows that the reader left it alone.
/// </summary>
public sealed class Keyed : Behaviour
{
    public AnimationCurve? curve;
    public Gradient? gradient;
    public Made? made;
    public Stream? stream;
}

/// <summary>
/// Its only constructor takes an argument, so it cannot be created without one; the "made" case
/// relies on this to give a field whose well-formed JSON object still cannot be read.
/// </summary>
public sealed class Made(int n)
{
    public int n = n;
}

/// <summary>Curves and gradients written in templates: read into values that evaluate soundly, mistakes said once.</summary>
public sealed class KeyedValueTests : EngineTestBase
{
    /// <summary>
    /// The field name is put into the JSON unescaped and must be a field of Keyed; json must be a
    /// complete JSON value, since it is pasted in as it stands.
    /// </summary>
    static (Keyed Keyed, List<string> Warnings) Instantiate(string field, string json)
    {
        // Repeated warnings are held back and each case here uses the template name "keyed", so
        // what was already said is forgotten first. Otherwise an earlier case could silence the
        // warning this one counts.
        ObjectTemplate.ResetWarnings();
        var template = ObjectTemplate.FromJson("keyed", Encoding.UTF8.GetBytes(
            "{\"name\": \"r\", \"components\": [{\"type\": \"Engine.Tests.Assets.Keyed\", \"fields\": {\"" + field + "\": " + json + "}}]}"))!;
        // Capturing starts after FromJson, so the warnings returned are those given while copies
        // are made.
        using var capture = EngineConsole.StartCapture();
        var keyed = template.Instantiate()!.GetComponent<Keyed>()!;
        // A second copy says nothing new.
        Assert.NotNull(template.Instantiate());
        // The lines are read only after the second copy, so a warning repeated by that copy would
        // raise the count and fail the caller.
        return (keyed, [.. capture.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Text)]);
    }

    // A curve as written, its values at 0, 0.5 and 1, and what the warning says (null: none).
    [Theory]
    [InlineData("{\"keys\": [[0, 0, 0, 1], [1, 1, 1, 0]]}", 0f, 0.5f, 1f, null)]
    [InlineData("[{\"time\": 0, \"value\": 2}, {\"time\": 1, \"value\": 4}]", 2f, 3f, 4f, null)]
    [InlineData("{\"keys\": [[0, 0, 0, \"Infinity\"], [1, 1]]}", 0f, 0f, 1f, null)]
    [InlineData("{\"keys\": [[1, 1, 1, 0], [0, 0, 0, 1]]}", 0f, 0.5f, 1f, "out of time order")]
    [InlineData("{\"keys\": [[0, \"NaN\"], [1, 1]]}", 1f, 1f, 1f, "not finite")]
    [InlineData("{\"keys\": [[0, 0], [1, 1e39]]}", 0f, 0f, 0f, "not finite")]
    [InlineData("{\"keys\": [[0, 0, \"NaN\", 0], [0.5, 3]]}", 3f, 3f, 3f, "not finite")]
    [InlineData("{\"keys\": []}", 0f, 0f, 0f, "without keys")]
    [InlineData("[]", 0f, 0f, 0f, "without keys")]
    public void A_curve_in_a_template_evaluates_soundly(string json, float at0, float atHalf, float at1, string? warning)
    {
        // Broken keys are dropped and the rest still evaluates. In [[0, 0], [1, 1e39]] the second
        // value is too large for a float, which leaves one key and 0 at each time. An infinite
        // fourth number in a key holds its value until the next key: 0 at 0.5, then 1 at 1.
        var (keyed, warnings) = Instantiate("curve", json);
        var curve = keyed.curve!;
        Assert.Equal((at0, atHalf, at1), (curve.Evaluate(0f), curve.Evaluate(0.5f), curve.Evaluate(1f)));
        // One warning is expected however many keys are broken, and none for a sound curve.
        Assert.Equal(warning is null ? 0 : 1, warnings.Count);
        if (warning is not null) Assert.Contains(warning, warnings[0], StringComparison.Ordinal);
    }

    // A gradient as written, and its colour (r, g, b, a) at 0, 0.3, 0.5, 0.7 and 1.
    public static TheoryData<string, float[][], string?> Gradients => new()
    {
        {
            "{\"colorKeys\": [{\"color\": \"#000000\", \"time\": 0}, {\"color\": [1, 1, 1], \"time\": 1}], \"alphaKeys\": [{\"alpha\": 0, \"time\": 0}, {\"alpha\": 1, \"time\": 1}]}",
            [[0, 0, 0, 0], [0.3f, 0.3f, 0.3f, 0.3f], [0.5f, 0.5f, 0.5f, 0.5f], [0.7f, 0.7f, 0.7f, 0.7f], [1, 1, 1, 1]], null
        },
        {
            "{\"colorKeys\": [{\"color\": \"#FF0000\", \"time\": 0.3}], \"alphaKeys\": [{\"alpha\": 0.5, \"time\": 0.9}]}",
            [[1, 0, 0, 0.5f], [1, 0, 0, 0.5f], [1, 0, 0, 0.5f], [1, 0, 0, 0.5f], [1, 0, 0, 0.5f]], null
        },
        {
            "{\"mode\": \"Fixed\", \"colorKeys\": [{\"color\": \"#FF0000\", \"time\": 0.5}, {\"color\": \"#0000FF\", \"time\": 1}]}",
            [[1, 0, 0, 1], [1, 0, 0, 1], [1, 0, 0, 1], [0, 0, 1, 1], [0, 0, 1, 1]], "no alpha keys"
        },
        {
            "{\"colorKeys\": [{\"color\": \"#FFFFFF\", \"time\": 1}, {\"color\": \"#000000\", \"time\": 0}], \"alphaKeys\": [{\"alpha\": 1, \"time\": 0}]}",
            [[0, 0, 0, 1], [0.3f, 0.3f, 0.3f, 1], [0.5f, 0.5f, 0.5f, 1], [0.7f, 0.7f, 0.7f, 1], [1, 1, 1, 1]], "out of time order"
        },
        {
            "{\"colorKeys\": [{\"color\": \"#00FF00\", \"time\": \"NaN\"}, {\"color\": \"#0000FF\", \"time\": 0.5}], \"alphaKeys\": [{\"alpha\": \"Infinity\", \"time\": 0}, {\"alpha\": 1, \"time\": 0}]}",
            [[0, 0, 1, 1], [0, 0, 1, 1], [0, 0, 1, 1], [0, 0, 1, 1], [0, 0, 1, 1]], "not a finite number"
        },
        {
            "{\"colorKeys\": [{\"color\": \"#000000\", \"time\": -3}, {\"color\": \"#FFFFFF\", \"time\": 7}], \"alphaKeys\": [{\"alpha\": 1, \"time\": 0}]}",
            [[0, 0, 0, 1], [0.3f, 0.3f, 0.3f, 1], [0.5f, 0.5f, 0.5f, 1], [0.7f, 0.7f, 0.7f, 1], [1, 1, 1, 1]], "outside 0..1"
        },
        { "{}", [[1, 1, 1, 1], [1, 1, 1, 1], [1, 1, 1, 1], [1, 1, 1, 1], [1, 1, 1, 1]], "no colour keys" },
    };

    /// <summary>
    /// The order matches the rows of colours in Gradients: row i is the colour expected at
    /// _times[i].
    /// </summary>
    static readonly float[] _times = [0f, 0.3f, 0.5f, 0.7f, 1f];

    [Theory]
    [MemberData(nameof(Gradients))]
    public void A_gradient_in_a_template_evaluates_soundly(string json, float[][] colours, string? warning)
    {
        // Times outside 0..1 are clamped, not rescaled: keys at -3 and 7 act as 0 and 1, so 0.3
        // gives 0.3, where the unclamped span would give 3.3 / 10 = 0.33. In Fixed mode a key's
        // colour holds up to and including its own time, so 0.5 is still red and 0.7 is blue.
        var (keyed, warnings) = Instantiate("gradient", json);
        var g = keyed.gradient!;
        for (int i = 0; i < _times.Length; i++)
        {
            var c = g.Evaluate(_times[i]);
            // Channels are compared one by one with a small tolerance for interpolation rounding.
            // A NaN channel fails too, because a comparison with NaN is false.
            Assert.Equal(colours[i], new[] { c.r, c.g, c.b, c.a }, (x, y) => MathF.Abs(x - y) < 1e-5f);
        }
        Assert.Equal(warning is null ? 0 : 1, warnings.Count);
        if (warning is not null) Assert.Contains(warning, warnings[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// A key that lacks its time, value or colour makes the whole field unreadable, unlike a key
    /// with a non-finite number, which is only dropped.
    /// </summary>
    [Theory]
    [InlineData("gradient", "{\"mode\": \"Sideways\"}")]
    [InlineData("gradient", "{\"mode\": 9}")]
    [InlineData("gradient", "[1, 2]")]
    [InlineData("gradient", "{\"colorKeys\": [{\"time\": 0}]}")]
    [InlineData("curve", "{\"keys\": [[0]]}")]
    [InlineData("curve", "{\"keys\": [{\"value\": 1}]}")]
    [InlineData("curve", "\"linear\"")]
    [InlineData("made", "{\"n\": 1}")]
    [InlineData("stream", "{}")]
    public void A_value_that_cannot_be_read_leaves_the_field_as_it_was_with_a_warning(string field, string json)
    {
        var (keyed, warnings) = Instantiate(field, json);
        // The cast to object gives the switch arms a common type; the last arm stands for
        // "stream".
        Assert.Null(field switch { "curve" => keyed.curve, "gradient" => keyed.gradient, "made" => keyed.made, _ => (object?)keyed.stream });
        Assert.Contains($"'{field}'", Assert.Single(warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void A_gradient_is_never_nan_wherever_it_is_read_and_code_setting_broken_keys_is_told()
    {
        var g = new Gradient();
        using var capture = EngineConsole.StartCapture();
        // The colour list holds a NaN colour and two keys at 0.2, and the only alpha key has an
        // infinite time. All of it together must give a single warning.
        g.SetKeys([new(new Color(float.NaN, 0, 0), 0.5f), new(Color.red, 0.2f), new(Color.blue, 0.2f)], [new(0.5f, float.PositiveInfinity)]);
        Assert.Single(capture.Lines, l => l.Type == LogType.Warning);
        // The times include NaN, both infinities and values outside 0..1, so the lookup itself
        // must cope with bad input as well as with bad keys.
        foreach (float t in new[] { float.NaN, float.NegativeInfinity, -1f, 0.2f, 0.5f, 2f, float.PositiveInfinity })
        {
            var c = g.Evaluate(t);
            Assert.True(FiniteValue.Is(c), $"{c} at {t}");
        }
        // Two keys at one time keep their order: the first holds up to it, the later one reads past it.
        Assert.Equal(Color.red, g.Evaluate(0.2f) with { a = 1 });
        // Alpha is overwritten before comparing, because the only alpha key was broken and this
        // check concerns colour alone.
        Assert.Equal(Color.blue, g.Evaluate(0.25f) with { a = 1 });
        Assert.Equal(Color.blue, g.Evaluate(0.9f) with { a = 1 });
    }
}
