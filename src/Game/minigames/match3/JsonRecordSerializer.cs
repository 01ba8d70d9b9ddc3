using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Game;

/// <summary>
/// Reads the plain records of the match-3 files from JSON written the way the level editor writes them: one
/// member per public field, enumerations by member name (or number), maps keyed by an enumeration as objects
/// keyed by member names, and each element of a list of a base record naming its record in "$type" (the full
/// name, with or without an assembly after a comma).
/// <para>
/// The files are downloaded, so a file never chooses what gets built: "$type" may only name a record of the
/// allow-list, and only one that fits where it stands. Every list is measured against its limit before
/// anything is made for it, and the text against its own limit before it is parsed. A file that does not fit
/// gives the reason and no record; nothing is thrown to the caller.
/// </para>
/// </summary>
public sealed class JsonRecordSerializer
{
    const int MaxDepth = 16;

    readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    readonly Func<FieldInfo, int> _listLimit;
    readonly Func<int> _textLimit;

    /// <param name="types">The records "$type" may name, by the name the files give them.</param>
    /// <param name="listLimit">The most entries the list or map in a field may hold.</param>
    /// <param name="textLimit">The most UTF-16 units a text may have.</param>
    public JsonRecordSerializer(IEnumerable<KeyValuePair<string, Type>> types, Func<FieldInfo, int> listLimit, Func<int> textLimit)
    {
        foreach (var (name, type) in types) _types[name] = type;
        _listLimit = listLimit;
        _textLimit = textLimit;
    }

    /// <summary>The record in <paramref name="text"/>, or none with <paramref name="reason"/> saying why.</summary>
    public T? Read<T>(string? text, out string reason) where T : class
    {
        object? record = Read(typeof(T), text, out reason);
        return record as T;
    }

    /// <summary>The record of type <paramref name="type"/> in <paramref name="text"/>, or none with the reason.</summary>
    public object? Read(Type type, string? text, out string reason)
    {
        reason = "";
        if (text is null)
        {
            reason = "no text";
            return null;
        }
        int limit = _textLimit();
        if (text.Length > limit)
        {
            reason = "the text has " + text.Length + " characters, more than the " + limit + " allowed";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions
            {
                MaxDepth = MaxDepth,
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = "the text is " + Describe(doc.RootElement.ValueKind) + ", not an object";
                return null;
            }
            return ReadObject(doc.RootElement, type, "", root: true);
        }
        catch (JsonException e)
        {
            reason = "not valid JSON: " + Engine.Assets.JsonErrorText.Describe(e);
        }
        catch (RecordException e)
        {
            reason = e.Message;
        }
        return null;
    }

    object ReadObject(JsonElement element, Type declared, string path, bool root = false)
    {
        Type type = declared;
        // The root's type is the caller's choice; "$type" there is read past.
        if (!root && element.TryGetProperty("$type", out var typeName))
            type = Resolve(typeName, declared, path);
        else if (type.IsAbstract)
            throw new RecordException(Where(path) + "needs \"$type\": " + declared.Name + " is only a base");
        object record = Activator.CreateInstance(type)!;
        foreach (var member in element.EnumerateObject())
        {
            if (member.Name == "$type") continue;
            var field = type.GetField(member.Name, BindingFlags.Public | BindingFlags.Instance);
            // Members the record does not know are read past; a null keeps the record's own value.
            if (field is null || field.IsInitOnly || member.Value.ValueKind == JsonValueKind.Null) continue;
            field.SetValue(record, ReadValue(member.Value, field.FieldType, field, Join(path, member.Name)));
        }
        return record;
    }

    Type Resolve(JsonElement typeName, Type declared, string path)
    {
        if (typeName.ValueKind != JsonValueKind.String)
            throw new RecordException(Where(path) + "\"$type\" is " + Describe(typeName.ValueKind) + ", not a type name");
        string full = typeName.GetString()!;
        // The editor may add the assembly after a comma; the name before it is what counts.
        int comma = full.IndexOf(',', StringComparison.Ordinal);
        string name = (comma < 0 ? full : full[..comma]).Trim();
        if (!_types.TryGetValue(name, out var type))
            throw new RecordException(Where(path) + "\"$type\" " + Quote(full) + " is not a record these files may name");
        if (!declared.IsAssignableFrom(type))
            throw new RecordException(Where(path) + "\"$type\" " + Quote(name) + " is not a kind of " + declared.Name);
        return type;
    }

