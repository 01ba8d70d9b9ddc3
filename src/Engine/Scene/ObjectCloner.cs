/*
 * Copies a live object tree in two passes. Instantiate has CopyTree build the bare objects and
 * components, entering each source and its copy in a CloneMap; only then does it run CloneFrom on
 * the collected pairs, so a reference to something later in the tree already has a copy to map to.
 * The default Component.CloneFrom comes back to CopySerializedMembers, which takes the type's
 * member list and passes each value through CopyValue. Parenting and activation come last.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scene;

/// <summary>Deep copy of a live object tree with references inside the tree remapped.</summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Filled by FindMembers the first time a type is copied, so the reflection search is not
    /// repeated for each component.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> _membersByType = new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        if (!EngineObject.IsAlive(original))
        {
            throw new ArgumentException("Instantiate: the original is null or destroyed", nameof(original));
        }
        // Given a component, the whole object holding it is copied with its children; the map then
        // picks out the matching component for the return value.
        var sourceRoot = original switch
        {
            SceneObject so => so,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"Instantiate: cannot copy a {original.GetType().Name}", nameof(original)),
        };
        var map = new CloneMap();
        // The copy stays inactive while built so nothing wakes up before its fields are in place.
        var pairs = new List<(Component Source, Component Copy)>();
        var copyRoot = CopyTree(sourceRoot, null, map, pairs);
        copyRoot.name = sourceRoot.name + "(Clone)";
        // Pairs as they were made: a component that could not be added leaves no gap to shift the rest.
        foreach (var (source, copy) in pairs)
        {
            // A component that throws is logged and keeps whatever was set before the failure,
            // while the remaining pairs are still copied.
            try
            {
                copy.CloneFrom(source, map);
            }
            catch (Exception ex)
            {
                EngineConsole.LogException(ex);
            }
        }
        // Attached only after the values are copied, so a RectTransform already has its source's
        // anchors and size when it is aligned to the new parent.
        if (parent is not null)
        {
            copyRoot.transform.SetParent(parent, worldPositionStays);
        }
        // Only the root's own flag was held back, so an original that is itself inactive gives an
        // inactive copy.
        if (sourceRoot.activeSelf)
        {
            copyRoot.SetActive(true);
        }
        return (T)map.RemapObject(original)!;
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? copyParent, CloneMap map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source.name);
        copy.SetActiveSelfSilently(false);
        if (copyParent is not null)
        {
            // The child hangs under the inactive copy before it gets its own active flag; the
            // other order would leave it active with no inactive parent above it.
            copy.transform.ParentSilently(copyParent.transform);
            copy.SetActiveSelfSilently(source.activeSelf);
        }
        copy.layer = source.layer;
        copy.tag = source.tag;
        // Must come before the mapping below, which reads copy.transform: a plain Transform paired
        // with a RectTransform would fail the type check in CopySerializedMembers.
        if (source.transform is RectTransform)
        {
            copy.AddComponent<RectTransform>();
        }
        map.Add(source, copy);
        map.Add(source.transform, copy.transform);
        pairs.Add((source.transform, copy.transform));
        foreach (var c in source.ComponentList.ToArray())
        {
            // The transform was paired above, so adding it here would duplicate it.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            var added = copy.AddComponent(c.GetType());
            if (added is not null)
            {
                map.Add(c, added);
                pairs.Add((c, added));
            }
        }
        foreach (var child in source.transform.Children.ToArray())
        {
            CopyTree(child.gameObject, copy, map, pairs);
        }
        return copy;
    }

    /// <summary>Copies public fields and [Serialized] members of <paramref name="source"/> onto <paramref name="target"/>.</summary>
    public static void CopySerializedMembers(Component source, Component target, CloneMap map)
    {
        // The members found for the source's type are set on the target, so both must be of
        // exactly that type; otherwise nothing is copied.
        if (source.GetType() != target.GetType())
        {
            return;
        }
        foreach (var member in _membersByType.GetOrAdd(source.GetType(), FindMembers))
        {
            switch (member)
            {
                case FieldInfo f:
                    f.SetValue(target, CopyValue(f.GetValue(source), map));
                    break;
                case PropertyInfo p:
                    p.SetValue(target, CopyValue(p.GetValue(source), map));
                    break;
            }
        }
    }

    private static MemberInfo[] FindMembers(Type type)
    {
        var list = new List<MemberInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Reflection does not return a base class's private fields, so each level is searched by
        // itself, from the most derived type up to the engine's base classes.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                {
                    continue;
                }
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute)))
                {
                    list.Add(f);
                }
            }
            foreach (var p in t.GetProperties(flags))
            {
                // Unlike fields, a public property needs the attribute too. Both accessors are
                // required, though they may be private.
                if (p.IsDefined(typeof(SerializedAttribute)) && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0)
                {
                    list.Add(p);
                }
            }
        }
        return list.ToArray();
    }

    private static object? CopyValue(object? value, CloneMap map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.RemapObject(eo);
            case string:
                return value;
            case Array array:
                {
                    var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    for (var i = 0; i < array.Length; i++)
                    {
                        copy.SetValue(CopyValue(array.GetValue(i), map), i);
                    }
                    return copy;
                }
            // Matches List<> itself only; a class derived from it falls to the default case and
            // stays shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    // A shared list would let the copy and the original change each other.
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list)
                    {
                        copy.Add(CopyValue(item, map));
                    }
                    return copy;
                }
            // A struct arrives as a boxed copy, but references within it are not remapped. Other
            // objects, such as dictionaries, are shared with the original.
            default:
                return value;
        }
    }
}
