/*
 * Holds a LuaLooper that Begin creates and passes the engine's callbacks to it; LuaManager.Init
 * calls Begin after starting the state and before running the entry script.
 */
using Engine.Loop;
using Engine.Scene;
using Lua;

namespace Game;

/// <summary>Raises the scripts' per-frame, late-frame and fixed-step events from the engine loop.</summary>
public sealed class LuaFrameDriver : Behaviour
{
    LuaLooper? _looper;

    public void Begin(LuaState state)
    {
        _looper = new LuaLooper(state);
        _looper.Start();
        // A looper that did not start would leave the callbacks idle, so the component removes
        // itself.
        if (!_looper.IsRunning) Destroy(this);
    }

    public override void Update()
    {
        // The pattern also fails on null, so frames before Begin are skipped.
        if (_looper is { IsRunning: true }) _looper.Update(Time.deltaTime, Time.unscaledDeltaTime);
    }

    public override void LateUpdate()
    {
        if (_looper is { IsRunning: true }) _looper.LateUpdate();
    }

    public override void FixedUpdate()
    {
        if (_looper is { IsRunning: true }) _looper.FixedUpdate(Time.fixedDeltaTime);
    }
}