    object? ReadValue(JsonElement value, Type type, FieldInfo field, string path)
    {
        if (type == typeof(int)) return ReadInt(value, path);
        if (type == typeof(float)) return ReadFloat(value, path);
        if (type == typeof(double)) return (double)ReadFloat(value, path);
        if (type == typeof(bool))
        {
            if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) return value.GetBoolean();
            throw Wrong(path, value, "true or false");
        }
        if (type == typeof(string))
        {
            if (value.ValueKind == JsonValueKind.String) return value.GetString();
            throw Wrong(path, value, "a text");
        }
        if (type.IsEnum) return ReadEnum(value, type, path);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(value, type, field, path);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return ReadMap(value, type, field, path);
        if (type.IsClass)
        {
            if (value.ValueKind != JsonValueKind.Object) throw Wrong(path, value, "an object");
            return ReadObject(value, type, path);
        }
        throw new RecordException(Where(path) + "a field of type " + type.Name + " cannot be read");
    }

    IList ReadList(JsonElement value, Type type, FieldInfo field, string path)
    {
        if (value.ValueKind != JsonValueKind.Array) throw Wrong(path, value, "a list");
        int count = value.GetArrayLength();
        int limit = _listLimit(field);
        if (count > limit) throw new RecordException(Where(path) + count + " entries, more than the " + limit + " allowed");
        Type item = type.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(type, count)!;
        int i = 0;
        foreach (var entry in value.EnumerateArray())
        {
            string at = path + "[" + i++ + "]";
            if (entry.ValueKind == JsonValueKind.Null) throw new RecordException(Where(at) + "an empty entry");
            list.Add(ReadValue(entry, item, field, at));
        }
        return list;
    }

    IDictionary ReadMap(JsonElement value, Type type, FieldInfo field, string path)
    {
        if (value.ValueKind != JsonValueKind.Object) throw Wrong(path, value, "an object keyed by names");
        var args = type.GetGenericArguments();
        if (!args[0].IsEnum) throw new RecordException(Where(path) + "a map keyed by " + args[0].Name + " cannot be read");
        var map = (IDictionary)Activator.CreateInstance(type)!;
        int limit = _listLimit(field);
        foreach (var member in value.EnumerateObject())
        {
            string at = Join(path, member.Name);
            object key = EnumByName(member.Name, args[0]) ?? throw new RecordException(Where(path) + Quote(member.Name) + " is not a " + args[0].Name);
            if (member.Value.ValueKind == JsonValueKind.Null) throw new RecordException(Where(at) + "an empty entry");
            map[key] = ReadValue(member.Value, args[1], field, at);
            // Keys are names of one enumeration, so only repeats could pass its size; the limit still holds.
            if (map.Count > limit) throw new RecordException(Where(path) + "more than the " + limit + " entries allowed");
        }
        return map;
    }

    static int ReadInt(JsonElement value, string path)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            if (value.TryGetInt32(out int n)) return n;
            // Some writers put whole numbers as "5.0".
            if (value.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        }
        throw Wrong(path, value, "a whole number within 32 bits");
    }

    static float ReadFloat(JsonElement value, string path)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && float.IsFinite((float)d)) return (float)d;
        throw Wrong(path, value, "a number");
    }

    static object ReadEnum(JsonElement value, Type type, string path)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            string name = value.GetString()!;
            return EnumByName(name, type) ?? throw new RecordException(Where(path) + Quote(name) + " is not a " + type.Name);
        }
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n))
        {
            object member = Enum.ToObject(type, n);
            if (Enum.IsDefined(type, member)) return member;
            throw new RecordException(Where(path) + n + " is not a " + type.Name);
        }
        throw Wrong(path, value, "a " + type.Name + " name");
    }

    /// <summary>The member named exactly <paramref name="name"/> (no numbers, no lists of flags).</summary>
    static object? EnumByName(string name, Type type)
    {
        foreach (string member in Enum.GetNames(type))
            if (string.Equals(member, name, StringComparison.Ordinal)) return Enum.Parse(type, member);
        return null;
    }

    static RecordException Wrong(string path, JsonElement value, string wanted) =>
        new(Where(path) + Describe(value.ValueKind) + " where " + wanted + " belongs");

    static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    static string Where(string path) => path.Length == 0 ? "" : path + ": ";

    /// <summary>A name from the file, cut short so a hostile one cannot flood the log.</summary>
    static string Quote(string text) => "\"" + (text.Length <= 80 ? text : text[..80] + "…") + "\"";

    sealed class RecordException(string message) : Exception(message);
}
