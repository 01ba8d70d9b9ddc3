/*
 * Records each Java call in order and answers from Results by bare member name, so a test can
 * compare the whole exchange as text. FindClass hands out a "class:" handle, and Name strips that
 * mark when a later call is recorded, so class and object targets print alike. Released handles go
 * to their own list and leave no entry in Calls.
 */
namespace Game.Tests;

/// <summary>Stands where the phone's Java interop would: records every call and answers from a table.</summary>
internal sealed class FakeJavaBridge : IJavaBridge
{
    public sealed record JavaCall(string Kind, string Target, string Method, object?[] Args)
    {
        public override string ToString() => $"{Kind} {Target}.{Method}({string.Join(", ", Args.Select(a => a switch { null => "null", string s => "\"" + s + "\"", bool b => b ? "true" : "false", _ => a.ToString() }))})";
    }

    public readonly List<JavaCall> Calls = [];
    public readonly HashSet<string> MissingClasses = [];
    public readonly Dictionary<string, object?> Results = [];
    public readonly List<object> Released = [];

    /// <summary>
    /// Class lookups are left out, so expected lists hold calls and field reads; a test that counts
    /// lookups reads Calls instead.
    /// </summary>
    public IEnumerable<string> Lines => Calls.Where(c => c.Kind != "find").Select(c => c.ToString());

    public object? FindClass(string className)
    {
        Calls.Add(new("find", className, "", []));
        return MissingClasses.Contains(className) ? null : "class:" + className;
    }

    public void CallStatic(object javaClass, string method, params object?[] args) => Calls.Add(new("static", Name(javaClass), method, args));

    public T? CallStatic<T>(object javaClass, string method, params object?[] args)
    {
        Calls.Add(new("static", Name(javaClass), method, args));
        return Result<T>(method);
    }

    public T? GetStatic<T>(object javaClass, string field)
    {
        Calls.Add(new("get", Name(javaClass), field, []));
        return Result<T>(field);
    }

    public void Call(object javaObject, string method, params object?[] args) => Calls.Add(new("call", Name(javaObject), method, args));

    public T? Call<T>(object javaObject, string method, params object?[] args)
    {
        Calls.Add(new("call", Name(javaObject), method, args));
        return Result<T>(method);
    }

    public void Release(object handle) => Released.Add(handle);

    /// <summary>
    /// A key without an entry gives default, so null for a string. The cast unboxes, so a stored
    /// number must have exactly the type asked for: 2048f for float, not 2048.
    /// </summary>
    T? Result<T>(string key) => Results.TryGetValue(key, out object? value) ? (T?)value : default;

    static string Name(object handle) => handle.ToString()!.Replace("class:", "");
}
