using Engine;

namespace Game.Tests;

/// <summary>A unit's colour, alpha and rim-light fades and their restores, on the stepped clock.</summary>
[Collection("statics")]
public sealed class UnitFadeTests : IDisposable
{
    const float Frame = BattleFixture.Frame;
    readonly BattleFixture _fx = new();
    readonly Creature _unit;

    public UnitFadeTests()
    {
        _unit = _fx.Unit(1);
        _fx.Step();
    }

    public void Dispose() => _fx.Dispose();

    Engine.Assets.Material Mat => _unit._renderEffectController!.ApplyMaterials[0];

    /// <summary>What the model's material shows: its colour (alpha held at 1) with the separate alpha as a.</summary>
    Color Shown() => Mat.GetColor("_Color") with { a = Mat.GetFloat("_Alpha") };

    static Color Red => new(1, 0, 0, 0.5f);
    static Color Blue => new(0, 0, 1, 1);
    static Color White => Color.white;

    /// <summary>
    /// Calls made at given times (seconds after the first frame) and the colour shown at given times. A
    /// fade takes its first step in the frame it is asked in, so halfway through a 0.25 s fade is 7 frames on.
    /// </summary>
    public static TheoryData<string, (float At, Action<Creature> Call)[], (float At, Color Shown)[]> Fades => new()
    {
        // A fade with no hold is restored at once: the restore is due in the frame it was asked in.
        { "no hold", [(0f, c => c.FadeColor(Red, -1, 0.25f))], [(0.125f, White), (0.5f, White)] },
        // Faded over 0.25 s, held for 0.5 s from the call, then back to white.
        { "fade and hold", [(0f, c => c.FadeColor(Red, 7, 0.25f, 0.5f))], [(0.109375f, new Color(1, 0.5f, 0.5f, 0.75f)), (0.25f, Red), (0.484375f, Red), (0.515625f, White)] },
        // A newer fade is not cut short by the restore the older one scheduled: it holds its own time.
        { "a newer fade keeps its hold", [(0f, c => c.FadeColor(Red, -1, 0f, 0.25f)), (0.125f, c => c.FadeColor(Blue, -1, 0f, 1f))],
            [(0.0625f, Red), (0.375f, Blue), (1.109375f, Blue), (1.140625f, White)] },
        // Ending the fade's buff restores it; another buff's end does not.
        { "the fade's buff ends", [(0f, c => c.FadeColor(Red, 7, 0f, 5f)), (0.25f, c => c.RemoveEffectByBuffID(8)), (0.5f, c => c.RemoveEffectByBuffID(7))],
            [(0.375f, Red), (0.5625f, White)] },
        // A restore is a delayed call of the unit: it waits while the unit is paused.
        { "paused", [(0f, c => c.FadeColor(Red, -1, 0f, 0.25f)), (0.125f, c => c.Pause(true)), (1f, c => c.Pause(false))],
            [(0.5f, Red), (1.109375f, Red), (1.140625f, White)] },
        // The alpha alone fades and holds until the colour is recovered.
        { "alpha", [(0f, c => c.FadeAlpha(0.25f, 0.25f)), (2f, c => c.RecoverColor(0.5f))],
            [(0.109375f, new Color(1, 1, 1, 0.625f)), (1.5f, new Color(1, 1, 1, 0.25f)), (2.234375f, new Color(1, 1, 1, 0.625f)), (2.5f, White)] },
        // A held colour stays through an alpha fade: the alpha fade starts from the colour reached.
        { "alpha over a colour", [(0f, c => c.FadeColor(Blue, -1, 0f, 5f)), (0.5f, c => c.FadeAlpha(0.5f))],
            [(0.75f, Blue with { a = 0.5f }), (6f, Blue with { a = 0.5f })] },
    };

    [Theory]
    [MemberData(nameof(Fades))]
    public void Fades_show_and_restore_on_time(string name, (float At, Action<Creature> Call)[] calls, (float At, Color Shown)[] checks)
    {
        var pending = new Queue<(float At, Action<Creature> Call)>(calls.OrderBy(c => c.At));
        float now = 0f;
        foreach (var (at, expected) in checks.OrderBy(c => c.At))
        {
            while (now < at || (pending.Count > 0 && pending.Peek().At <= now))
            {
                while (pending.Count > 0 && pending.Peek().At <= now) pending.Dequeue().Call(_unit);
                if (now >= at) break;
                _fx.Step();
                now += Frame;
            }
            var shown = Shown();
            Assert.True(Close(shown, expected), $"{name} at {at}s: {shown}, not {expected}");
        }
    }

    static bool Close(Color a, Color b) =>
        Math.Abs(a.r - b.r) < 1e-4f && Math.Abs(a.g - b.g) < 1e-4f && Math.Abs(a.b - b.b) < 1e-4f && Math.Abs(a.a - b.a) < 1e-4f;

    [Fact]
    public void A_colour_that_ran_to_its_end_is_the_units_current_colour_until_it_is_restored()
    {
        _unit.FadeColor(Red, 3, 0.125f, 1f);
        Assert.Equal(3, _unit.fadeColorBUffId);
        _fx.Step(16);
        Assert.Equal(Red, _unit._currentColor);
        _fx.Step(64);
        Assert.Equal(White, _unit._currentColor);
        Assert.Equal(-1, _unit.fadeColorBUffId);
        Assert.Empty(_unit.funs);
    }

    [Fact]
    public void The_rim_light_fades_holds_and_goes_out_and_a_newer_light_keeps_its_hold()
    {
        float Rim() => Mat.GetFloat("_RimPower");
        _unit.FadeLight(2f, 0.125f, 0.25f);
        _fx.Step(3);
        Assert.Equal(1f, Rim(), 4);
        _fx.Step(5);
        Assert.Equal(2f, Rim());
        // Held 0.25 s after the fade ended, then out at once.
        _fx.Step(15);
        Assert.Equal(2f, Rim());
        _fx.Step(2);
        Assert.Equal(0f, Rim());

        // The first light's return is pending when a second light comes: the second holds its own time.
        _unit.FadeLight(2f, 0f, 0.25f);
        _fx.Step(4);
        _unit.FadeLight(3f, 0f, 1f);
        _fx.Step(32);
        Assert.Equal(3f, Rim());
        _fx.Step(40);
        Assert.Equal(0f, Rim());
    }

    [Fact]
    public void Scripts_fade_and_restore_through_the_units_names()
    {
        _fx.Run("""
            unit = CreatureManager.Inst:GetCreature(1)
            unit:FadeLight(1.5, 0)
            unit:FadeAlpha(0.5)
            """);
        _fx.Step();
        Assert.Equal(0.5f, Mat.GetFloat("_Alpha"));
        Assert.Equal(0f, Mat.GetFloat("_RimPower"));
        _fx.Run("unit:RecoverColor()");
        _fx.Step();
        Assert.Equal(White, Shown());
        _fx.Run("unit:FadeColor(Color.New(0, 0, 1, 1), 4, 0, 1)");
        _fx.Step();
        Assert.Equal((Blue, 4), (Shown(), _unit.fadeColorBUffId));
        _fx.Run("unit:RemoveEffectByBuffID(4)");
        _fx.Step();
        Assert.Equal(White, Shown());
    }
}
