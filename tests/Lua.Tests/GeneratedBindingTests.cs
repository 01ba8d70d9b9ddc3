/*
 * Exercises generated bindings end to end: Lua code calls fixture types such as Painter, Calc and
 * Point2, and the tests read the outcome from Lua globals or from the C# objects themselves. The
 * constructor registers the bindings in a fresh LuaState, DoString runs a script that stores its
 * results in globals, GetGlobal or Eval fetches them, and Dispose closes the state. Lua globals
 * are thus private to one test, but static members of the fixtures are shared by the process. That
 * is why the class joins a named xUnit collection.
 */
using System.Text;
using Lua.Tests.GeneratedFixtures;
using Lua.Tests.LuaGenerated;

namespace Lua.Tests;

// The fixtures keep static counters and RegisterAll fills the process-wide delegate factories:
// the binding test classes share one collection so that they never race on either.
[CollectionDefinition(Name)]
public sealed class GeneratedBindingsCollection
{
    /// <summary>
    /// xUnit matches classes to this definition by the string alone. Classes in one collection run
    /// one after another; a class that names another collection could run at the same time.
    /// </summary>
    public const string Name = "Generated bindings";
}

/// <summary>Scripts calling the generated bindings of the fixture types in a real LuaJIT state.</summary>
[Collection(GeneratedBindingsCollection.Name)]
public sealed class GeneratedBindingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each InlineData row, so this
    /// state is never reused.
    /// </summary>
    readonly LuaState _state = new();

    public GeneratedBindingTests() => LuaBindings.RegisterAll(_state);

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Stores the expression in a global and reads it back as T. It must be a single expression,
    /// not statements, and if a call returns several values the assignment keeps the first. The
    /// next Eval overwrites the global.
    /// </summary>
    T Eval<T>(string expression)
    {
        _state.DoString("__result = " + expression);
        return _state.GetGlobal<T>("__result")!;
    }

    [Fact]
    public void Constructors_properties_and_methods()
    {
        _state.DoString("""
            p = Painter("ann")
            p.Name = p.Name .. "e"
            first = p:Stroke()
            second = p:Stroke(3)
            unnamed = Painter().Name
            viaNew = Painter.New("zed").Name
            """);

        // p is the same C# object the script changed, so its state can be checked directly:
        // Stroke() adds 1 and Stroke(3) adds 3, giving 4, and each call returns the running total.
        var p = _state.GetGlobal<Painter>("p")!;
        Assert.Equal("anne", p.Name);
        Assert.Equal(4, p.Strokes);
        Assert.Equal(1, _state.GetGlobal<int>("first"));
        Assert.Equal(4, _state.GetGlobal<int>("second"));
        Assert.Equal("unnamed", _state.GetGlobal<string>("unnamed"));
        Assert.Equal("zed", _state.GetGlobal<string>("viaNew"));
    }

    /// <summary>
    /// A plain table has no vector class to go by, so it lands in the two-component overload even
    /// when it has a z. Flat takes a Vector3 where two components are wanted and drops the third.
    /// </summary>
    [Theory]
    [InlineData("Placer.Place(Vector2.New(1, 2))", "2:1,2")]
    [InlineData("Placer.Place(Vector3.New(1, 2, 3))", "3:1,2,3")]
    [InlineData("Placer.Place(Quaternion.New(1, 2, 3, 4))", "q:1,2,3,4")]
    [InlineData("Placer.Place({ x = 1, y = 2, z = 3 })", "2:1,2")]
    [InlineData("Placer.Flat(Vector3.New(1, 2, 3))", "2:1,2")]
    public void A_vectors_own_class_picks_among_vector_overloads(string call, string expected)
    {
        _state.Start();
        Assert.Equal(expected, Eval<string>(call));
    }

    /// <summary>
    /// One number fills the first three components, and the fourth is 1 unless it is given. The
    /// inputs are exact in binary, so the float comparison needs no tolerance.
    /// </summary>
    [Theory]
    [InlineData("p:SetColor(0.5)", new[] { 0.5f, 0.5f, 0.5f, 1f })]
    [InlineData("p:SetColor(1, 0.25, 0)", new[] { 1f, 0.25f, 0f, 1f })]
    [InlineData("p:SetColor(1, 0.25, 0, 0.5)", new[] { 1f, 0.25f, 0f, 0.5f })]
    public void Number_setters_resolve_by_count(string call, float[] expected)
    {
        _state.DoString("p = Painter('c')\n" + call);
        Assert.Equal(expected, _state.GetGlobal<Painter>("p")!.Color);
    }

    /// <summary>
    /// Lua has one number type, so the value decides: 3 and -4 have no fraction and go to int,
    /// while 2.5 goes to double. The f rows show that a bool overload on FancyPainter does not hide
    /// the int, double and string ones.
    /// </summary>
    [Theory]
    [InlineData("p:Describe(3)", "int:3")]
    [InlineData("p:Describe(2.5)", "double:2.5")]
    [InlineData("p:Describe(-4)", "int:-4")]
    [InlineData("p:Describe('x')", "string:x")]
    [InlineData("p:Describe(Painter('q'))", "painter:q")]
    [InlineData("f:Describe(true)", "bool:yes")]
    [InlineData("f:Describe(7)", "int:7")]
    [InlineData("f:Describe(0.25)", "double:0.25")]
    [InlineData("f:Describe('y')", "string:y")]
    public void Overloads_resolve_by_lua_type(string call, string expected)
    {
        _state.DoString("p = Painter('p'); f = FancyPainter('f')");
        Assert.Equal(expected, Eval<string>(call));
    }

    /// <summary>
    /// Missing arguments fall back to the C# defaults: the first row shows a width of 6 and '.' as
    /// the filler.
    /// </summary>
    [Theory]
    [InlineData("p:Pad('ab')", "ab....")]
    [InlineData("p:Pad('ab', 4)", "ab..")]
    [InlineData("p:Pad('ab', 4, '-')", "ab--")]
    public void Optional_parameters_accept_shorter_calls(string call, string expected)
    {
        _state.DoString("p = Painter('p')");
        Assert.Equal(expected, Eval<string>(call));
    }

    [Fact]
    public void No_matching_overload_is_a_lua_error_naming_the_member()
    {
        // pcall gets the method as a plain value, so p is passed by hand as the receiver. That
        // leaves two numbers, a count no SetColor overload accepts, and an empty table fits no
        // Describe overload.
        _state.DoString("""
            p = Painter('p')
            ok, err = pcall(p.SetColor, p, 1, 2)
            ok2, err2 = pcall(function() return p:Describe({}) end)
            """);
        Assert.False(_state.GetGlobal<bool>("ok"));
        Assert.Contains("Painter.SetColor", _state.GetGlobal<string>("err"));
        Assert.False(_state.GetGlobal<bool>("ok2"));
        Assert.Contains("Painter.Describe", _state.GetGlobal<string>("err2"));
    }

    [Fact]
    public void A_throwing_member_raises_in_lua_and_the_state_goes_on()
    {
        // The C# exception turns into a Lua error that pcall can catch, with its message kept.
        _state.DoString("ok, err = pcall(Calc.Fail, 'boom')");
        Assert.False(_state.GetGlobal<bool>("ok"));
        Assert.Contains("boom", _state.GetGlobal<string>("err"));
        Assert.Equal(5, Eval<int>("Calc.Sum(2, 3)"));
    }

    [Fact]
    public void Statics_fields_and_constants()
    {
        // Created is shared by the process and the script leaves it at 1000, so its starting value
        // depends on which tests ran earlier. Only the difference can be checked.
        int before = Painter.Created;
        _state.DoString("""
            Painter('a')
            created = Painter.Created
            maxLayers = Painter.MaxLayers
            version = Painter.Version
            made = Painter.Make('m')
            sum = Painter.Add(2, 40)
            Painter.Created = 1000
            """);
        // The script reads the counter right after building one Painter and before Painter.Make,
        // so the rise is exactly 1.
        Assert.Equal(before + 1, _state.GetGlobal<int>("created"));
        Assert.Equal(1000, Painter.Created);
        Assert.Equal(8, _state.GetGlobal<int>("maxLayers"));
        Assert.Equal("1.0", _state.GetGlobal<string>("version"));
        Assert.Equal(100, _state.GetGlobal<Painter>("made")!.Strokes);
        Assert.Equal(42, _state.GetGlobal<int>("sum"));
    }

    [Fact]
    public void Hidden_and_unsupported_members_are_absent()
    {
        // A hidden member may either raise or read as nil. If the access raises, pcall gives false
        // and the second half is skipped; if it reads as nil, the second half is false. Only a
        // reachable member gives true.
        _state.DoString("""
            p = Painter('p')
            hasSecret = pcall(function() return p.Secret end) and p.Secret ~= nil
            hasMeasure = pcall(function() return p.Measure end) and p.Measure ~= nil
            hasEcho = pcall(function() return p.Echo end) and p.Echo ~= nil
            """);
        Assert.False(_state.GetGlobal<bool>("hasSecret"));
        Assert.False(_state.GetGlobal<bool>("hasMeasure"));
        Assert.False(_state.GetGlobal<bool>("hasEcho"));
    }

    [Fact]
    public void Derived_class_reaches_base_members_and_overrides()
    {
        _state.DoString("""
            f = FancyPainter('fan')
            f:SetColor(0.5)
            f:Sparkle(2)
            f:Sparkle(3)
            kind = f.Kind
            baseKind = Painter('b').Kind
            name = f.Name
            shout = f:Shout()
            """);
        var f = _state.GetGlobal<FancyPainter>("f")!;
        // The two Sparkle calls add up: 2 + 3 = 5.
        Assert.Equal(5, f.Sparkles);
        Assert.Equal(0.5f, f.Color[0]);
        // The same property gives "fancy" on the derived object and "plain" on the base one, so
        // the call goes to the override.
        Assert.Equal("fancy", _state.GetGlobal<string>("kind"));
        Assert.Equal("plain", _state.GetGlobal<string>("baseKind"));
        Assert.Equal("fan", _state.GetGlobal<string>("name"));
        Assert.Equal("FAN!", _state.GetGlobal<string>("shout"));
    }

    [Fact]
    public void Members_of_a_non_exposed_ancestor_belong_to_the_exposed_class()
    {
        _state.DoString("""
            s = Square(3)
            area = s:Area()
            s.Label = 'box'
            unit = Square.Unit
            """);
        Assert.Equal(9.0, _state.GetGlobal<double>("area"));
        Assert.Equal("box", _state.GetGlobal<Square>("s")!.Label);
        Assert.Equal("cm", _state.GetGlobal<string>("unit"));
    }

    /// <summary>
    /// Enum members cross as numbers with their C# values, gaps included: Round is 0, Flat is 5 and
    /// Fan is 6. Nested types are reached through the table of the outer type, and Ruler through
    /// Tools.
    /// </summary>
    [Fact]
    public void Enums_nested_and_renamed_types()
    {
        Assert.Equal(0, Eval<int>("Brush.Round"));
        Assert.Equal(5, Eval<int>("Brush.Flat"));
        Assert.Equal(6, Eval<int>("Brush.Fan"));
        Assert.Equal(1, Eval<int>("Outer.Depth"));
        Assert.Equal(7, Eval<int>("Outer.Inner().Value"));
        Assert.Equal(30, Eval<int>("Tools.Ruler().Length"));
    }

    [Fact]
    public void Struct_members_work_on_the_value_and_changes_are_stored_back()
    {
        // pt starts as (3, 4) with length 5. Offset returns a new value (4, 5) and leaves pt
        // alone, Scale(2) turns pt into (6, 8), and the assignment makes it (6, 1).
        _state.DoString("""
            pt = Point2(3, 4)
            len = pt:Length()
            moved = pt:Offset(1, 1)
            pt:Scale(2)
            pt.Y = 1
            zero = Point2.Zero.X
            """);
        Assert.Equal(5.0, _state.GetGlobal<double>("len"));
        Assert.Equal(new Point2(4, 5), _state.GetGlobal<Point2>("moved"));
        // If Scale had worked on a lost copy, this would be (3, 1).
        Assert.Equal(new Point2(6, 1), _state.GetGlobal<Point2>("pt"));
        Assert.Equal(0.0, _state.GetGlobal<double>("zero"));
    }

    [Fact]
    public void Extension_methods_and_the_statics_of_their_class()
    {
        var sb = new StringBuilder("hi");
        // StringBuilder crosses by reference, so the script's Append is visible here in C#.
        // Bracketed runs before it and therefore still sees "hi".
        _state.SetGlobal("sb", sb);
        _state.DoString("""
            a = Painter('ann'); a:Stroke(2)
            b = Painter('bob'); b:Stroke(5)
            shout = a:Shout('?')
            total = a:TotalStrokes(b)
            static = PainterExtensions.Shout(b)
            twice = PainterExtensions.Twice(21)
            bracketed = sb:Bracketed()
            sb:Append('!')
            """);
        Assert.Equal("ANN?", _state.GetGlobal<string>("shout"));
        Assert.Equal(7, _state.GetGlobal<int>("total"));
        // The static form takes the instance as its first argument, and with no mark given it
        // falls back to '!'.
        Assert.Equal("BOB!", _state.GetGlobal<string>("static"));
        Assert.Equal(42, _state.GetGlobal<int>("twice"));
        Assert.Equal("[hi]", _state.GetGlobal<string>("bracketed"));
        Assert.Equal("hi!", sb.ToString());
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        // The script passes no argument for an out parameter; its value follows the method's own
        // result. So TryParse gives the success flag first and the number second, and Divide gives
        // 17 / 5 = 3 with remainder 2.
        _state.DoString("""
            ok, value = Calc.TryParse('123')
            bad, zero = Calc.TryParse('x')
            a, b = Calc.Swap(5, 'four')
            q, r = Calc():Divide(17, 5)
            """);
        Assert.True(_state.GetGlobal<bool>("ok"));
        Assert.Equal(123, _state.GetGlobal<int>("value"));
        Assert.False(_state.GetGlobal<bool>("bad"));
        // After a failed parse the out value still comes back, as 0 and not as nil.
        Assert.Equal(0, _state.GetGlobal<int>("zero"));
        Assert.Equal(4, _state.GetGlobal<int>("a"));
        Assert.Equal("was 5", _state.GetGlobal<string>("b"));
        Assert.Equal(3, _state.GetGlobal<int>("q"));
        Assert.Equal(2, _state.GetGlobal<int>("r"));
    }

    /// <summary>
    /// An empty rest is valid: Sum() gives 0 and Join('-') an empty string. The tostring call lets
    /// number and string rows share one check.
    /// </summary>
    [Theory]
    [InlineData("Calc.Sum()", "0")]
    [InlineData("Calc.Sum(4)", "4")]
    [InlineData("Calc.Sum(1, 2, 3, 4)", "10")]
    [InlineData("Calc.Join('-')", "")]
    [InlineData("Calc.Join('-', 'a', 'b', 'c')", "a-b-c")]
    public void Params_take_the_rest_of_the_arguments(string call, string expected) =>
        Assert.Equal(expected, Eval<string>("tostring(" + call + ")"));

    [Fact]
    public void Lua_functions_become_delegates()
    {
        _state.DoString("""
            seen = {}
            Calc.Repeat(3, function(i) seen[#seen + 1] = i * i end)
            measured = Calc.Measure('abcd', function(s) return #s end)
            c = Calc()
            heard = nil
            c.Listener = function(m) heard = m end
            c:Notify('ping')
            """);
        // Repeat calls the function with 1, 2 and 3, counting from 1, which gives the squares 1, 4
        // and 9.
        Assert.Equal("1,4,9", Eval<string>("table.concat(seen, ',')"));
        // The function's result travels back into C#: #s is 4 and Measure returns 40.
        Assert.Equal(40, _state.GetGlobal<int>("measured"));
        Assert.Equal("ping", _state.GetGlobal<string>("heard"));
        var c = _state.GetGlobal<Calc>("c")!;
        // The listener is called after its script has finished, so the delegate must keep the Lua
        // function alive by itself.
        c.Notify("from C#");
        Assert.Equal("from C#", _state.GetGlobal<string>("heard"));
    }

    [Fact]
    public void Sixty_four_bit_numbers_bytes_and_collections()
    {
        // Neither value survives a trip through double, and mask is above long.MaxValue, so it
        // also has to stay unsigned.
        _state.SetGlobal("big", long.MaxValue - 1);
        _state.SetGlobal("mask", 0xFFFF_0000_FFFF_0000UL);
        _state.DoString("""
            c = Calc()
            c.Big = big
            back = c.Big
            sum = Calc.Add64(big, 1)
            masked = Calc.Mask(mask, mask)
            reversed = Calc.Reverse('a\0b\255')
            keys = Calc.CountKeys({ x = '1', y = '2' })
            found = Calc.Lookup({ x = '1' }, 'x')
            joined = Calc.JoinAll({ 'a', 'b', 'c' })
            """);
        Assert.Equal(long.MaxValue - 1, _state.GetGlobal<Calc>("c")!.Big);
        Assert.Equal(long.MaxValue - 1, _state.GetGlobal<long>("back"));
        // Adding 1 to long.MaxValue - 1 lands exactly on the maximum without overflow.
        Assert.Equal(long.MaxValue, _state.GetGlobal<long>("sum"));
        Assert.Equal(0xFFFF_0000_FFFF_0000UL, _state.GetGlobal<ulong>("masked"));
        // The raw string literal leaves the escapes to Lua, so Reverse gets four bytes: 'a', 0,
        // 'b' and 255. The zero in the middle must not end the data.
        Assert.Equal(new byte[] { 255, (byte)'b', 0, (byte)'a' }, _state.GetGlobal<byte[]>("reversed"));
        Assert.Equal(2, _state.GetGlobal<int>("keys"));
        Assert.Equal("1", _state.GetGlobal<string>("found"));
        Assert.Equal("a+b+c", _state.GetGlobal<string>("joined"));
    }

    [Fact]
    public void Bad_arguments_and_read_only_members_fail_softly()
    {
        // Three refusals, each caught by pcall: a table for a string property, a string in place
        // of the receiver, and a write to Strokes, which scripts can only read.
        _state.DoString("""
            p = Painter('p')
            okArg, errArg = pcall(function() p.Name = {} end)
            okSelf, errSelf = pcall(p.Stroke, 'not a painter')
            okSet = pcall(function() p.Strokes = 5 end)
            """);
        Assert.False(_state.GetGlobal<bool>("okArg"));
        Assert.Contains("Painter.Name", _state.GetGlobal<string>("errArg"));
        Assert.False(_state.GetGlobal<bool>("okSelf"));
        Assert.False(_state.GetGlobal<bool>("okSet"));
        // A refused call must change nothing: both the count and the name keep their first values.
        Assert.Equal(0, _state.GetGlobal<Painter>("p")!.Strokes);
        Assert.Equal("p", _state.GetGlobal<Painter>("p")!.Name);
    }
}
