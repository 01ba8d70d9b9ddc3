using Engine.Scene;

namespace Game;

/// <summary>The script utility library; this file holds the component helpers.</summary>
public static partial class Utils
{
    /// <summary>Adds a fresh T to the object after destroying (at the end of the frame) any T already
    /// there. The new component's creation code has run when this returns. None for no object.</summary>
    public static T? Add<T>(SceneObject? go) where T : Component
    {
        if (go is null) return null;
        foreach (var old in go.GetComponents<T>()) SceneObject.Destroy(old);
        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform? t) where T : Component => t is null ? null : Add<T>(t.gameObject);

    /// <summary>Destroys every T on the object (at the end of the frame); always none.</summary>
    public static T? Del<T>(SceneObject? go) where T : Component
    {
        if (go is null) return null;
        foreach (var old in go.GetComponents<T>()) SceneObject.Destroy(old);
        return null;
    }
}
