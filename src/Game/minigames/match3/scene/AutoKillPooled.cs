using Engine.Loop;

namespace Game;

/// <summary>An effect copy that goes back to its pool by itself <see cref="time"/> seconds after it was taken.</summary>
[Lua.LuaExport("Quillbrook.Core.AutoKillPooled")]
public class AutoKillPooled : Engine.Scene.Behaviour
{
    public float time = 2f;

    PooledObject? _pooled;

    float _acc;

    public override void Start() => _pooled = GetComponent<PooledObject>();

    public override void OnEnable() => _acc = 0f;

    public override void Update()
    {
        _acc += Time.deltaTime;
        if (_acc < time) return;
        _acc = 0f;
        _pooled ??= GetComponent<PooledObject>();
        if (_pooled is not null) _pooled.Return();
        else gameObject.SetActive(false);
    }
}
