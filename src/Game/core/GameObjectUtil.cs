using Engine.Scene;

namespace Game;

/// <summary>Finding descendants by name, layers of a subtree and the attachment points of a model.</summary>
public static class GameObjectUtil
{
    /// <summary>The first object of that exact name, the start object included, parents before children.</summary>
    public static SceneObject? GetGameObjectByName(SceneObject? obj, string? name)
    {
        if (obj == null || name is null) return null;
        return GetGameObjectByNameSub(obj.transform, name);
    }

    static SceneObject? GetGameObjectByNameSub(Transform t, string name)
    {
        if (t.gameObject.name == name) return t.gameObject;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = GetGameObjectByNameSub(t.GetChild(i), name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Sets the layer, and with <paramref name="recusively"/> that of every descendant.
    /// <paramref name="force"/> is accepted for existing callers and changes nothing.</summary>
    public static void SetLayer(SceneObject? go, int layer, bool recusively, bool force = false)
    {
        if (go == null) return;
        go.layer = layer;
        if (!recusively) return;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i).gameObject, layer, recusively, force);
    }

    /// <summary>"self" is the object's own transform (even when a descendant carries that name).</summary>
    public static Transform? GetBindPoint(SceneObject? obj, string? name)
    {
        if (obj == null) return null;
        if (name == "self") return obj.transform;
        return GetGameObjectByName(obj, name)?.transform;
    }

    public static Transform? GetBindPoint(SceneObject? obj, BindPointE name)
    {
        if (obj == null || name == BindPointE.None) return null;
        return GetGameObjectByName(obj, name.ToString())?.transform;
    }
}
