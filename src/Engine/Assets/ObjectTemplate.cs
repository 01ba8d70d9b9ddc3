using System.Text.Json;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// An object template loaded from a bundle (format: see <see cref="TemplateReader"/>). It is data, not
/// a live object: nothing of it wakes up, updates or shows until <see cref="Instantiate"/> makes a copy.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    internal readonly TemplateNode root;

    internal ObjectTemplate(string name, TemplateNode root) : base(name) => this.root = root;

    /// <summary>Every console line about a template starts with this word and the template's name in
    /// quotes, so the game side can pick them out for its log file.</summary>
    public const string LogTag = "ObjectTemplate";

    // A misspelled field is the same mistake in every copy made; one line per template, place and
    // field says it, where a list of a hundred copies would say it a hundred times.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Template, string Where, string What), byte> _warned = new();

    static ObjectTemplate() => EngineStatics.Register("Engine.ObjectTemplate", ResetForTests);

    /// <summary>Logs a warning about this template once per run for the place (object path or component
    /// type) and the field or value it concerns.</summary>
    internal void WarnOnce(string where, string what, string message)
    {
        if (_warned.TryAdd((Name, where, what), 0))
            EngineConsole.LogWarning($"{LogTag} '{Name}': {message}");
    }

    /// <summary>Forgets which template warnings were given, as a new run does.</summary>
    internal static void ResetWarnings() => _warned.Clear();

    /// <summary>The warnings forgotten and the default asset lookup back, as a new run has them.</summary>
    internal static void ResetForTests()
    {
        ResetWarnings();
        AssetResolver = DefaultResolve;
    }

    /// <summary>Reads a template from its JSON; null with a console error when it does not parse.</summary>
    public static ObjectTemplate? FromJson(string name, ReadOnlySpan<byte> json)
    {
        try
        {
            return new ObjectTemplate(name, TemplateReader.Parse(json));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException)
        {
            string why = e is JsonException je ? JsonErrorText.Describe(je) : e.Message;
            EngineConsole.LogError($"{LogTag} '{name}' is damaged: {why}");
            return null;
        }
    }

    /// <summary>
    /// Finds the asset a "$asset" field names: bundle name (never empty; the template's own bundle when
    /// the field gives none), asset name and the type the field asks for. The default looks among the
    /// open bundles; the asset manager may replace it with one that opens what is missing.
    /// </summary>
    public static Func<string, string, Type, object?> AssetResolver = DefaultResolve;

    public static object? DefaultResolve(string bundleName, string assetName, Type type)
    {
        foreach (var b in Bundle.GetAllLoaded())
        {
            if (string.Equals(b.Name, bundleName, StringComparison.OrdinalIgnoreCase))
                return b.LoadAsset(assetName, type);
        }

        return null;
    }

    /// <summary>The root object's name as stored (copies carry it with "(Clone)").</summary>
    public string rootName => root.name;

    /// <summary>Objects in the tree, the root included.</summary>
    public int objectCount => root.CountObjects(int.MaxValue);

    /// <summary>Whether the root object carries a component of this type (or a derived one).</summary>
    public bool HasComponent(Type type)
    {
        foreach (var c in root.components)
        {
            var t = TemplateValues.FindType(c.typeName);
            if (t is not null && type.IsAssignableFrom(t)) return true;
        }
        return false;
    }

    public bool HasComponent<T>() where T : Component => HasComponent(typeof(T));

    /// <summary>
    /// Makes a live copy: built inactive, components added and their fields set (references remapped
    /// into the copy), the root named "name(Clone)", parented, then activated as the template says.
    /// Null, with a console error, once the template's bundle was unloaded with its objects, or when it
    /// holds more objects than <see cref="AssetLimits.TemplateObjects"/> allows. A copy that fails half
    /// way is destroyed before the failure goes on, so no half-built tree stays in the scene.
    /// </summary>
    public SceneObject? Instantiate(Transform? parent = null, bool worldPositionStays = false)
    {
        if (IsUnloaded)
        {
            EngineConsole.LogError($"ObjectTemplate '{Name}': its bundle was unloaded; no instance made");
            return null;
        }
        int count = root.CountObjects(AssetLimits.TemplateObjects);
        if (count > AssetLimits.TemplateObjects)
        {
            EngineConsole.LogError($"ObjectTemplate '{Name}': more than {AssetLimits.TemplateObjects} objects; no instance made");
            return null;
        }
        var made = new List<(TemplateNode Node, SceneObject Obj)>(count);
        try
        {
            return Make(made, parent, worldPositionStays);
        }
        catch
        {
            if (made.Count > 0) EngineObject.DestroyImmediate(made[0].Obj);
            throw;
        }
    }

    SceneObject Make(List<(TemplateNode Node, SceneObject Obj)> made, Transform? parent, bool worldPositionStays)
    {
        var rootObj = Build(root, null, made);
        var components = new List<(TemplateComponent Entry, Component Comp)>();
        foreach (var (node, obj) in made)
        {
            foreach (var entry in node.components)
            {
                var type = TemplateValues.FindType(entry.typeName);
                if (type is null || !typeof(Component).IsAssignableFrom(type))
                {
                    WarnOnce(node.name, entry.typeName, $"no component type '{entry.typeName}' (object '{node.name}'); skipped");
                    continue;
                }
                var comp = obj.AddComponent(type);
                if (comp is null) continue;
                if (comp is Behaviour b && !entry.enabled) b.enabled = false;
                components.Add((entry, comp));
            }
        }
        var values = new TemplateValues(this, rootObj);
        foreach (var (entry, comp) in components)
        {
            if (entry.fields is { } fields)
                values.Apply(comp, fields);
        }

        rootObj.name = root.name + "(Clone)";
        if (parent is not null) rootObj.transform.SetParent(parent, worldPositionStays);
        if (root.active) rootObj.SetActive(true);
        return rootObj;
    }

    SceneObject Build(TemplateNode node, SceneObject? parent, List<(TemplateNode, SceneObject)> made)
    {
        var obj = new SceneObject(node.name);
        // Inactive from the start so no component wakes before the whole copy is in place.
        obj.SetActive(false);
        if (parent is not null)
        {
            obj.transform.SetParent(parent.transform, false);
            if (node.active) obj.SetActive(true);
        }
        obj.layer = node.layer;
        obj.tag = node.tag;
        if (node.rect is not null) obj.AddComponent<RectTransform>();
        obj.transform.localPosition = node.position;
        obj.transform.localRotation = node.rotation;
        obj.transform.localScale = node.scale;
        // The rect's anchored position wins over a plain position, as it does in the layout.
        if (node.rect is { } rect && obj.transform is RectTransform rt) TemplateValues.ApplyRect(rt, rect, this);
        made.Add((node, obj));
        foreach (var child in node.children) Build(child, obj, made);
        return obj;
    }
}
