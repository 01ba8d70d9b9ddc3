/*
 * Plays sounds on a unit from Lua and checks the AudioSource behind them. The source is absent
 * until the first PlaySound, is reused by later ones, and follows the unit's pause. It stays on
 * the unit's shell when that is reused, so its clip has to be emptied between owners.
 */
namespace Game.Tests;

/// <summary>A unit's own sounds: one source made on the first sound, paused with the unit.</summary>
[Collection("statics")]
public sealed class UnitSoundTests : IDisposable
{
    readonly BattleFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData("hero")]
    [InlineData("mute")]
    public void A_sound_plays_once_on_the_units_source_and_stops_with_its_pause_with_or_without_an_animator(string model)
    {
        var c = _fx.Unit(1, model);
        Assert.Null(c._audioSource);
        _fx.Run("CreatureManager.Inst:GetCreature(1):PlaySound('hit_sound', 0.5)");
        var source = c._audioSource!;
        Assert.False(source.loop);
        Assert.Equal(0.5f, source.volume);
        Assert.True(source.isPlaying);
        c.Pause(true);
        Assert.False(source.isPlaying);
        c.Pause(false);
        Assert.True(source.isPlaying);
        _fx.Run("CreatureManager.Inst:GetCreature(1):PlaySound('hit_sound')");
        Assert.Single(c.gameObject.GetComponents<Engine.Audio.AudioSource>());
    }

    [Fact]
    public void An_unknown_sound_plays_nothing_and_a_reused_shell_forgets_the_last_clip()
    {
        var c = _fx.Unit(1);
        _fx.Run("""
            local u = CreatureManager.Inst:GetCreature(1)
            u:PlaySound('hit_sound')
            u:PlaySound('no_such_sound')
            """);
        // The unknown name comes second and leaves the clip of the first sound in place.
        Assert.NotNull(c._audioSource!.clip);
        _fx.Manager.RemoveCreature(1);
        var next = _fx.Unit(2);
        // The manager hands the removed unit's object to unit 2, source included.
        Assert.Same(c, next);
        Assert.Null(next._audioSource!.clip);
    }
}
