using Engine.Animation;
using Lua;

// The animation runtime as the scripts use it: state-machine animators (parameters, triggers, states,
// speed, layer 0's state), legacy clip players, and timeline directors (time, duration, play, stop,
// evaluate, bindings by output).
[assembly: LuaExportType(typeof(Animator))]
[assembly: LuaExportType(typeof(AnimatorStateInfo))]
[assembly: LuaExportType(typeof(AnimatorCullingMode))]
[assembly: LuaExportType(typeof(AnimatorUpdateMode))]
[assembly: LuaExportType(typeof(RuntimeAnimatorController))]
[assembly: LuaExportType(typeof(AnimatorOverrideController))]
[assembly: LuaExportType(typeof(AnimationClip))]
[assembly: LuaExportType(typeof(Animation))]
[assembly: LuaExportType(typeof(PlayableDirector))]
[assembly: LuaExportType(typeof(TimelineAsset))]
[assembly: LuaExportType(typeof(DirectorWrapMode))]
[assembly: LuaExportType(typeof(DirectorUpdateMode))]
[assembly: LuaExportType(typeof(PlayState))]
