using Engine.Loop;
using Engine.Scene;
using Lua;

namespace Game;

/// <summary>Raises the scripts' per-frame, late-frame and fixed-step events from the engine loop.</summary>
public sealed class LuaFrameDriver : Behaviour
{
    LuaLooper? looper;

    public void Begin(LuaState state)
    {
        looper = new LuaLooper(state);
        looper.Start();
        if (!looper.IsRunning) Destroy(this);
    }

    public override void Update()
    {
        if (looper is { IsRunning: true }) looper.Update(Time.deltaTime, Time.unscaledDeltaTime);
    }

    public override void LateUpdate()
    {
        if (looper is { IsRunning: true }) looper.LateUpdate();
    }

    public override void FixedUpdate()
    {
        if (looper is { IsRunning: true }) looper.FixedUpdate(Time.fixedDeltaTime);
    }
}
