/*
 * Checks RiggMatReplace and RiggMatReplacer, two components that swap a skeleton's material
 * through IMaterialOverrides. Most tests put an OverrideTable on the same SceneObject as the
 * component, call the component, and read the table to see which swap is in force. Messages logged
 * meanwhile are collected in _console, so a test can also count how often a failure was reported.
 */
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// The skeleton material swappers against a renderer that keeps its override table and tint as the
/// skeleton renderer does (the table read back after each call).
/// </summary>
[Collection("statics")]
public sealed class RiggMatTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the capture is running before the test body
    /// starts and the counts below cover that test alone.
    /// </summary>
    readonly ConsoleCapture _console = EngineConsole.StartCapture();

    public void Dispose() => _console.Dispose();

    /// <summary>A stand-in skeleton renderer: an override table, a tint and a default material.</summary>
    public sealed class OverrideTable : Behaviour, IMaterialOverrides
    {
        public readonly Dictionary<Material, Material> Overrides = [];
        public int Sets;
        public Color32 Tint = Color32.White;
        public Material? Default;

        public Material? defaultMaterial => Default;

        public void SetMaterialOverride(Material original, Material replacement)
        {
            // Counts calls, not entries: setting the same original again overwrites its entry but
            // still raises this, which is how a skipped call is told from a repeated one.
            Sets++;
            Overrides[original] = replacement;
        }

        /// <summary>
        /// Removing a key that is not there does nothing, and Sets is left as it is.
        /// </summary>
        public void ClearMaterialOverride(Material original) => Overrides.Remove(original);

        public void SetTint(Color32 color) => Tint = color;
    }

    static Material Mat(string name) => new(name, MeshRenderer.DefaultShader);

    [Fact]
    public void Replace_carries_the_defaults_texture_and_colours_over_and_Revert_takes_the_swap_back()
    {
        var go = new SceneObject("Dragon");
        var table = go.AddComponent<OverrideTable>();
        var def = Mat("atlas");
        var texture = new Texture2D("skin", new GpuTexture(4, 4, new byte[64]));
        def.SetTexture("_MainTex", texture);
        def.SetColor("_Color", new Color(0.5f, 0.25f, 1f, 1f));
        def.SetColor("_Black", new Color(0.1f, 0.2f, 0.3f, 0f));
        table.Default = def;
        var r = go.AddComponent<RiggMatReplace>();
        var hit = Mat("hit");
        r.matList = [Mat("frozen"), hit];
        // The list has two entries, so 2 is one past the end and -1 one before the start; neither
        // may reach the table.
        r.Replace(2);
        r.Replace(-1);
        Assert.Empty(table.Overrides);
        r.Replace(1);
        Assert.Same(hit, table.Overrides[def]);
        // The test gave "hit" no texture or colours of its own, so these values were copied from
        // the default material. Replace writes them into the list's own material, not into a copy.
        Assert.Same(texture, hit.GetTexture("_MainTex"));
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), hit.GetColor("_Color"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0f), hit.GetColor("_Black"));
        Assert.True(r.isReplaced);
        r.Revert();
        Assert.Empty(table.Overrides);
        Assert.False(r.isReplaced);
        // A second Revert with no swap in force must be harmless.
        r.Revert();
        Assert.Empty(table.Overrides);
    }

    [Fact]
    public void Replace_without_a_renderer_a_default_or_an_entry_changes_nothing_and_says_so_once()
    {
        var bare = new SceneObject("Bare").AddComponent<RiggMatReplace>();
        bare.matList = [Mat("a")];
        // There is no IMaterialOverrides on this object. Two calls are made so that the single log
        // line below proves the message is not repeated.
        bare.Replace(0);
        bare.Replace(0);
        bare.Revert();
        Assert.False(bare.isReplaced);
        var go = new SceneObject("NoDefault");
        var table = go.AddComponent<OverrideTable>();
        var r = go.AddComponent<RiggMatReplace>();
        r.matList = [Mat("a"), null];
        // The default is still null here, so this call stops at that check. Setting it afterwards
        // lets the next call get as far as the null entry at index 1.
        r.Replace(0);
        table.Default = Mat("atlas");
        r.Replace(1);
        Assert.Empty(table.Overrides);
        // Assert.Single fails on no match as well as on two, so it holds both that the message was
        // logged and that it was logged once.
        Assert.Single(_console.Lines, l => l.Text.Contains("Bare") && l.Text.Contains("no skeleton renderer"));
        Assert.Single(_console.Lines, l => l.Text.Contains("NoDefault") && l.Text.Contains("no default material"));
        Assert.Single(_console.Lines, l => l.Text.Contains("NoDefault") && l.Text.Contains("entry 1 is missing"));
    }

    [Fact]
    public void SetMat_swaps_the_default_once_per_index_unless_forced_and_index_0_takes_the_swap_back()
    {
        var go = new SceneObject("Imp");
        var table = go.AddComponent<OverrideTable>();
        var r = go.AddComponent<RiggMatReplacer>();
        var (def, red, gold) = (Mat("default"), Mat("red"), Mat("gold"));
        r.matList = [def, red, gold];
        r.SetMat(2, false);
        // Entry 0 of matList is the material being replaced, and the index picks its replacement.
        // The same index again without force is skipped, so Sets stays at 1; force sets it again.
        r.SetMat(2, false);
        Assert.Equal(1, table.Sets);
        Assert.Same(gold, table.Overrides[def]);
        r.SetMat(2, true);
        Assert.Equal(2, table.Sets);
        // Valid indices are 0 to 2. Both calls fall outside and must leave the current index at 2.
        r.SetMat(3, false);
        r.SetMat(-1, false);
        Assert.Equal(2, r.overrideMatIndex);
        r.SetMat(1, false);
        Assert.Same(red, table.Overrides[def]);
        r.SetMat(0, false);
        Assert.Empty(table.Overrides);
        Assert.Equal(0, r.overrideMatIndex);
        // Only three channels are passed; the alpha arrives as 255.
        r.SetColor(255, 128, 0);
        Assert.Equal(new Color32(255, 128, 0, 255), table.Tint);
    }

    [Fact]
    public void SetMat_without_a_default_entry_logs_its_error_once_and_changes_nothing()
    {
        var go = new SceneObject("Ghost");
        var table = go.AddComponent<OverrideTable>();
        var r = go.AddComponent<RiggMatReplacer>();
        r.matList = [null, Mat("red")];
        // With entry 0 null there is no key to override, so the index stays 0. The forced second
        // call fails the same way but adds no second error.
        r.SetMat(1, false);
        r.SetMat(1, true);
        Assert.Empty(table.Overrides);
        Assert.Equal(0, r.overrideMatIndex);
        Assert.Single(_console.Lines, l => l.Type == LogType.Error && l.Text.Contains("<Rigg> Ghost没有默认材质："));
        var bare = new SceneObject("Bare").AddComponent<RiggMatReplacer>();
        bare.matList = [Mat("d"), Mat("e")];
        // The list is valid but there is no renderer to hold the swap, so the index must not move,
        // and SetColor must return without throwing.
        bare.SetMat(1, false);
        bare.SetColor(1, 2, 3);
        Assert.Equal(0, bare.overrideMatIndex);
    }
}
