/*
 * Holds a scene's root objects in order; SceneManager adds and removes them, and clears isLoaded
 * once another scene has taken over.
 */
namespace Engine.Scene;

/// <summary>A loaded scene: a name and its ordered root objects.</summary>
public sealed class Scene
{
    private static int _nextHandle;
    internal readonly SlotList<SceneObject> Roots = new();

    internal Scene(string name)
    {
        this.name = name;
        // Counts up from 1, so two scenes with the same name still have different handles.
        handle = Interlocked.Increment(ref _nextHandle);
    }

    public string name { get; }

    public int handle { get; }

    public bool isLoaded { get; internal set; } = true;

    public int rootCount => Roots.Count;

    public SceneObject[] GetRootObjects() => Roots.ToArray().Where(r => !r.IsDestroyed).ToArray();

    public bool IsValid() => isLoaded;

    public override string ToString() => name;
}
