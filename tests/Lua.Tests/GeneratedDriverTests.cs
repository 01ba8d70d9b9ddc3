/*
 * Feeds C# source strings to the binding generator through Roslyn and checks the text it writes,
 * the diagnostics it reports, and whether input and output compile together. Each test goes
 * through Run, which builds a compilation, runs a fresh driver over it and returns a RunResult
 * with the generated files keyed by hint name. Run draws on two lazies, the metadata references
 * and a generator instance loaded by reflection, both created once and shared by the tests. Many
 * assertions match exact fragments of generated text, so a change to the generator's output format
 * has to be mirrored here.
 */
using System.Collections.Immutable;
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Lua.Tests;

/// <summary>Runs Lua.Generator in-process on small sources and compiles what it writes.</summary>
public sealed class GeneratedDriverTests
{
    /// <summary>
    /// Each takes the only delegate in this source, so the Register&lt;Action&lt;int&gt;&gt;
    /// assertion rests on that parameter.
    /// </summary>
    const string CounterSource = """
        using Lua;
        namespace Sample;

        [LuaExport]
        public class Counter
        {
            public static int Count { get; set; }
            public Counter() { }
            public Counter(int start) => Value = start;
            public int Value { get; set; }
            public int Add(int n) => Value += n;
            public int Add(int a, int b) => Value += a + b;
            public static Counter Make() => new();
            public void Each(System.Action<int> f) => f(Value);
        }
        """;

    [Fact]
    public void Generates_compilable_code_without_diagnostics()
    {
        var run = Run(CounterSource);

        Assert.Empty(run.GeneratorDiagnostics);
        // Severities are ordered Hidden, Info, Warning, Error, so a single warning in generated
        // code fails here while hidden and info entries pass.
        Assert.Empty(run.CompileDiagnostics.Where(d => d.Severity >= DiagnosticSeverity.Warning));
        string binding = run.Sources["Sample_Counter_Binding.g.cs"];
        Assert.Contains("state.BeginClass(typeof(global::Sample.Counter), \"Counter\", baseType: null)", binding);
        Assert.Contains(".Method(\"Add\", &m_Add)", binding);
        Assert.Contains(".StaticProperty(\"Count\", &sget_Count, &sset_Count)", binding);
        string registry = run.Sources["LuaBindings.g.cs"];
        Assert.Contains("namespace Sample.LuaGenerated", registry);
        Assert.Contains("global::Lua.DelegateFactory.Register<global::System.Action<int>>", registry);
    }

    [Fact]
    public void Output_is_deterministic_and_cached_across_unrelated_edits()
    {
        var first = Run(CounterSource);
        var second = Run(CounterSource);
        // The two runs use separate drivers with no shared cache, so equal text shows that the
        // output depends on the input alone.
        Assert.Equal(first.Sources, second.Sources);

        // An edit that changes no exposed type must not regenerate the bindings.
        var driver = first.Driver;
        // Adding a tree yields a new compilation and leaves first.Input as it was. The language
        // version matches that of the first tree, because the trees of one compilation must agree
        // on it.
        var edited = first.Input.AddSyntaxTrees(CSharpSyntaxTree.ParseText("namespace Sample; class Unrelated { int x; }",
            new CSharpParseOptions(LanguageVersion.Latest)));
        // Drivers are immutable: this one carries the cache of the first run, and a newly created
        // driver would report its steps as New.
        driver = driver.RunGenerators(edited);
        var result = driver.GetRunResult().Results.Single();
        var reasons = result.TrackedOutputSteps.SelectMany(s => s.Value).SelectMany(s => s.Outputs).Select(o => o.Reason).ToList();
        // Assert.All passes on an empty list, so without this line the test would succeed when no
        // steps were tracked.
        Assert.NotEmpty(reasons);
        // Cached means the step was not rerun, Unchanged that it was rerun and gave an equal
        // result; New or Modified fails.
        Assert.All(reasons, r => Assert.True(r is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged, r.ToString()));
    }

    /// <summary>
    /// Pairs a source body with the diagnostic id it must produce. Bodies carry no using or
    /// namespace, since the test adds both.
    /// </summary>
    public static TheoryData<string, string> ProblemCases => new()
    {
        // Unsupported member: reported as information and left out, the rest still compiles.
        { "[LuaExport] public class A { public int M(System.Span<int> s) => 0; public int N() => 1; }", "LUAGEN001" },
        { "[LuaExport] public unsafe class A { public void M(int* p) { } }", "LUAGEN001" },
        { "[LuaExport] public class A<T> { public T? V { get; set; } }", "LUAGEN003" },
        { "[LuaExport] public ref struct A { public int X; }", "LUAGEN003" },
        { "public class Holder { [LuaExport] private class A { } }", "LUAGEN002" },
        { "[LuaExport(\"Same\")] public class A { } [LuaExport(\"Same\")] public class B { }", "LUAGEN004" },
        { "[assembly: LuaExportType(typeof(System.Collections.Generic.List<>))] public class A { }", "LUAGEN005" },
    };

