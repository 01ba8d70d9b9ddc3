/*
 * Checks which of a unit's effects are visible when several share a tag. Add makes an effect with
 * a given value, the tests file its id in _ids under a short name, and Shown lists the names whose
 * objects are active, in sorted order, for comparison with a plain string. A name must leave _ids
 * together with its effect, because Shown looks each id up in effectDatas and throws on one that
 * is gone.
 */
using System.Numerics;

namespace Game.Tests;

/// <summary>Cover groups: of the effects sharing a tag only the lowest value shows, and the next shows when it goes.</summary>
[Collection("statics")]
public sealed class CoverGroupTests : IDisposable
{
    readonly BattleFixture _fx = new();
    readonly Creature _unit;
    readonly Dictionary<string, int> _ids = [];

    public CoverGroupTests()
    {
        _unit = _fx.Unit(1);
        _fx.Step();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The duration of 100 s is far beyond the few frames stepped here, so no effect runs out by
    /// itself.
    /// </summary>
    int Add(int value, float delay = 0, string tag = "aura", bool keep = false) =>
        _unit.AddEffect(0, BindPointE.effect_hit, "", BindPointE.None, "", "fx_a", false, false, true, Vector3.One, Vector3.Zero,
            delay: delay, duration: 100, tagName: tag, coverPriority: value, retainWhenDead: keep);

    string Shown() => string.Join(" ", _ids.Where(p => _unit.effectDatas[p.Value].go!.activeSelf).Select(p => p.Key).Order());

    // Each step: "+name:value" adds, "-name" removes; after it, the names shown.
    [Theory]
    [InlineData("+a:2 +b:2", "a b")]
    [InlineData("+a:2 +b:3 +c:1", "c")]
    [InlineData("+a:2 +b:3 +c:1 -c", "a")]
    [InlineData("+a:2 +b:3 +c:1 -c -a", "b")]
    [InlineData("+a:2 +b:3 -b", "a")]
    [InlineData("+a:2 +b:2 +c:3 -a", "b")]
    [InlineData("+a:3 +b:2 +c:2 -b", "c")]
    [InlineData("+a:1 +b:2 -a -b", "")]
    [InlineData("+a:2 +b:1 -b +c:2", "a c")]
    public void Only_the_lowest_value_shows_and_the_next_shows_when_it_leaves(string steps, string shown)
    {
        foreach (string step in steps.Split(' '))
        {
            // "+a:2" gives the name "a" and the value 2; "-c" has no value and gives just "c".
            string name = step[1..].Split(':')[0];
            if (step[0] == '+')
            {
                _ids[name] = Add(int.Parse(step.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                _unit.RemoveEffect(_ids[name]);
                _ids.Remove(name);
            }
        }
        // Equal values show together. In "+a:2 +b:1 -b +c:2", b hides a, its removal brings a
        // back, and c then ties with a, which gives "a c".
        Assert.Equal(shown, Shown());
        foreach (var (name, id) in _ids) Assert.Equal(!_unit.effectDatas[id].go!.activeSelf, _unit.effectDatas[id].hidedByCover);
    }

    [Fact]
    public void A_member_that_arrives_delayed_is_not_hidden_and_shows_next_to_the_top_when_its_delay_ends()
    {
        _ids["top"] = Add(1);
        // 1/32 s is two frames. Until then the effect is out of sight because of its delay, not
        // because of its group, and so it appears afterwards although its value is higher than the
        // top's.
        _ids["late"] = Add(2, delay: 1f / 32f);
        Assert.Equal("top", Shown());
        _fx.Step(2);
        Assert.Equal("late top", Shown());
    }

    [Fact]
    public void Groups_are_apart_and_a_member_of_another_tag_is_never_hidden()
    {
        _ids["a"] = Add(1, tag: "aura");
        _ids["b"] = Add(2, tag: "shield");
        _ids["c"] = Add(3, tag: "aura");
        Assert.Equal("a b", Shown());
    }

    [Fact]
    public void After_death_returns_the_top_a_kept_member_of_its_group_shows_as_the_new_top()
    {
        _ids["strong"] = Add(1);
        _unit.OnDeath();
        Assert.DoesNotContain(_ids["strong"], _unit.effectDatas.Keys);
        _ids.Remove("strong");
        // Had the dead top's entry with value 1 stayed behind, it would go on hiding this one.
        // Instead 3 becomes the new top and hides the 4 that follows.
        _ids["kept"] = Add(3, keep: true);
        _ids["kept2"] = Add(4, keep: true);
        Assert.Equal("kept", Shown());
        Assert.Equal(_ids["kept"], _unit.topPriEffectIdDic["aura"]);
    }

    [Fact]
    public void ClearEffects_forgets_the_tops_with_the_records_and_new_ids_skip_the_kept_ones()
    {
        int kept = Add(5, tag: "mark", keep: true);
        var keptObject = _unit.effectDatas[kept].go!;
        Add(1);
        Add(2);
        _unit.ClearEffects();
        Assert.Equal([kept], _unit.effectDatas.Keys);
        Assert.DoesNotContain("aura", _unit.topPriEffectIdDic.Keys);

        // A value of 3 would be hidden if the cleared 1 were still remembered as the top.
        _ids["new"] = Add(3);
        int other = Add(9, tag: "other");
        // An id handed out again while the kept effect still has it would overwrite that effect's
        // record and lose track of its object.
        Assert.NotEqual(kept, _ids["new"]);
        Assert.NotEqual(kept, other);
        Assert.Same(keptObject, _unit.effectDatas[kept].go);
        Assert.True(keptObject.activeSelf);
        Assert.Equal("new", Shown());
        Assert.Equal(_ids["new"], _unit.topPriEffectIdDic["aura"]);
    }
}
