/*
 * Offers small methods whose signatures carry by-reference parameters, callbacks, 64-bit integers,
 * byte arrays and collections, with results that are easy to predict. Only Listener and Big hold
 * state, and Notify passes its message to Listener, doing nothing when that is null.
 */
namespace Lua.Tests.GeneratedFixtures;

/// <summary>out, ref, params, delegates, 64-bit numbers, bytes and collections.</summary>
[LuaExport]
public sealed class Calc
{
    public static bool TryParse(string text, out int value) => int.TryParse(text, out value);

    public static void Swap(ref int a, ref string b)
    {
        int old = a;
        a = b.Length;
        // Uses the saved value because a is already overwritten: 5 and "abc" become 3 and "was 5".
        b = "was " + old;
    }

    public int Divide(int a, int b, out int remainder)
    {
        // The remainder takes the sign of a: -7 by 2 gives -1, quotient -3. A zero b throws
        // DivideByZeroException.
        remainder = a % b;
        return a / b;
    }

    public static int Sum(params int[] values) => values.Sum();

    public static string Join(string separator, params string[] parts) => string.Join(separator, parts);

    public static void Repeat(int count, Action<int> onItem)
    {
        for (int i = 1; i <= count; i++) onItem(i);
    }

    public static int Measure(string text, Func<string, int> measure) => measure(text) * 10;

    public Action<string>? Listener { get; set; }

    public void Notify(string message) => Listener?.Invoke(message);

    public long Big { get; set; }

    public static long Add64(long a, long b) => a + b;

    public static ulong Mask(ulong value, ulong mask) => value & mask;

    public static byte[] Reverse(byte[] data) => data.Reverse().ToArray();

    public static int CountKeys(Dictionary<string, string> map) => map.Count;

    public static string Lookup(Dictionary<string, string> map, string key) => map.TryGetValue(key, out var v) ? v : "missing";

    public static string JoinAll(List<string> items) => string.Join("+", items);

    public static string Fail(string message) => throw new InvalidOperationException(message);
}