    [Theory]
    [MemberData(nameof(ProblemCases))]
    public void Problems_become_diagnostics_and_the_output_still_compiles(string body, string id)
    {
        // Assembly attributes must precede any namespace declaration, so such a body can't simply
        // follow "namespace Sample;". Instead a block namespace is opened just before the class
        // and closed at the end: "[assembly: X] public class A { }" becomes "[assembly: X]
        // namespace Sample { public class A { } }". This needs the text "public class A" to occur
        // exactly once in the body.
        string source = body.StartsWith("[assembly:", StringComparison.Ordinal)
            ? "using Lua;\n" + body.Replace("public class A", "namespace Sample { public class A") + " }"
            : "using Lua;\nnamespace Sample;\n" + body;
        var run = Run(source);

        Assert.Contains(run.GeneratorDiagnostics, d => d.Id == id);
        Assert.Empty(run.CompileDiagnostics.Where(d => d.Severity == DiagnosticSeverity.Error));
    }

    [Fact]
    public void Skipped_members_stay_out_and_supported_ones_stay_in()
    {
        var run = Run("""
            using Lua;
            namespace Sample;
            public class Hidden { public int Inherited() => 1; }
            [LuaExport]
            public class A : Hidden
            {
                public int M(System.Span<int> s) => 0;
                public T G<T>(T v) => v;
                [LuaHide] public int Secret() => 0;
                public int this[int i] => i;
                public event System.Action? Changed;
                public static A operator +(A a, A b) => a;
                public override string ToString() => "A";
                public int Kept(params string[] rest) => rest.Length;
                public bool Try(string s, out int v, ref int w) { v = 1; w++; return true; }
                public void Raise() => Changed?.Invoke();
            }
            """);

        string binding = run.Sources["Sample_A_Binding.g.cs"];
        // The quotes make these match a name written as a string literal, so "M" does not hit
        // identifiers that merely contain the letter. op_Addition and Item are the metadata names
        // of the + operator and the indexer.
        foreach (var absent in new[] { "\"M\"", "\"G\"", "\"Secret\"", "\"ToString\"", "op_Addition", "\"Changed\"", "\"Item\"" })
            Assert.DoesNotContain(absent, binding);
        Assert.Contains(".Method(\"Kept\", &m_Kept)", binding);
        // Hidden is not exported, so its public method has to appear in the binding of A itself.
        Assert.Contains(".Method(\"Inherited\", &m_Inherited)", binding);
        Assert.Contains("self.Try(a0, out var a1, ref a2)", binding);
        // Try hands back three values: the bool result, then v and w.
        Assert.Contains("return 3;", binding);
        Assert.Empty(run.CompileDiagnostics.Where(d => d.Severity >= DiagnosticSeverity.Warning));
    }

    [Fact]
    public void Awkward_shapes_still_give_clean_code()
    {
        var run = Run("""
            using Lua;
            namespace Sample;
            public delegate void Seven(int a, int b, int c, int d, int e, int f, int g);
            public delegate void ByRef(ref int a);
            public class Box<T> { public T? Item { get; set; } public void Put(T item) => Item = item; }
            [LuaExport] public interface IShape { double Area(); string Name { get; } }
            [LuaExport] public abstract class Base { public abstract int Size { get; } public virtual int Grow(int by = 1) => by; }
            [LuaExport] public sealed class IntBox : Box<int> { }
            [LuaExport] public record Item(string Name, int Count) { public required string Tag { get; init; } }
            [LuaExport] public readonly struct Span2(int a) { public int A { get; } = a; public int Twice() => A * 2; }
            [LuaExport] public class Odd : Base
            {
                int store;
                public override int Size => 1;
                public int @event { get; set; }
                public void @class(int @int) { }
                public ref int Slot() => ref store;
                public ref int SlotProp => ref store;
                public void Take(Seven s, ByRef r) { }
                public void Pick(int a, string b = "x") { }
                public void Pick(int a, object? b = null) { }
                public void Flags(System.DayOfWeek day = System.DayOfWeek.Friday, double d = double.NaN, decimal m = 1.5m, char c = 'q', long? n = null) { }
                [System.Obsolete("old")] public void Old() { }
                public static readonly Odd Shared = new();
                public int Init { get; init; }
            }
            """);

        // Information is tolerated here, unlike in the Counter test, which allows no generator
        // diagnostics at all.
        Assert.Empty(run.GeneratorDiagnostics.Where(d => d.Severity >= DiagnosticSeverity.Warning));
        Assert.Empty(run.CompileDiagnostics.Where(d => d.Severity >= DiagnosticSeverity.Warning));
        // Seven has seven parameters and ByRef takes one by reference; Take uses both, yet neither
        // may be registered.
        Assert.DoesNotContain("Register<global::Sample.Seven>", run.Sources["LuaBindings.g.cs"]);
        Assert.DoesNotContain("Register<global::Sample.ByRef>", run.Sources["LuaBindings.g.cs"]);
        string odd = run.Sources["Sample_Odd_Binding.g.cs"];
        Assert.Contains("baseType: typeof(global::Sample.Base)", odd);
        // An init accessor can't be called once the object is built, so the setter slot is null.
        Assert.Contains(".Property(\"Init\", &get_Init, null)", odd);
        Assert.Contains("self.@class(a0)", odd);
        Assert.Contains(".Method(\"Put\", &m_Put)", run.Sources["Sample_IntBox_Binding.g.cs"]);
        // Item has a required member, and a plain constructor call that leaves Tag unset would not
        // compile.
        Assert.DoesNotContain(".Constructor(", run.Sources["Sample_Item_Binding.g.cs"]);
    }

