/*
 * Checks that a C# list exposed to Lua acts as a one-based view of the same object, through
 * indexing, its own methods, ipairs, pairs and the table functions. xUnit builds a new instance of
 * the class for each test case, so the Lua state and the shelf start fresh, and Dispose closes the
 * state. The constructor registers the bindings and publishes the shelf as a global; a test then
 * fills lists from C#, runs a chunk and compares the lists with the globals the chunk set.
 */
using System.Numerics;
using Lua.Tests.GeneratedFixtures;
using Lua.Tests.LuaGenerated;

namespace Lua.Tests;

/// <summary>List members read by scripts as the C# list itself: what a script writes, C# sees.</summary>
[Collection(GeneratedBindingsCollection.Name)]
public sealed class LiveListTests : IDisposable
{
    readonly LuaState _state = new();
    readonly Shelf _shelf = new();

    public LiveListTests()
    {
        // The chunks use bound types by name, such as Square(7) and Shelf.Total, so registration
        // has to come before a test body runs.
        LuaBindings.RegisterAll(_state);
        _state.SetGlobal("shelf", _shelf);
    }

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Takes one Lua expression, not statements: the value is stored in the global __result and
    /// read back converted to T, so the next call overwrites it.
    /// </summary>
    T Eval<T>(string expression)
    {
        _state.DoString("__result = " + expression);
        return _state.GetGlobal<T>("__result")!;
    }

    [Fact]
    public void Reads_writes_and_growth_reach_the_csharp_list()
    {
        _shelf.Numbers.AddRange([10, 20, 30]);
        var kept = _shelf.Numbers;
        // From [10, 20, 30], n[2] = 21 replaces, n[4] = 40 is one past the end and so appends, Add
        // puts 50 last, Insert(1, 5) shifts the rest up, and RemoveAt(6) drops the 50 again. The
        // values first, last, len and count are taken before these changes, hence a length of 3.
        _state.DoString("""
            local n = shelf.Numbers
            first, last, len, count = n[1], n[3], #n, n.Count
            n[2] = 21
            n[#n + 1] = 40
            n:Add(50)
            n:Insert(1, 5)
            n:RemoveAt(#n)
            same = rawequal(shelf.Numbers, shelf.Numbers)
            """);
        Assert.Equal([5, 10, 21, 30, 40], _shelf.Numbers);
        // Equal contents would not be enough: a write that swapped in a new list would leave C#
        // holders of the old reference behind.
        Assert.Same(kept, _shelf.Numbers);
        Assert.Equal(10, _state.GetGlobal<int>("first"));
        Assert.Equal(30, _state.GetGlobal<int>("last"));
        Assert.Equal(3, _state.GetGlobal<int>("len"));
        Assert.Equal(3, _state.GetGlobal<int>("count"));
        // The script compares with rawequal, which ignores metamethods, so two reads of the member
        // must give the same Lua object.
        Assert.True(_state.GetGlobal<bool>("same"));

        _state.DoString("shelf.Numbers:Clear()");
        Assert.Empty(_shelf.Numbers);
    }

    [Fact]
    public void A_change_made_in_csharp_is_seen_by_a_list_the_script_holds()
    {
        // The script takes its reference while the list is still empty, so the element can only
        // show up if reads go to the C# list.
        _state.DoString("held = shelf.Names");
        _shelf.Names.Add("late");
        Assert.Equal("late", Eval<string>("held[1]"));
        Assert.Equal(1, Eval<int>("#held"));
    }

    [Fact]
    public void Elements_of_every_kind_cross_both_ways()
    {
        _shelf.Squares.Add(new Square(2));
        _shelf.Points.Add(new Vector3(1, 2, 3));
        // The chunk below calls Vector3.New, so the state is started first.
        _state.Start();
        // Square 1 goes from side 2 to 5, then to 8 in place, and is then replaced by a new
        // Square(5), so the final sides are 5 and 7. Names is empty when index 1 is assigned,
        // which appends, while the same index on Points and Weights replaces an existing element.
        _state.DoString("""
            shelf.Squares[1].Side = 5
            shelf.Squares:Add(Square(7))
            shelf.Squares[1].Side = shelf.Squares[1].Side + 3
            shelf.Squares[1] = Square(5)
            shelf.Names[1] = "a"
            shelf.Names:Add("b")
            shelf.Points[1] = Vector3.New(4, 5, 6)
            py = shelf.Points[1].y
            shelf.Weights:Add(0.5)
            shelf.Weights[1] = 1.5
            """);
        Assert.Equal([5.0, 7.0], _shelf.Squares.Select(s => s.Side));
        Assert.Equal(["a", "b"], _shelf.Names);
        Assert.Equal(new Vector3(4, 5, 6), _shelf.Points[0]);
        Assert.Equal(5, _state.GetGlobal<double>("py"));
        Assert.Equal([1.5], _shelf.Weights);
    }

