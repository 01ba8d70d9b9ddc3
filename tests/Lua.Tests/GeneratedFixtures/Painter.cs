namespace Lua.Tests.GeneratedFixtures;

/// <summary>Overloads by count and by type, properties, fields and constructors.</summary>
[LuaExport]
public class Painter
{
    public const int MaxLayers = 8;

    /// <summary>A writable static field: scripts may assign it.</summary>
    public static int Created;

    public static int Live { get; private set; }

    public static string Version => "1.0";

    public Painter() : this("unnamed") { }

    public Painter(string name)
    {
        Name = name;
        Created++;
        Live++;
    }

    public string Name { get; set; }

    public int Strokes { get; private set; }

    public float[] Color { get; private set; } = [0, 0, 0, 1];

    public virtual string Kind => "plain";

    public string LastDescribed = "";

    // 1, 3 or 4 numbers: told apart by the count alone.
    public void SetColor(float gray) => Color = [gray, gray, gray, 1];
    public void SetColor(float r, float g, float b) => Color = [r, g, b, 1];
    public void SetColor(float r, float g, float b, float a) => Color = [r, g, b, a];

    // Same count, different Lua types.
    public string Describe(int n) => LastDescribed = "int:" + n;
    public string Describe(double x) => LastDescribed = "double:" + x.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string Describe(string s) => LastDescribed = "string:" + s;
    public string Describe(Painter p) => LastDescribed = "painter:" + p.Name;

    public int Stroke(int times = 1)
    {
        Strokes += times;
        return Strokes;
    }

    public string Pad(string text, int width = 6, string fill = ".") =>
        text.Length >= width ? text : text + string.Concat(Enumerable.Repeat(fill, width - text.Length));

    public static Painter Make(string name) => new(name) { Strokes = 100 };

    public static int Add(int a, int b) => a + b;

    [LuaHide]
    public void Secret() { }

    [LuaHide]
    public string Hidden { get; set; } = "";

    public override string ToString() => "Painter(" + Name + ")";

    // Left out: a span cannot cross to Lua.
    public int Measure(ReadOnlySpan<char> text) => text.Length;

    // Left out: generic methods have no single native signature.
    public T Echo<T>(T value) => value;

    public static Painter operator +(Painter a, Painter b) => new(a.Name + b.Name);
}
