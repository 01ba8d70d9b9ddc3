namespace Engine.Loop;

/// <summary>Points in the frame where engine systems (input, physics, animation, rendering) hook in.</summary>
public enum LoopPhase
{
    /// <summary>Start of the frame, after main-thread posts: input polling.</summary>
    Input,

    /// <summary>After each fixed step's FixedUpdate calls: physics.</summary>
    FixedStep,

    /// <summary>After Update and the stepwise tasks, before LateUpdate: animators and tweens.</summary>
    AfterUpdate,

    /// <summary>After LateUpdate: drawing.</summary>
    Render,

    /// <summary>After the end-of-frame tasks, before deferred destroys.</summary>
    EndOfFrame,
}