    /// <summary>
    /// Input is the compilation before generation, while CompileDiagnostics come from the one that
    /// includes the generated files.
    /// </summary>
    sealed record RunResult(
        GeneratorDriver Driver,
        Compilation Input,
        ImmutableArray<Diagnostic> GeneratorDiagnostics,
        ImmutableArray<Diagnostic> CompileDiagnostics,
        Dictionary<string, string> Sources);

    static RunResult Run(string source)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        // Unsafe code is allowed because the bindings take method addresses, as in &m_Add.
        var compilation = CSharpCompilation.Create("Sample",
            [CSharpSyntaxTree.ParseText(source, parse)],
            _references.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true,
                nullableContextOptions: NullableContextOptions.Enable));

        // Step tracking must be on, or the caching test would find no output steps to inspect.
        GeneratorDriver driver = CSharpGeneratorDriver.Create(
            [_generator.Value.AsSourceGenerator()], parseOptions: parse,
            driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        var result = driver.GetRunResult().Results.Single();
        // Roslyn catches an exception thrown by a generator and stores it in the result, so it is
        // checked before the sources are read.
        Assert.Null(result.Exception);
        var sources = result.GeneratedSources.ToDictionary(s => s.HintName, s => s.SourceText.ToString());
        // CS8019 is an unnecessary using and CS0067 an event that is never used; neither counts
        // against the output.
        var compile = output.GetDiagnostics().Where(d => d.Id != "CS8019" && d.Id != "CS0067").ToImmutableArray();
        return new RunResult(driver, compilation, diagnostics, compile, sources);
    }

    static readonly Lazy<MetadataReference[]> _references = new(() =>
    {
        // The runtime host supplies this as one string of assembly paths. Only framework
        // assemblies are kept from it, and the Lua library is appended for the sources to compile
        // against.
        string tpa = (string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!;
        return tpa.Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(LuaState).Assembly.Location))
            .ToArray();
    });

    /// <summary>
    /// The test project takes the generator as an analyzer only, so its assembly is loaded from the
    /// generator's build output (built first, being a project reference).
    /// </summary>
    static readonly Lazy<IIncrementalGenerator> _generator = new(() =>
    {
        string config = typeof(GeneratedDriverTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        // Climbs from the test output folder until an ancestor contains the generator's bin
        // folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string bin = Path.Combine(dir.FullName, "src", "Lua.Generator", "bin");
            if (!Directory.Exists(bin)) continue;
            string preferred = Path.Combine(bin, config, "netstandard2.0", "Lua.Generator.dll");
            // Prefers the build matching the test's own configuration, else takes the most
            // recently written copy. With a bin folder but no copy in it, First throws.
            string path = File.Exists(preferred)
                ? preferred
                : Directory.EnumerateFiles(bin, "Lua.Generator.dll", SearchOption.AllDirectories).OrderByDescending(File.GetLastWriteTimeUtc).First();
            var type = Assembly.LoadFrom(path).GetType("Lua.Generator.BindingGenerator", throwOnError: true)!;
            return (IIncrementalGenerator)Activator.CreateInstance(type)!;
        }
        throw new InvalidOperationException("Lua.Generator.dll not found above " + AppContext.BaseDirectory);
    });
}
