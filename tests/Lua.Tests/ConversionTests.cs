/*
 * Checks that values keep their exact content when they pass between C# and Lua: 64-bit integers,
 * byte strings, collections, vectors, quaternions, chars and object arrays. Most tests set a
 * global from C#, evaluate a Lua expression over it and compare the result as a C# type, so both
 * directions are exercised. Each test has a TestState of its own. Inputs are picked at the edges,
 * where a conversion through double, a C string or a partial list would give a different answer.
 */
using System.Numerics;

namespace Lua.Tests;

public class ConversionTests
{
    /// <summary>
    /// A Lua number is a double and holds integers exactly only up to 2^53. So (1L &lt;&lt; 53) + 1
    /// = 9007199254740993 and the values near 2^62 and 2^63 would be rounded if they crossed as
    /// plain numbers, while 0, -1 and -(1L &lt;&lt; 53) would not.
    /// </summary>
    public static TheoryData<long> Signed => new() { (1L << 62) + 1, long.MinValue, long.MaxValue, -(1L << 53), (1L << 53) + 1, 0, -1 };

    [Theory]
    [MemberData(nameof(Signed))]
    public void Int64RoundTripsExactly(long v)
    {
        using var t = new TestState();
        t.State.SetGlobal("V", v);
        Assert.Equal(v, t.State.GetGlobal<long>("V"));
        using var f = t.State.GetFunction("Counter.Make")!;
        t.State.DoString("function Echo(x) return Counter():Echo(x) end");
        using var echo = t.State.GetFunction("Echo")!;
        // Here the value goes in as an argument and comes out as a result, a different path from
        // the global above.
        Assert.Equal(v, echo.Invoke<long, long>(v));
        Assert.Equal(v.ToString(), t.Eval<string>("int64.tostring(V)"));
    }

    [Fact]
    public void UInt64MaxRoundTripsAndCompares()
    {
        using var t = new TestState();
        // M, S and U are in rising order: the smallest long, 2^62 + 1 and the largest ulong. S < U
        // therefore compares a signed with an unsigned value.
        t.State.SetGlobal("U", ulong.MaxValue);
        t.State.SetGlobal("S", (1L << 62) + 1);
        t.State.SetGlobal("M", long.MinValue);
        Assert.Equal(ulong.MaxValue, t.State.GetGlobal<ulong>("U"));
        Assert.Equal("18446744073709551615", t.Eval<string>("tostring(U)"));
        Assert.Equal(ulong.MaxValue, t.Eval<ulong>("Counter():EchoU(U)"));
        Assert.True(t.Eval<bool>("M < S"));
        Assert.True(t.Eval<bool>("S < U"));
        Assert.True(t.Eval<bool>("S == int64.new('4611686018427387905')"));
        // The neighbour 2^62 + 2 rounds to the same double as S, so only an exact 64-bit
        // comparison tells them apart.
        Assert.False(t.Eval<bool>("S == int64.new('4611686018427387906')"));
        Assert.True(t.Eval<bool>("int64.equals(S, '4611686018427387905')"));
        Assert.Equal(-1, t.Eval<int>("int64.compare(M, 0)"));
        Assert.Equal("4611686018427387906", t.Eval<string>("tostring(S + 1)"));
        // Arithmetic wraps around: one below the smallest long is the largest.
        Assert.Equal("9223372036854775807", t.Eval<string>("tostring(M - 1)"));
        Assert.Equal(2.0, t.Eval<double>("(S - int64.new('4611686018427387903'))"));
        Assert.Equal("int64", t.Eval<string>("getmetatable(S).__name"));
    }

    /// <summary>
    /// One long parameter takes a decimal string, a LuaJIT 64-bit literal (the LL suffix makes
    /// cdata) and an int64 box.
    /// </summary>
    [Theory]
    [InlineData("'-9223372036854775808'", long.MinValue)]
    [InlineData("12345678901234567LL", 12345678901234567L)]
    [InlineData("-5LL", -5L)]
    [InlineData("int64.new('4611686018427387905')", (1L << 62) + 1)]
    public void CheckLongAcceptsStringsCdataAndBoxes(string expr, long expected)
    {
        using var t = new TestState();
        Assert.Equal(expected, t.Eval<long>("Counter():Echo(" + expr + ")"));
    }

