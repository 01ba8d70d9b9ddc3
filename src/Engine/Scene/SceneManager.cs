namespace Engine.Scene;

/// <summary>
/// Scenes by name. A load asked for during a frame happens at the end of that frame: the old
/// scene's objects (and so their tasks) end, objects kept across loads stay.
/// </summary>
public static class SceneManager
{
    public const string DontDestroyOnLoadSceneName = "DontDestroyOnLoad";

    private static readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private static Scene _active = new("Untitled");
    private static Scene _dontDestroy = new(DontDestroyOnLoadSceneName);
    private static (string Name, List<AsyncOperation> Operations)? _pending;

    public static event Action<Scene>? sceneLoaded;

    public static event Action<Scene>? sceneUnloaded;

    public static int sceneCount => 1;

    public static Scene GetActiveScene() => _active;

    public static bool IsRegistered(string name) => name != null && _builders.ContainsKey(name);

    /// <summary>Registers (or replaces) the code that fills scene <paramref name="name"/>.</summary>
    public static void RegisterScene(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    /// <summary>Asks for <paramref name="name"/> to replace the active scene at the end of this frame.</summary>
    public static bool LoadScene(string name) => Request(name, null);

    public static AsyncOperation LoadSceneAsync(string name)
    {
        var op = new AsyncOperation();
        if (!Request(name, op))
        {
            op.Complete();
        }
        return op;
    }

    internal static bool HasPendingLoad => _pending != null;

    private static bool Request(string name, AsyncOperation? op)
    {
        if (name == null || !_builders.ContainsKey(name))
        {
            EngineConsole.LogError($"LoadScene: no scene named \"{name}\" is registered");
            return false;
        }
        var ops = _pending?.Operations ?? new List<AsyncOperation>();
        if (op != null)
        {
            ops.Add(op);
        }
        // The last request in a frame wins; earlier waiters finish with it.
        _pending = (name, ops);
        return true;
    }

    internal static void ProcessPendingLoad()
    {
        if (_pending is not { } pending)
        {
            return;
        }
        _pending = null;
        var old = _active;
        var next = new Scene(pending.Name);
        // New objects made while the old scene ends belong to the new one.
        _active = next;
        foreach (var root in old.Roots.ToArray())
        {
            root.DestroyNow();
        }
        old.Roots.Clear();
        old.isLoaded = false;
        Raise(sceneUnloaded, old);
        try
        {
            _builders[pending.Name](next);
        }
        catch (Exception ex)
        {
            EngineConsole.LogException(ex);
        }
        Raise(sceneLoaded, next);
        foreach (var op in pending.Operations)
        {
            op.Complete();
        }
    }

    internal static IEnumerable<SceneObject> AllRoots()
    {
        foreach (var r in _active.Roots.ToArray())
        {
            yield return r;
        }
        foreach (var r in _dontDestroy.Roots.ToArray())
        {
            yield return r;
        }
    }

    internal static void AddRoot(SceneObject obj, Scene scene)
    {
        if (!scene.isLoaded)
        {
            scene = _active;
        }
        obj.RootScene = scene;
        scene.Roots.Add(obj);
    }

    internal static void RemoveRoot(SceneObject obj)
    {
        obj.RootScene?.Roots.Remove(obj);
        obj.RootScene = null;
    }

    internal static int RootIndex(SceneObject obj) => obj.RootScene?.Roots.IndexOf(obj) ?? -1;

    internal static void SetRootIndex(SceneObject obj, int index)
    {
        obj.RootScene?.Roots.Insert(index, obj);
    }

    internal static void MoveToDontDestroy(SceneObject root)
    {
        if (ReferenceEquals(root.RootScene, _dontDestroy))
        {
            return;
        }
        RemoveRoot(root);
        AddRoot(root, _dontDestroy);
    }

    internal static void ResetForTests()
    {
        // Objects of the previous test are really destroyed, so statics that still point at them
        // (single instances, managers) see them as gone.
        foreach (var root in AllRoots().ToArray())
        {
            try { EngineObject.DestroyImmediate(root); }
            catch (Exception) { }
        }
        _builders.Clear();
        _active = new Scene("Untitled");
        _dontDestroy = new Scene(DontDestroyOnLoadSceneName);
        _pending = null;
        sceneLoaded = null;
        sceneUnloaded = null;
    }

    private static void Raise(Action<Scene>? handlers, Scene scene)
    {
        if (handlers == null)
        {
            return;
        }
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Scene>)h)(scene);
            }
            catch (Exception ex)
            {
                EngineConsole.LogException(ex);
            }
        }
    }
}
