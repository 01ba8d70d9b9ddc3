/*
 * Tests how the black plane's alpha follows its life and its two fade times, and that the plane
 * switches itself off afterwards. Plane builds an inactive object with a material to read from;
 * activating it starts the fade, and stepping the host moves it on. The life comes from the static
 * Creature.XpBlackTime unless the plane keeps its own, so tests set that value before activation.
 */
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>The special skill's black plane: its alpha over lives of several lengths, and its end.</summary>
[Collection("statics")]
public sealed class BlackFadeTests : IDisposable
{
    const float Dt = 1f / 64f;
    readonly TestEnv _env = new();
    readonly HeadlessHost _host = new();

    /// <summary>
    /// XpBlackTime is static, so it is put back to one second for the tests that follow.
    /// </summary>
    public void Dispose()
    {
        Creature.XpBlackTime = 1f;
        EngineStatics.ResetAll();
        _env.Dispose();
    }

    static (BlackFade Fade, Material Mat) Plane(float fadeIn, float fadeOut, bool ownLife = false, float life = 1f)
    {
        var go = new SceneObject("black");
        // Inactive while it is built, so the component is enabled only after its fields are set
        // and sees the test's values.
        go.SetActive(false);
        var mat = new Material("black", MeshRenderer.DefaultShader);
        go.AddComponent<MeshRenderer>()!.sharedMaterial = mat;
        var fade = go.AddComponent<BlackFade>();
        fade.m_FadeTimeF = fadeIn;
        fade.m_FadeTimeB = fadeOut;
        fade.NotSnycLiveTime = ownLife;
        fade.m_LiveTime = life;
        return (fade, mat);
    }

    // Fades of 1/8 s in and 1/4 s out over the skill's black time: (life, seconds in, alpha). Each fade
    // takes its own time whatever the life; a life shorter than both fades never reaches full black.
    [Theory]
    [InlineData(1f, 0.0625f, 0.5f)]
    [InlineData(1f, 0.5f, 1f)]
    [InlineData(1f, 0.875f, 0.5f)]
    [InlineData(2f, 0.0625f, 0.5f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(2f, 1.875f, 0.5f)]
    [InlineData(0.5f, 0.0625f, 0.5f)]
    [InlineData(0.5f, 0.25f, 1f)]
    [InlineData(0.5f, 0.375f, 0.5f)]
    [InlineData(0.25f, 0.0625f, 0.375f)]
    [InlineData(0.25f, 0.125f, 0.5f)]
    [InlineData(0.25f, 0.1875f, 0.25f)]
    [InlineData(4f, 3.9375f, 0.25f)]
    public void The_alpha_fades_in_and_out_over_their_own_times_for_any_life(float life, float at, float alpha)
    {
        Creature.XpBlackTime = life;
        var (fade, mat) = Plane(0.125f, 0.25f);
        fade.gameObject.SetActive(true);
        Assert.Equal(0f, mat.GetColor("_Color").a);
        // Dividing by 1/64 gives whole frames, for instance 0.0625 s is 4. The expected alphas
        // equal the fade-in share times the fade-out share: with a life of 0.25 at 0.0625 s that
        // is 0.5 (0.0625 / 0.125) times 0.75 (0.1875 / 0.25), so 0.375.
        for (int f = 0; f < (int)(at / Dt); f++) _host.Step(Dt);
        Assert.Equal(new Color(1, 1, 1, alpha), mat.GetColor("_Color"));
        Assert.Equal(life, fade.m_LiveTime);
    }

    [Fact]
    public void With_its_defaults_a_one_second_plane_is_black_by_a_tenth_fades_over_the_last_fifth_and_switches_off()
    {
        Creature.XpBlackTime = 1f;
        var go = new SceneObject("black");
        go.SetActive(false);
        var mat = new Material("black", MeshRenderer.DefaultShader);
        go.AddComponent<MeshRenderer>()!.sharedMaterial = mat;
        go.AddComponent<BlackFade>();
        go.SetActive(true);
        var alphas = new List<float>();
        // The limit of 70 frames lies past the expected 64, so a plane that fails to switch off
        // ends the loop and fails the next assertion.
        for (int f = 0; f < 70 && go.activeSelf; f++)
        {
            _host.Step(Dt);
            if (go.activeSelf) alphas.Add(mat.GetColor("_Color").a);
        }
        Assert.False(go.activeSelf);
        // 64 frames of life, switched off in the frame after it ran out.
        Assert.Equal(64, alphas.Count);
        // Index 5 is the sixth frame, 0.094 s, and index 6 is 0.109 s, on either side of a tenth.
        // Likewise index 50 is 0.797 s, still full black, and index 51 is 0.8125 s, just into the
        // last fifth.
        Assert.True(alphas[5] < 1f && alphas[6] == 1f, string.Join(",", alphas.Take(8)));
        Assert.All(alphas.Skip(6).Take(45), a => Assert.Equal(1f, a));
        Assert.True(alphas[51] < 1f && alphas[^1] < 0.1f);

        // Enabled again it runs again.
        go.SetActive(true);
        _host.Step(Dt * 8);
        Assert.Equal(1f, mat.GetColor("_Color").a);
    }

    [Fact]
    public void A_plane_kept_out_of_step_uses_its_own_life_and_fades_of_no_time_are_steps()
    {
        Creature.XpBlackTime = 3f;
        var (fade, mat) = Plane(0f, -1f, ownLife: true, life: 0.5f);
        fade.gameObject.SetActive(true);
        Assert.Equal(0.5f, fade.m_LiveTime);
        // Zero and negative fade times are both raised to the minimum on enabling, which keeps the
        // fade from dividing by zero and makes it complete within one frame.
        Assert.Equal(BlackFade.MinFadeTime, fade.m_FadeTimeF);
        Assert.Equal(BlackFade.MinFadeTime, fade.m_FadeTimeB);
        _host.Step(Dt);
        Assert.Equal(1f, mat.GetColor("_Color").a);
        // With the step above this makes 33 frames: 32 for the life of half a second and one in
        // which the plane switches off.
        for (int f = 0; f < 32; f++) _host.Step(Dt);
        Assert.False(fade.gameObject.activeSelf);
    }
}