    /// <summary>
    /// Both U and 2^63 lie above long.MaxValue, which is 2^63 - 1, and are refused as out of range,
    /// not wrapped. A string that does not parse as a whole is reported by its type.
    /// </summary>
    [Theory]
    [InlineData("Counter():EchoU(-1)", "uint64 expected")]
    [InlineData("Counter():Echo(U)", "int64 expected, got a value out of range")]
    [InlineData("Counter():Echo('12x')", "int64 expected, got string")]
    [InlineData("Counter():Echo(2^63)", "int64 expected, got a value out of range")]
    public void CheckLongRejectsWhatDoesNotFit(string expr, string expected)
    {
        using var t = new TestState();
        t.State.SetGlobal("U", ulong.MaxValue);
        var e = Assert.Throws<LuaException>(() => t.State.DoString("return " + expr));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ByteStringsWithNulsAndInvalidUtf8RoundTrip()
    {
        using var t = new TestState();
        // The zero bytes would cut the data short if it were handled as a C string, and decoding
        // it as UTF-8 text would change it; the length check catches the first.
        byte[] data = [0, 1, 0xFF, 0xFE, 0xC3, 0x28, 0, (byte)'a', 0x80];
        t.State.SetGlobal("B", data);
        Assert.Equal(data.Length, t.Eval<int>("#B"));
        // Lua counts from 1, so byte 3 is data[2], 0xFF = 255.
        Assert.Equal(255, t.Eval<int>("B:byte(3)"));
        Assert.Equal(data, t.State.GetGlobal<byte[]>("B"));
        Assert.Equal(data, t.Eval<byte[]>("Counter():EchoBytes(B)"));
        Assert.Equal(new byte[] { 0, 0xFF, 0 }, t.Eval<byte[]>("'\\0\\255\\0'"));
        // An empty Lua string comes back as an empty array, not as null.
        Assert.Equal(Array.Empty<byte>(), t.Eval<byte[]>("''"));
    }

    [Fact]
    public void CollectionsCrossAsTables()
    {
        using var t = new TestState();
        t.State.SetGlobal("D", new Dictionary<string, string> { ["a"] = "1", ["键"] = "值" });
        t.State.SetGlobal("L", new List<string> { "x", "y" });
        t.State.SetGlobal("I", new[] { 3, 4, 5 });
        Assert.Equal("值", t.Eval<string>("D['键']"));
        // Lists and arrays start at index 1 in Lua, so L[2] is the second element, "y".
        Assert.Equal("y", t.Eval<string>("L[2]"));
        Assert.Equal(12, t.Eval<int>("I[1] + I[2] + I[3]"));
        Assert.Equal(new List<int> { 1, 2 }, t.Eval<List<int>>("{1, 2}"));
        Assert.Equal(new[] { "p", "q" }, t.Eval<string[]>("{'p', 'q'}"));
        // The number 2 becomes the string "2", because the target dictionary holds strings.
        Assert.Equal(new Dictionary<string, string> { ["k"] = "v", ["n"] = "2" }, t.Eval<Dictionary<string, string>>("{k = 'v', n = 2}"));
        Assert.Equal(new List<string> { "a", "b" }, t.Eval<List<string>>("{'a', 'b'}"));
    }

    [Fact]
    public void ListOfWrongElementsIsAClearError()
    {
        using var t = new TestState();
        t.State.DoString("T = {1, {}, 3}");
        // The empty table in second place cannot become an int. The whole list then reads as null,
        // with neither an exception nor a shortened list.
        var ok = t.State.GetGlobal<List<int>>("T");
        Assert.Null(ok);
    }

    [Fact]
    public void ObjectsConvertByLuaType()
    {
        using var t = new TestState();
        t.State.DoString("X = { n = 1.5, s = 'str', b = true, f = function() end, t = {} }");
        using LuaTable tab = t.State.GetTable("X")!;
        Assert.Equal(1.5, tab["n"]);
        Assert.Equal("str", tab["s"]);
        Assert.Equal(true, tab["b"]);
        using var f = Assert.IsType<LuaFunction>(tab["f"]);
        using var inner = Assert.IsType<LuaTable>(tab["t"]);
        Assert.Null(tab["missing"]);
        tab[1] = "first";
        // Length counts the sequence from index 1 and leaves out the named fields.
        Assert.Equal(1, tab.Length);
        Assert.Equal(new List<object?> { "first" }, tab.ToList());
        // Five named fields from the script plus the entry at index 1 make 6.
        Assert.Equal(6, tab.ToDictionary().Count);
    }

    [Fact]
    public void VectorsCrossAsScriptClasses()
    {
        using var t = new TestState();
        t.State.SetGlobal("V", new Vector3(3, 4, 0));
        Assert.Equal(5.0, t.Eval<double>("V:Magnitude()"));
        Assert.Equal(new Vector3(4, 6, 2), t.Eval<Vector3>("V + Vector3(1, 2, 2)"));
        Assert.Equal(new Vector3(6, 8, 0), t.Eval<Vector3>("V * 2"));
        // Normalizing the zero vector must give zero again; dividing by its length would give NaN.
        Assert.Equal(new Vector3(0, 0, 0), t.Eval<Vector3>("Vector3.zero:Normalize()"));
        Assert.Equal(new Vector3(0, 0, 1), t.Eval<Vector3>("Vector3.Cross(Vector3.right, Vector3.up)"));
        Assert.Equal(new Vector2(1, 2), t.Eval<Vector2>("Vector2(1, 2)"));
        Assert.Equal("(3, 4, 0)", t.Eval<string>("tostring(V)"));
        Assert.Equal(new Vector3(2, 3, 0), t.Eval<Vector3>("Vector3.Lerp(Vector3(0, 0, 0), Vector3(4, 6, 0), 0.5)"));
        Assert.Equal(5.0, t.Eval<double>("Vector3.Distance(Vector3(0,0,0), V)"));
    }

    [Fact]
    public void QuaternionEulerAppliesZThenXThenY()
    {
        using var t = new TestState();
        // Yaw of 90 turns forward (+z) to +x in a left-handed, y-up space.
        Vector3 v = t.Eval<Vector3>("Quaternion.Euler(0, 90, 0) * Vector3.forward");
        Assert.Equal(1f, v.X, 4); Assert.Equal(0f, v.Y, 4); Assert.Equal(0f, v.Z, 4);
        Vector3 e = t.Eval<Vector3>("Quaternion.Euler(30, 45, 60):ToEulerAngles()");
        Assert.Equal(30f, e.X, 3); Assert.Equal(45f, e.Y, 3); Assert.Equal(60f, e.Z, 3);
        Vector3 neg = t.Eval<Vector3>("Quaternion.Euler(0, -90, 0):ToEulerAngles()");
        // Angles come back as 0 to 360 here, so -90 reads as 270.
        Assert.Equal(270f, neg.Y, 3);
        // Same order as composing rotations by hand: y * x * z.
        var q = t.Eval<Quaternion>("Quaternion.Euler(10, 20, 30)");
        Quaternion expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 20 * MathF.PI / 180)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 10 * MathF.PI / 180)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30 * MathF.PI / 180);
        // Compared by component, so a result with all four signs flipped would fail although it is
        // the same rotation.
        Assert.Equal(expected.X, q.X, 4); Assert.Equal(expected.Y, q.Y, 4); Assert.Equal(expected.Z, q.Z, 4); Assert.Equal(expected.W, q.W, 4);
    }

    /// <summary>
    /// A number is taken as the character code: 66 is 'B'.
    /// </summary>
    [Theory]
    [InlineData("'A'", 'A')]
    [InlineData("66", 'B')]
    public void CharFromStringOrNumber(string expr, char expected)
    {
        using var t = new TestState();
        Assert.Equal(expected, t.Eval<char>(expr));
    }
}

