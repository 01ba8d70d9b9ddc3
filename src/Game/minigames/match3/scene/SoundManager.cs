using Engine.Scene;

namespace Game;

/// <summary>The board's one way to make a sound: every sound of the match-3 game lives in the module "XXL".</summary>
[Lua.LuaExport("Quillbrook.Core.SoundManager")]
public static class SoundManager
{
    public const string Module = "XXL";

    /// <summary>Plays the named sound of the module "XXL"; without an audio manager nothing sounds.</summary>
    public static void PlaySound(string name, bool loop)
    {
        if (string.IsNullOrEmpty(name)) return;
        AudioManager.instance?.PlaySound(name, Module, loop);
    }
}

/// <summary>For event lists set up in templates: plays one of the "XXL" sounds once.</summary>
[Lua.LuaExport("Quillbrook.Core.PlaySoundXXL")]
public sealed class PlaySoundXXL : Behaviour
{
    public void Play(string name) => SoundManager.PlaySound(name, false);
}