    [Fact]
    public void Ipairs_pairs_and_to_table_walk_the_list_in_order()
    {
        _shelf.Names.AddRange(["x", "y", "z"]);
        // ToTable gives a separate Lua table: sorting it in descending order must leave the C#
        // list as x, y, z. The while loop relies on reading index 4 of a three-element list giving
        // nil; an error there would break the common Lua idiom for finding the end.
        _state.DoString("""
            local function walk(iter, l)
              local out = {}
              for i, v in iter(l) do out[#out + 1] = i .. "=" .. v end
              return table.concat(out, ",")
            end
            viaIpairs = walk(ipairs, shelf.Names)
            viaPairs = walk(pairs, shelf.Names)
            local t = shelf.Names:ToTable()
            table.sort(t, function(a, b) return a > b end)
            sorted = table.concat(t, ",")
            local n = 0
            while shelf.Names[n + 1] do n = n + 1 end
            counted = n
            """);
        Assert.Equal("1=x,2=y,3=z", _state.GetGlobal<string>("viaIpairs"));
        Assert.Equal("1=x,2=y,3=z", _state.GetGlobal<string>("viaPairs"));
        Assert.Equal("z,y,x", _state.GetGlobal<string>("sorted"));
        Assert.Equal(3, _state.GetGlobal<int>("counted"));
        Assert.Equal(["x", "y", "z"], _shelf.Names);
    }

    [Fact]
    public void A_null_element_ends_ipairs_and_pairs_passes_over_it_as_over_a_table_with_a_hole()
    {
        // The null becomes nil at index 2. Iteration with ipairs stops there, while pairs goes on
        // and must still report z under index 3, not renumber it to 2.
        _shelf.Names.AddRange(["x", null!, "z"]);
        _state.DoString("""
            local function walk(iter, l)
              local out = {}
              for i, v in iter(l) do out[#out + 1] = i .. "=" .. v end
              return table.concat(out, ",")
            end
            viaIpairs = walk(ipairs, shelf.Names)
            viaPairs = walk(pairs, shelf.Names)
            """);
        Assert.Equal("1=x", _state.GetGlobal<string>("viaIpairs"));
        Assert.Equal("1=x,3=z", _state.GetGlobal<string>("viaPairs"));
    }

    [Fact]
    public void The_table_functions_act_on_a_live_list_as_on_the_table_it_used_to_be()
    {
        _shelf.Numbers.AddRange([3, 1, 2]);
        // The list goes [3,1,2], [3,1,2,4], [0,3,1,2,4], then loses 0 and 4 to the two removes.
        // Removing at 9 gives nil and changes nothing. After sorting, unpack yields 1, 2, 3, so
        // unpacked is 1 + 20 + 300 = 321. The last four lines run the same functions on an
        // ordinary table, which must keep working beside the list support.
        _state.DoString("""
            local n = shelf.Numbers
            table.insert(n, 4)
            table.insert(n, 1, 0)
            removedFirst = table.remove(n, 1)
            removedLast = table.remove(n)
            past = table.remove(n, 9)
            table.sort(n)
            joined = table.concat(n, "-")
            local a, b, c = unpack(n)
            unpacked = a + b * 10 + c * 100
            table.sort(n, function(x, y) return x > y end)
            local plain = { 2, 1 }
            table.insert(plain, 3)
            table.sort(plain)
            plainJoined = table.concat(plain, "-") .. "/" .. table.remove(plain)
            """);
        Assert.Equal([3, 2, 1], _shelf.Numbers);
        Assert.Equal(0, _state.GetGlobal<int>("removedFirst"));
        Assert.Equal(4, _state.GetGlobal<int>("removedLast"));
        Assert.Null(_state.GetGlobal<object>("past"));
        Assert.Equal("1-2-3", _state.GetGlobal<string>("joined"));
        Assert.Equal(321, _state.GetGlobal<int>("unpacked"));
        Assert.Equal("1-2-3/3", _state.GetGlobal<string>("plainJoined"));
    }

    [Fact]
    public void Assigning_a_table_still_copies_it_in_and_a_live_list_is_shared()
    {
        var other = new Shelf();
        _state.SetGlobal("other", other);
        // A Lua table is converted to list elements, but a live list is handed over by reference:
        // after other.Numbers = shelf.Numbers, adding 4 through one shelf shows in both, and the
        // total is 1 + 2 + 3 + 4 = 10. A table is also accepted where a method takes a list,
        // giving 5 + 6 = 11.
        _state.DoString("""
            shelf.Numbers = { 1, 2, 3 }
            other.Numbers = shelf.Numbers
            other.Numbers:Add(4)
            total = Shelf.Total(shelf.Numbers)
            fromTable = Shelf.Total({ 5, 6 })
            shelf.Weights = { 0.25 }
            shelf.Nested = { other }
            """);
        Assert.Equal([1, 2, 3, 4], _shelf.Numbers);
        Assert.Same(_shelf.Numbers, other.Numbers);
        Assert.Equal(10, _state.GetGlobal<int>("total"));
        Assert.Equal(11, _state.GetGlobal<int>("fromTable"));
        Assert.Equal([0.25], _shelf.Weights);
        Assert.Same(other, Assert.Single(_shelf.Nested!));
    }

