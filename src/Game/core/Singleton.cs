using Engine.Scene;

namespace Game;

/// <summary>
/// A component that exists once per process and survives scene loads. Asking for it adopts the one
/// live, active component of the type when exactly one exists, otherwise replaces whatever is there
/// with a persistent object named "Singleton_" + the type's name.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
#pragma warning disable IDE1006 // named as the scripts and tools know it
    static T? s_Instance;
    [ThreadStatic] static bool s_Creating;
#pragma warning restore IDE1006

    static Singleton() => Engine.EngineStatics.Register("Game.Singleton<" + typeof(T).FullName + ">", ForgetForTests);

    protected Singleton()
    {
        // Published before the component's creation code runs: that code may itself ask for the
        // instance (the desktop SDK answers re-enter the listener while it is being made), and must
        // not build a second one.
        if (s_Creating) s_Instance = (T)this;
    }

    public static T Instance => GetInstance();

    internal static void ForgetForTests() => s_Instance = null;

    public static T GetInstance()
    {
        if (s_Instance is not null && !s_Instance.IsDestroyed) return s_Instance;

        // Objects already on their way out (a Destory earlier this frame) do not count.
        var found = Array.FindAll(SceneObject.FindObjectsOfType<T>(), c => !c.IsDestroying && !c.gameObject.IsDestroying);
        string name = "Singleton_" + typeof(T).Name;
        if (found.Length == 1)
        {
            s_Instance = found[0];
            s_Instance.gameObject.name = name;
            return s_Instance;
        }
        foreach (var c in found) SceneObject.Destroy(c.gameObject);

        var go = new SceneObject(name);
        SceneObject.DontDestroyOnLoad(go);
        s_Creating = true;
        try { s_Instance = go.AddComponent<T>(); }
        finally { s_Creating = false; }
        return s_Instance;
    }

    /// <summary>Destroys the current instance's object (at the end of the frame) and forgets it.</summary>
    public virtual void Destory()
    {
        if (s_Instance is not null && !s_Instance.IsDestroyed) SceneObject.Destroy(s_Instance.gameObject);
        s_Instance = null;
    }
}
