using Engine;
using Engine.Scene;

namespace Game;

/// <summary>
/// A stack of inactive copies of one board template. The board takes every piece, cover, effect and
/// floating score text from such a pool and hands it back, so a level start recycles what is in use
/// rather than destroying it. The template's start size and the number of copies one pool will make
/// are bounded (<see cref="Match3SceneLimits"/>): a template asking for a million copies, or a board
/// that keeps taking without giving back, gets a log line and no more copies instead of the memory.
/// </summary>
[Lua.LuaExport("Quillbrook.Core.ObjectPool")]
public class ObjectPool : Behaviour
{
    /// <summary>The template every copy is made from (set with the scene).</summary>
    public SceneObject? prefab;

    public int initialSize;

    readonly Stack<SceneObject> _instances = new();

    int _made;

    bool _started;

    bool _saidFull;

    /// <summary>The inactive copies waiting to be taken, top first.</summary>
    [Lua.LuaHide]
    public IReadOnlyCollection<SceneObject> instances => _instances;

    /// <summary>Copies this pool has made so far (in use and waiting).</summary>
    public int madeCount => _made;

    public override void Start() => Prime();

    /// <summary>Makes the start copies once; the board may ask for a piece before the pool's own start.</summary>
    void Prime()
    {
        if (_started) return;
        _started = true;
        int size = initialSize;
        if (size > Match3SceneLimits.MaxPoolInitialSize)
        {
            Debugger.LogWarning($"<ObjectPool> {name}: initialSize {size} is above the limit {Match3SceneLimits.MaxPoolInitialSize}; making {Match3SceneLimits.MaxPoolInitialSize}");
            size = Match3SceneLimits.MaxPoolInitialSize;
        }
        for (int i = 0; i < size; i++)
        {
            var copy = CreateInstance();
            if (copy is null) break;
            ReturnObject(copy);
        }
    }

    /// <summary>The top waiting copy, or a new one when none waits; active. Null (logged) when no copy can be made.</summary>
    public SceneObject? GetObject()
    {
        Prime();
        while (_instances.Count > 0)
        {
            var top = _instances.Pop();
            // A copy destroyed by someone else while it waited is dropped, not handed out.
            if (!EngineObject.IsAlive(top))
            {
                _made--;
                continue;
            }
            if (top.GetComponent<PooledObject>() is { } p) p.waiting = false;
            top.SetActive(true);
            return top;
        }
        var made = CreateInstance();
        made?.SetActive(true);
        return made;
    }

    /// <summary>Deactivates the copy and puts it on the stack (once: a copy already waiting is not pushed twice).</summary>
    public void ReturnObject(SceneObject? obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        // Tweens still running on a returned piece would carry it on when it is taken again.
        KillTweens(obj);
        var pooled = obj.GetComponent<PooledObject>();
        if (pooled is { waiting: true }) return;
        obj.SetActive(false);
        if (pooled is not null) pooled.waiting = true;
        _instances.Push(obj);
    }

    /// <summary>Every active copy under the pool's object goes back.</summary>
    public void Reset()
    {
        var children = new SceneObject[transform.childCount];
        for (int i = 0; i < children.Length; i++) children[i] = transform.GetChild(i).gameObject;
        foreach (var go in children)
        {
            if (go.activeSelf && go.GetComponent<PooledObject>() is { } p && p.pool == this) ReturnObject(go);
        }
    }

    SceneObject? CreateInstance()
    {
        if (!EngineObject.IsAlive(prefab))
        {
            Debugger.LogError($"<ObjectPool> {name}: no template to copy");
            return null;
        }
        if (_made >= Match3SceneLimits.MaxPoolCopies)
        {
            if (!_saidFull) Debugger.LogError($"<ObjectPool> {name}: {_made} copies made, the limit {Match3SceneLimits.MaxPoolCopies}; no more");
            _saidFull = true;
            return null;
        }
        var copy = Instantiate(prefab);
        var pooled = copy.GetComponent<PooledObject>() ?? copy.AddComponent<PooledObject>();
        pooled.pool = this;
        copy.transform.SetParent(transform, true);
        _made++;
        return copy;
    }

    internal static void KillTweens(SceneObject obj)
    {
        Engine.Tween.TweenManager.KillByTarget(obj.transform);
        Engine.Tween.TweenManager.KillByTarget(obj);
    }
}