    [Fact]
    public void A_null_list_reads_as_nil()
    {
        Assert.True(Eval<bool>("shelf.Nested == nil"));
    }

    /// <summary>
    /// Pairs of a Lua chunk and a fragment its error message must contain. Numbers holds three
    /// elements when a chunk runs, so index 4 is still legal for reading (nil), assigning and
    /// inserting (append), and the out-of-range cases start at 5. RemoveAt needs an existing
    /// element, so 4 already fails there. Numbers.Add(1, 2) uses a dot instead of a colon, which
    /// puts 1 in the place of the list.
    /// </summary>
    public static TheoryData<string, string> Mistakes => new()
    {
        { "return shelf.Numbers[0]", "out of range" },
        { "return shelf.Numbers[5]", "out of range" },
        { "return shelf.Numbers[-1]", "out of range" },
        { "return shelf.Numbers[1.5]", "out of range" },
        { "return shelf.Numbers[1e300]", "out of range" },
        { "shelf.Numbers[0] = 1", "out of range" },
        { "shelf.Numbers[5] = 1", "out of range" },
        { "shelf.Numbers[1] = 'one'", "number expected" },
        { "shelf.Numbers:Add({})", "number expected" },
        { "shelf.Numbers:Insert(5, 1)", "out of range" },
        { "shelf.Numbers:Insert(1, 'x')", "number expected" },
        { "shelf.Numbers:RemoveAt(4)", "out of range" },
        { "shelf.Numbers:RemoveAt('1')", "index expected" },
        { "shelf.Squares:Add(shelf)", "Square expected" },
        { "shelf.Squares[1] = 3", "Square expected" },
        { "shelf.Points:Add('p')", "expected" },
        { "shelf.Numbers.Count = 3", "read-only" },
        { "shelf.Fixed:Add(4)", "NotSupportedException" },
        { "shelf.Numbers.Add(1, 2)", "List expected" },
        { "shelf.Locked:Add(4)", "read-only" },
        { "shelf.Locked[1] = 4", "read-only" },
        { "shelf.Locked:RemoveAt(1)", "read-only" },
        { "shelf.Locked:Clear()", "read-only" },
        { "table.insert(shelf.Locked, 1, 4)", "read-only" },
        { "table.remove(shelf.Locked)", "read-only" },
        { "table.sort(shelf.Locked)", "read-only" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Mistakes_are_script_errors_and_leave_the_list_as_it_was(string chunk, string said)
    {
        _shelf.Numbers.AddRange([1, 2, 3]);
        _shelf.Squares.Add(new Square(1));
        // The pcall keeps the error inside Lua, so the state stays usable and the message can be
        // read as a global.
        _state.DoString("ok, message = pcall(function() " + chunk + " end)");
        Assert.False(_state.GetGlobal<bool>("ok"));
        Assert.Contains(said, _state.GetGlobal<string>("message"));
        Assert.Equal([1, 2, 3], _shelf.Numbers);
        Assert.Single(_shelf.Squares);
        Assert.Equal([1, 2, 3], _shelf.Fixed);
        // Locked starts out unsorted, so a table.sort that got through would show here as 1, 2, 3.
        Assert.Equal([3, 1, 2], _shelf.Locked);
    }

    [Fact]
    public void A_list_member_without_a_setter_reads_live_but_refuses_changes()
    {
        // Only the script is refused: C# can still add to the list, and the script sees the fourth
        // element.
        _shelf.Locked.Add(9);
        Assert.Equal("3,1,2,9", Eval<string>("table.concat(shelf.Locked, ',')"));
        Assert.Equal(4, Eval<int>("#shelf.Locked"));
        Assert.True(Eval<bool>("shelf.Locked.ReadOnly"));
        // Assigning a read-only list copies it, unlike a writable one, which is shared. Otherwise
        // Numbers would become a way to change Locked. The copy turns from [3, 1, 2, 9] into [0,
        // 1, 2, 9, 10] while Locked keeps its values.
        _state.DoString("shelf.Numbers = shelf.Locked shelf.Numbers:Add(10) shelf.Numbers[1] = 0");
        Assert.Equal([3, 1, 2, 9], _shelf.Locked);
        Assert.Equal([0, 1, 2, 9, 10], _shelf.Numbers);
        Assert.Equal(15, Eval<int>("Shelf.Total(shelf.Locked)"));
        Assert.False(Eval<bool>("shelf.Names.ReadOnly"));
    }

    [Fact]
    public void The_wrapper_of_a_list_goes_when_the_script_lets_it_go()
    {
        int before = _state.ObjectCount;
        // Each round creates a Shelf and a list wrapper and drops both. Two full collections run
        // because Lua frees a finalized userdata only in a cycle after the one that ran its
        // finalizer.
        _state.DoString("for i = 1, 1000 do local l = Shelf().Numbers; l:Add(i) end collectgarbage() collectgarbage()");
        // A small margin is allowed; a leak of one wrapper per round would exceed it by hundreds.
        Assert.True(_state.ObjectCount <= before + 4, "objects held: " + _state.ObjectCount);
    }
}
