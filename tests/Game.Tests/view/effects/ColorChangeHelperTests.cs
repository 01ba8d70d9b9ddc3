/*
 * Tints a small object tree through ColorChangeHelper and checks that the colours return. Rig
 * builds the tree with a sprite on the root, a mesh on its child and particles on the grandchild,
 * each in a colour of its own. The expected tint is worked out by Times, and the untinted colours
 * are the static fields that Rig assigned. Console output is captured for the length of each test
 * so that the refusal message can be counted.
 */
using Engine;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>The tint of sprites, mesh materials and particle start colours below an object, put on once and taken back exactly.</summary>
[Collection("statics")]
public sealed class ColorChangeHelperTests : IDisposable
{
    readonly ConsoleCapture _console = EngineConsole.StartCapture();

    public void Dispose() => _console.Dispose();

    static readonly Color _sprite = new(0.8f, 0.6f, 0.4f, 1f);
    static readonly Color _mesh = new(0.3f, 0.7f, 0.9f, 0.5f);
    static readonly Color _particles = new(1f, 0.2f, 0.6f, 0.75f);

    /// <summary>
    /// The helper is added before the components it tints, so these tests pass only if it gathers
    /// them later than AddComponent.
    /// </summary>
    static (ColorChangeHelper Helper, SpriteRenderer Sprite, MeshRenderer Mesh, ParticleSystem Particles) Rig(Color tint)
    {
        var root = new SceneObject("Prop");
        var helper = root.AddComponent<ColorChangeHelper>();
        helper.changeColor = tint;
        var sprite = root.AddComponent<SpriteRenderer>();
        sprite.color = _sprite;
        var child = new SceneObject("Body");
        child.transform.SetParent(root.transform, false);
        var mesh = child.AddComponent<MeshRenderer>();
        mesh.material.SetColor("_Color", _mesh);
        var fx = new SceneObject("Sparks");
        fx.transform.SetParent(child.transform, false);
        var ps = fx.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.startColor = _particles;
        return (helper, sprite, mesh, ps);
    }

    /// <summary>
    /// Multiplies channel by channel, alpha included: the mesh's alpha of 0.5 under a tint alpha of
    /// 0.5 gives 0.25.
    /// </summary>
    static Color Times(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    public static TheoryData<Color> Tints => new()
    {
        new Color(0.5f, 0.25f, 1f, 0.5f),
        // A channel of 0 (and one far below a byte step) must still come back to what it was.
        new Color(0f, 1f, 0.5f, 0f),
        new Color(1e-30f, 0.3f, 0.7f, 1f),
    };

    [Theory]
    [MemberData(nameof(Tints))]
    public void The_tint_goes_on_once_and_comes_off_to_the_colours_as_they_were(Color tint)
    {
        var (h, sprite, mesh, ps) = Rig(tint);
        // Off before it was ever on does nothing.
        h.ChangeColor(false);
        Assert.Equal(_sprite, sprite.color);
        h.ChangeColor(true);
        // A repeated call must not multiply again: a red of 0.8 under a tint of 0.5 stays at 0.4
        // and does not drop to 0.2.
        h.ChangeColor(true);
        Assert.Equal(Times(_sprite, tint), sprite.color);
        Assert.Equal(Times(_mesh, tint), mesh.material.GetColor("_Color"));
        Assert.Equal(Times(_particles, tint), ps.main.startColor);
        h.ChangeColor(false);
        h.ChangeColor(false);
        Assert.Equal(_sprite, sprite.color);
        Assert.Equal(_mesh, mesh.material.GetColor("_Color"));
        Assert.Equal(_particles, ps.main.startColor);
        // Undoing the tint by division would give 0 / 0 = NaN for a zero channel, so the helper
        // has to put back remembered colours.
        Assert.All(new[] { sprite.color, mesh.material.GetColor("_Color"), ps.main.startColor },
            c => Assert.True(float.IsFinite(c.r) && float.IsFinite(c.g) && float.IsFinite(c.b) && float.IsFinite(c.a)));
    }

    [Fact]
    public void Components_added_after_the_first_gathering_are_tinted_only_after_ReGetComp_and_a_removed_one_is_skipped()
    {
        var tint = new Color(0.5f, 0.5f, 0.5f, 1f);
        var (h, sprite, _, _) = Rig(tint);
        // One round of on and off makes the helper gather its components before the late sprite
        // exists.
        h.ChangeColor(true);
        h.ChangeColor(false);
        var late = new SceneObject("Late");
        late.transform.SetParent(h.transform, false);
        var lateSprite = late.AddComponent<SpriteRenderer>();
        h.ChangeColor(true);
        Assert.Equal(Color.white, lateSprite.color);
        // The tint comes off before gathering again, so the colours found by ReGetComp are the
        // untinted ones.
        h.ChangeColor(false);
        h.ReGetComp();
        h.ChangeColor(true);
        Assert.Equal(Times(Color.white, tint), lateSprite.color);
        // Destroyed while tinted: taking the tint off must pass over the dead sprite and still
        // restore the rest.
        SceneObject.DestroyImmediate(late);
        h.ChangeColor(false);
        Assert.Equal(_sprite, sprite.color);
    }

    [Fact]
    public void A_tint_that_is_not_a_colour_changes_nothing_and_says_so_once()
    {
        var (h, sprite, mesh, _) = Rig(new Color(float.NaN, 1, 1, 1));
        h.ChangeColor(true);
        h.ChangeColor(true);
        Assert.Equal(_sprite, sprite.color);
        Assert.Equal(_mesh, mesh.material.GetColor("_Color"));
        // Two refused calls leave a single line in the console.
        Assert.Single(_console.Lines, l => l.Text.Contains("changeColor"));
        // A refused tint does not count as being on, so a valid one can follow without
        // ChangeColor(false) in between.
        h.changeColor = new Color(0.5f, 1, 1, 1);
        h.ChangeColor(true);
        Assert.Equal(Times(_sprite, h.changeColor), sprite.color);
    }
}