/// <summary>
/// Object arrays passed as plain object are copied into Lua tables, element by element, with a stop
/// for arrays that contain themselves.
/// </summary>
public class PayloadArrayTests
{
    [Fact]
    public void An_object_array_reaches_a_script_as_a_table_and_one_that_holds_itself_ends()
    {
        using var t = new TestState();
        object?[] payload = [3, "x", new Vector3(1, 2, 3), null];
        t.State.SetGlobal<object>("P", payload);
        Assert.Equal("table 3 x 2", t.Eval<string>("type(P) .. ' ' .. P[1] .. ' ' .. P[2] .. ' ' .. P[3].y"));
        // A null element becomes nil, so the table simply has no entry 4.
        Assert.True(t.Eval<bool>("P[4] == nil"));

        object?[] loop = new object?[2];
        // The outer array becomes a table, but the inner mention of the same array crosses as
        // userdata; without that stop the conversion would never end.
        loop[0] = loop;
        loop[1] = 5;
        t.State.SetGlobal<object>("L", loop);
        Assert.Equal("table userdata 5", t.Eval<string>("type(L) .. ' ' .. type(L[1]) .. ' ' .. L[2]"));

        // Typed arrays that only look like object arrays (covariance) keep their own conversion.
        t.State.SetGlobal<object>("S", new[] { "a", "b" });
        Assert.Equal("userdata", t.Eval<string>("type(S)"));
    }
}
