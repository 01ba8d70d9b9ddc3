/*
 * Takes 2D skeletons from JSON text to drawn pixels. The early tests parse the Chain file through
 * Data, pose a skeleton with an animation state and compare bone positions worked out by hand;
 * others feed in bad or oversized files, or load through a bundle and a template. The renderer
 * tests add a camera, step the host one frame and inspect the draw list it leaves, and one test
 * opens a window and reads colours from a screenshot. Chain, Arms and Data supply the common
 * input, so a change to Chain's numbers shifts expected values throughout the class.
 */
using System.Numerics;
using System.Text;
using Engine.Animation;
using Engine.Assets;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Engine.Tests.Assets;
using Engine.Tests.Render;

namespace Engine.Tests.Animation;

/// <summary>2D skeletons: the file, world poses, animations by name, and drawing with overrides and a tint.</summary>
public sealed class SkeletonTests : EngineTestBase
{
    /// <summary>
    /// The window test turns screen positions into image pixels with these same two numbers, so
    /// they must change together.
    /// </summary>
    public SkeletonTests()
    {
        Screen.width = 1080;
        Screen.height = 1920;
    }

    // A chain root -> upper -> lower: the upper bone points up from (1, 0), the lower carries on up
    // from the upper's tip at (1, 2). Each arm is a 2 x 0.5 quad along its bone.
    internal const string Chain = """
    {
      "bones": [
        {"name": "root"},
        {"name": "lower", "parent": "upper", "x": 2, "length": 2},
        {"name": "upper", "parent": "root", "x": 1, "rotation": 90, "length": 2}
      ],
      "atlases": [{"texture": "arms", "regions": [
        {"name": "red", "x": 0, "y": 0, "width": 4, "height": 4},
        {"name": "green", "x": 0, "y": 4, "width": 4, "height": 4}
      ]}],
      "attachments": [
        {"name": "upperArm", "region": "red", "x": 1, "width": 2, "height": 0.5},
        {"name": "lowerArm", "region": "green", "x": 1, "width": 2, "height": 0.5},
        {"name": "lowerAlt", "region": "red", "x": 1, "width": 2, "height": 0.5}
      ],
      "slots": [
        {"name": "upper", "bone": "upper", "attachment": "upperArm"},
        {"name": "lower", "bone": "lower", "attachment": "lowerArm", "color": [1, 1, 1, 1]}
      ],
      "animations": {
        "bend": {
          "duration": 1,
          "bones": {
            "root": {"translate": [{"time": 0, "x": 0, "y": 0}, {"time": 1, "x": 1, "y": 0}]},
            "upper": {"rotate": [{"time": 0, "value": 0}, {"time": 0.5, "value": -90}, {"time": 1, "value": 0}]},
            "lower": {"rotate": [{"time": 0, "value": 0}, {"time": 0.25, "value": 90}],
                      "scale": [{"time": 0, "x": 1, "y": 1, "curve": "stepped"}, {"time": 0.75, "x": 2, "y": 1}]}
          },
          "slots": {
            "lower": {
              "attachment": [{"time": 0, "name": "lowerArm"}, {"time": 0.375, "name": "lowerAlt"}],
              "color": [{"time": 0, "color": [1, 1, 1, 1]}, {"time": 1, "color": [0, 0, 0, 1]}]
            }
          }
        },
        "idle": {"duration": 0.5}
      }
    }
    """;

    /// <summary>A 4 x 8 picture: the top four rows red, the bottom four green.</summary>
    internal static Texture2D Arms()
    {
        // Four bytes a pixel, row after row: pixel (1, 4) starts at (4 x 4 + 1) x 4 = 68 and is
        // green. The split at row 4 matches the "red" and "green" regions in Chain.
        var px = new byte[4 * 8 * 4];
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                int i = (y * 4 + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = y < 4 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)255, (byte)0, (byte)255);
            }
        }
        return new Texture2D("arms", new GpuTexture(4, 8, px));
    }

    /// <summary>
    /// Parses a file that must be good; a refusal fails the test with the parser's own reason as
    /// its message. The picture is made once outside the lookup, so atlases naming "arms" share one
    /// texture, and other names get null.
    /// </summary>
    internal static SkeletonData Data(string json = Chain)
    {
        var arms = Arms();
        Assert.True(SkeletonData.TryParse("chain", Encoding.UTF8.GetBytes(json), n => n == "arms" ? arms : null, out var data, out var reason), reason);
        return data!;
    }

    /// <summary>
    /// Compares world positions within 1e-4, since they come out of sines and cosines and are
    /// seldom exact.
    /// </summary>
    static void Near(Vector2 want, SkeletonBone bone)
    {
        Assert.True(MathF.Abs(want.X - bone.worldX) < 1e-4f && MathF.Abs(want.Y - bone.worldY) < 1e-4f, $"{bone.name} at ({bone.worldX}, {bone.worldY}), want {want}");
    }

    /// <summary>
    /// Compares directions, not numbers, by bringing the difference into -180 to 180. Wanting -90
    /// and reading 269.9995 gives 359.9995, which becomes -0.0005 and passes.
    /// </summary>
    static void Angle(float want, SkeletonBone bone)
    {
        float d = (bone.worldRotationX - want) % 360f;
        if (d > 180) d -= 360;
        if (d < -180) d += 360;
        Assert.True(MathF.Abs(d) < 1e-3f, $"{bone.name} turned {bone.worldRotationX}, want {want}");
    }

    [Fact]
    public void A_chain_of_bones_is_posed_parent_first_from_set_up_and_by_an_animation_at_eighth_seconds()
    {
        var sk = new Skeleton(Data());
        var (root, upper, lower) = (sk.FindBone("root")!, sk.FindBone("upper")!, sk.FindBone("lower")!);
        // Declared child before parent: the order of working out is still parent first.
        Near(new(0, 0), root);
        Near(new(1, 0), upper);
        Angle(90, upper);
        Near(new(1, 2), lower);
        Angle(90, lower);
        // One unit along the lower bone, which points up from (1, 2), is (1, 3). Rounding drops
        // the small error of the 90 degree turn.
        Assert.Equal(new Vector2(1, 3), Vector2.Round(lower.LocalToWorld(new Vector2(1, 0))));

        var state = new SkeletonAnimationState(sk);
        Assert.True(state.SetAnimation("bend", loop: false));
        // Update also works out the world pose: the bones are read straight afterwards with no
        // further call. Rotation keys add to the set-up angle, so halfway to the -90 key the upper
        // bone stands at 90 - 45 = 45.
        state.Update(0.125f);
        state.Update(0.125f);
        // t = 0.25: the root moved a quarter, the upper bone turned back 45, the lower one 90 more.
        float r2 = MathF.Sqrt(2);
        Near(new(0.25f, 0), root);
        Near(new(1.25f, 0), upper);
        Angle(45, upper);
        // The lower bone sits 2 along its parent, which at 45 degrees is √2 in both directions
        // from (1.25, 0). Its own 90 on top of the parent's 45 makes the 135 below.
        Near(new(1.25f + r2, r2), lower);
        Angle(135, lower);
        Assert.Equal(0.75f, sk.FindSlot("lower")!.color.r, 4);

        state.Update(0.125f);
        state.Update(0.125f);
        // t = 0.5: the upper bone lies flat, the lower one holds its last key; its stepped scale has not come yet.
        Near(new(1.5f, 0), upper);
        Angle(0, upper);
        Near(new(3.5f, 0), lower);
        Angle(90, lower);
        // A stepped key holds its value until the next one. Blended, the scale at 0.5 s would
        // already be about 1.67 on its way to 2 at 0.75 s.
        Assert.Equal(1f, lower.worldScaleX, 4);
        state.Update(0.25f);
        Assert.Equal(2f, lower.worldScaleX, 4);
    }

    [Fact]
    public void Attachments_switch_by_key_and_setting_up_again_or_a_new_skeleton_restores_the_set_up_pose()
    {
        var sk = new Skeleton(Data());
        var slot = sk.FindSlot("lower")!;
        var state = new SkeletonAnimationState(sk);
        var completed = new List<string>();
        state.Complete += completed.Add;
        state.SetAnimation("bend", loop: true);
        var seen = new List<string?>();
        // Eleven steps run to 1.375 s, past one wrap and up to the 0.375 s switch of the second
        // round. The eighth lands exactly on 1.0 and already shows the first key again.
        for (int i = 0; i < 11; i++)
        {
            state.Update(0.125f);
            seen.Add(slot.attachment?.Name);
        }
        // Switches at 0.375; back to the first key after the wrap at 1.0.
        Assert.Equal(["lowerArm", "lowerArm", "lowerAlt", "lowerAlt", "lowerAlt", "lowerAlt", "lowerAlt", "lowerArm", "lowerArm", "lowerArm", "lowerAlt"], seen);
        Assert.Equal(["bend"], completed);

        sk.SetToSetupPose();
        // Setting up restores the local values; the world transforms are worked out again before
        // the bone's position is read.
        sk.UpdateWorldTransform();
        Near(new(1, 2), sk.FindBone("lower")!);
        Assert.Equal("lowerArm", slot.attachment?.Name);
        Assert.Equal(Color.white, slot.color);

        // Played once: one completion, then the last pose holds.
        Assert.True(state.SetAnimation("idle", loop: false));
        // A name that is not there returns false and leaves the running animation alone, which the
        // next line confirms.
        Assert.False(state.SetAnimation("missing", loop: false));
        Assert.Equal("idle", state.current?.Name);
        for (int i = 0; i < 8; i++) state.Update(0.125f);
        // Eight steps are twice idle's 0.5 s, yet it completes once. Leaving bend partway through
        // its second round added no completion for it.
        Assert.Equal(["bend", "idle"], completed);
        Assert.True(state.isComplete);
    }

    [Fact]
    public void The_component_reinitialises_its_skeleton_and_state_and_plays_by_name_on_the_clock()
    {
        var go = new SceneObject("hero");
        var anim = go.AddComponent<SkeletonAnimation>()!;
        anim.skeletonData = Data();
        anim.animationName = "bend";
        // Fifteen frames are about 0.25 s, by which time the upper bone has turned well away from
        // its set-up angle of 90.
        for (int i = 0; i < 15; i++) Host.Step(1f / 60f);
        var before = anim.skeleton!;
        Assert.True(before.FindBone("upper")!.rotation < 90);
        Assert.Equal(anim.skeletonData!.defaultMaterial, anim.skeletonMaterial);
        Assert.Same(anim.skeletonData.Atlases[0].materials[0], anim.skeletonMaterial);

        anim.Initialize(true);
        // The old skeleton is replaced, not reset, so a reference taken earlier, like before, no
        // longer belongs to the component.
        Assert.NotSame(before, anim.skeleton);
        // Built anew, the named animation starts again from its start.
        Assert.Equal(0f, anim.state!.time);
        Assert.Equal("bend", anim.animationName);
        Assert.Equal(90f, anim.skeleton!.FindBone("upper")!.rotation, 3);

        using var log = EngineConsole.StartCapture();
        // The setter checks the name: an unknown one is logged and the previous name stays.
        anim.animationName = "nope";
        Assert.Contains(log.Lines, l => l.Text.Contains("no animation 'nope'"));
        Assert.Equal("bend", anim.animationName);
    }

    /// <summary>
    /// Pairs a file with a piece of the reason it must be refused for. The number 1e999 is valid
    /// JSON but too large for a float, so it tests the finite check, not the syntax. The ancestor
    /// check has two rows because a loop may run over two bones or be one bone naming itself.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{\"bones\": [", "not JSON" },
        { "[]", "not an object" },
        { "{\"bones\": []}", "no bones" },
        { "{\"bones\": [{\"name\": \"a\"}], \"slots\": [{\"name\": \"s\", \"bone\": \"b\"}]}", "names bone 'b', which is missing" },
        { "{\"bones\": [{\"name\": \"a\", \"parent\": \"b\"}, {\"name\": \"b\", \"parent\": \"a\"}]}", "its own ancestor" },
        { "{\"bones\": [{\"name\": \"a\", \"parent\": \"a\"}]}", "its own ancestor" },
        { "{\"bones\": [{\"name\": \"a\", \"x\": 1e999}]}", "finite" },
        { "{\"bones\": [{\"name\": \"a\"}], \"animations\": {\"x\": {\"bones\": {\"a\": {\"rotate\": [{\"time\": 0, \"value\": -1e999}]}}}}}", "finite" },
        { "{\"bones\": [{\"name\": \"a\"}], \"animations\": {\"x\": {\"bones\": {\"a\": {\"rotate\": [{\"time\": 1}, {\"time\": 0}]}}}}}", "go back" },
        { "{\"bones\": [{\"name\": \"a\", \"x\": \"far\"}]}", "not a number" },
        { "{\"bones\": [{\"name\": \"a\"}], \"slots\": [{\"name\": \"s\", \"bone\": \"a\", \"attachment\": \"none\"}]}", "attachment 'none', which is missing" },
        { "{\"bones\": [{\"name\": \"a\"}], \"atlases\": [{\"regions\": [{\"name\": \"r\", \"width\": 0, \"height\": 4}]}]}", "empty size" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_reason(string json, string reason)
    {
        using var log = EngineConsole.StartCapture();
        // The lookup finds no texture at all, so the reason has to come from the file's own
        // contents.
        Assert.False(SkeletonData.TryParse("bad", Encoding.UTF8.GetBytes(json), _ => null, out var data, out var why));
        Assert.Null(data);
        Assert.Contains(reason, why);
    }

    [Theory]
    [InlineData("bones", "bones")]
    [InlineData("slots", "slots")]
    [InlineData("attachments", "attachments")]
    [InlineData("regions", "regions")]
    [InlineData("keys", "keys")]
    [InlineData("animations", "animations")]
    [InlineData("atlases", "atlases")]
    public void Counts_over_their_limit_are_refused_before_anything_is_built(string limit, string reason)
    {
        // The limits here lie below what Chain holds: 3 bones, 2 slots, 3 attachments, 2 regions,
        // 13 keys, 2 animations and 1 atlas. They are static, so a value set here stays in force
        // until it is reset.
        switch (limit)
        {
            case "bones": AssetLimits.SkeletonBones = 2; break;
            case "slots": AssetLimits.SkeletonSlots = 1; break;
            case "attachments": AssetLimits.SkeletonAttachments = 2; break;
            case "regions": AssetLimits.SkeletonRegions = 1; break;
            case "keys": AssetLimits.SkeletonKeys = 5; break;
            case "animations": AssetLimits.SkeletonAnimations = 1; break;
            case "atlases": AssetLimits.SkeletonAtlases = 0; break;
        }
        Assert.False(SkeletonData.TryParse("big", Encoding.UTF8.GetBytes(Chain), _ => Arms(), out _, out var why));
        Assert.Contains(reason, why);
        Assert.Contains("limit", why);
        // With the limits back, the same bytes parse, which shows that the lowered limit was the
        // sole ground for the refusal.
        AssetLimits.ResetForTests();
        Assert.True(SkeletonData.TryParse("big", Encoding.UTF8.GetBytes(Chain), _ => Arms(), out _, out why), why);
    }

    [Fact]
    public void A_bundle_loads_skeletons_with_their_atlas_picture_and_refuses_a_broken_one_with_a_log_line()
    {
        using var log = EngineConsole.StartCapture();
        var bundle = Bundle.LoadFromMemory(BundleWriter.Build("b",
        [
            new("arms", AssetKinds.Texture, PngFixture.Make(4, 8, (x, y) => y < 4 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)255, (byte)0, (byte)255))),
            new("chain", AssetKinds.Skeleton, Encoding.UTF8.GetBytes(Chain)),
            new("broken", AssetKinds.Skeleton, "{\"bones\": [{\"name\": \"a\", \"parent\": \"a\"}]}"u8.ToArray()),
        ]), Bundle.PrefixLength)!;
        var data = bundle.LoadAsset<SkeletonData>("chain")!;
        Assert.Equal(3, data.Bones.Count);
        // The file names its picture "arms" and gets the bundle's own texture object, the same one
        // a direct load returns.
        Assert.Same(bundle.LoadAsset<Texture2D>("arms"), data.defaultMaterial!.mainTexture);
        Assert.Null(bundle.LoadAsset<SkeletonData>("broken"));
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.Contains("skeleton 'broken' is refused") && l.Text.Contains("its own ancestor"));
        bundle.Unload(true);
    }

    [Fact]
    public void A_template_gives_the_component_its_skeleton_and_animation_by_name_and_it_plays_and_draws()
    {
        Cam();
        var bundle = Bundle.LoadFromMemory(BundleWriter.Build("b",
        [
            new("arms", AssetKinds.Texture, PngFixture.Make(4, 8, (x, y) => ((byte)255, (byte)255, (byte)255, (byte)255))),
            new("chain", AssetKinds.Skeleton, Encoding.UTF8.GetBytes(Chain)),
            new("hero.prefab", AssetKinds.Template, Encoding.UTF8.GetBytes("""
                {"name": "hero", "components": [{"type": "SkeletonAnimation", "fields": {"_skeletonData": {"$asset": "chain"}, "_animationName": "bend", "loop": false}}]}
                """)),
        ]), Bundle.PrefixLength)!;
        try
        {
            // The capture opens before the template is instantiated, so a warning raised while its
            // fields are filled in counts as well.
            using var log = EngineConsole.StartCapture();
            var hero = bundle.LoadAsset<ObjectTemplate>("hero.prefab")!.Instantiate()!;
            var anim = hero.GetComponent<SkeletonAnimation>()!;
            // Ninety frames are about 1.5 s of a 1 s animation. With loop false taken from the
            // template it rests on its last key, the upper bone back at 90; looping, it would be
            // near 0 halfway through the second round.
            for (int i = 0; i < 90; i++) Host.Step(1f / 60f);
            Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Warning or LogType.Error or LogType.Exception);
            Assert.Equal("bend", anim.animationName);
            Assert.True(anim.state!.isComplete);
            Assert.Equal(90f, anim.skeleton!.FindBone("upper")!.rotation, 3);
            Assert.Equal(2, anim.quadCount);
            Assert.Contains(Host.Renderer.Last!.Batches, b => ReferenceEquals(b.Material, anim.skeletonMaterial));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// Looks at the origin from z = -10 with a half height of 5 units, on black so that undrawn
    /// places read as dark.
    /// </summary>
    static Camera Cam()
    {
        var go = new SceneObject("cam");
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>()!;
        cam.orthographic = true;
        cam.orthographicSize = 5;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        return cam;
    }

    /// <summary>
    /// Runs a frame and returns the one batch that belongs to this renderer, told apart by its
    /// world matrix, a texture and 12 indices, which is two quads of six. It therefore fits only
    /// while both slots show something and share one material.
    /// </summary>
    DrawBatch SkeletonBatch(SkeletonRenderer r, out DrawList list)
    {
        Host.Step(1f / 60f);
        list = Host.Renderer.Last!;
        // A lambda cannot capture an out parameter, so the list is copied to a local first.
        var l = list;
        return Assert.Single(list.Batches, b => l.DrawOrder.Count > 0 && b.Texture is not null && b.IndexCount == 12 && b.Model == r.transform.worldMatrix);
    }

    [Fact]
    public void The_renderer_draws_one_mesh_of_its_slots_and_overrides_and_tint_change_material_and_colours()
    {
        Cam();
        var go = new SceneObject("hero");
        go.transform.position = new Vector3(-1, 0, 0);
        var r = go.AddComponent<SkeletonRenderer>()!;
        r.skeletonData = Data();
        var original = r.skeletonMaterial!;

        var batch = SkeletonBatch(r, out var list);
        Assert.Same(original, batch.Material);
        Assert.Equal(8, batch.VertexCount);
        var verts = list.Vertices.Slice(batch.VertexStart, batch.VertexCount).ToArray();
        // The upper arm: 0.5 wide about x = 1, from y = 0 to 2, in the object's space.
        Assert.Equal(new Vector3(1.25f, 0, 0), Vector3.Round(verts[0].position * 4) / 4);
        Assert.Equal(new Vector3(0.75f, 2, 0), Vector3.Round(verts[2].position * 4) / 4);
        Assert.All(verts, v => Assert.Equal(Color32.White, v.color));

        var replacement = SpriteRenderer.Unlit("replacement");
        r.SetMaterialOverride(original, replacement);
        Assert.Same(replacement, SkeletonBatch(r, out _).Material);
        // Removing an override answers true when there was one to remove.
        Assert.True(r.RemoveMaterialOverride(original));
        Assert.Same(original, SkeletonBatch(r, out _).Material);

        // The same through what the game's material swappers find on the object.
        var swapper = go.GetComponent<IMaterialOverrides>()!;
        Assert.Same(original, swapper.defaultMaterial);
        swapper.SetMaterialOverride(original, replacement);
        Assert.Same(replacement, SkeletonBatch(r, out _).Material);
        swapper.ClearMaterialOverride(original);
        Assert.Same(original, SkeletonBatch(r, out _).Material);

        // Its own instance is what the skeleton's material draws as, and an override still wins over it.
        var own = r.material;
        Assert.NotSame(original, own);
        Assert.Same(own, SkeletonBatch(r, out _).Material);
        // The key is still the skeleton's original material, not the instance now drawn in its
        // place.
        r.materialOverrides[original] = replacement;
        Assert.Same(replacement, SkeletonBatch(r, out _).Material);
        r.materialOverrides.Remove(original);

        r.tint = Color.FromBytes(255, 128, 0, 255);
        r.skeleton!.FindSlot("lower")!.color = new Color(0.5f, 1, 1, 0.5f);
        batch = SkeletonBatch(r, out list);
        verts = list.Vertices.Slice(batch.VertexStart, batch.VertexCount).ToArray();
        Assert.Equal(new Color32(255, 128, 0, 255), verts[0].color);
        // Vertex 4 is the first of the second slot. Slot colour and tint multiply: red 0.5 x 255
        // rounds to 128, green 1 x 128 stays, blue is 0 and alpha 0.5 x 255 is 128. The upper slot
        // is white, so vertex 0 shows the tint alone.
        Assert.Equal(new Color32(128, 128, 0, 128), verts[4].color);

        // A slot showing nothing draws nothing.
        r.skeleton.FindSlot("upper")!.attachment = null;
        // The count is read without stepping a frame, so the mesh is rebuilt by hand first.
        r.UpdateMesh();
        Assert.Equal(1, r.quadCount);
    }

    [Fact]
    public void Slots_of_two_atlases_draw_in_draw_order_as_runs_of_one_material_and_an_override_swaps_only_its_own()
    {
        Cam();
        var json = """
        {
          "bones": [{"name": "root"}],
          "atlases": [
            {"texture": "arms", "regions": [{"name": "a", "width": 4, "height": 4}]},
            {"texture": "arms", "regions": [{"name": "b", "width": 4, "height": 4}]}
          ],
          "attachments": [{"name": "a", "atlas": 0}, {"name": "b", "atlas": 1, "x": 0.5}],
          "slots": [
            {"name": "s1", "bone": "root", "attachment": "a"},
            {"name": "s2", "bone": "root", "attachment": "a"},
            {"name": "s3", "bone": "root", "attachment": "b"},
            {"name": "s4", "bone": "root", "attachment": "a"}
          ]
        }
        """;
        var data = Data(json);
        var r = new SceneObject("two").AddComponent<SkeletonRenderer>()!;
        r.skeletonData = data;
        // Both atlases use the same picture, yet each has a material of its own, which is what
        // splits the draw below.
        var (first, second) = (data.Atlases[0].materials[0], data.Atlases[1].materials[0]);
        Assert.Same(first, r.skeletonMaterial);
        Assert.Equal(4, r.quadCount);
        // The slots run a, a, b, a. Neighbours of one material join, but the last a cannot join
        // the first two without moving behind b, so three runs remain.
        Assert.Equal([first, second, first], [r.DrawnMaterial(0), r.DrawnMaterial(1), r.DrawnMaterial(2)]);
        var swapped = SpriteRenderer.Unlit("swapped");
        r.materialOverrides[second] = swapped;
        Host.Step(1f / 60f);
        var list = Host.Renderer.Last!;
        var mine = list.Batches.Where(b => b.Model == r.transform.worldMatrix && b.Texture is not null).ToList();
        Assert.Equal([first, swapped, first], mine.Select(b => b.Material));
        // Two quads in the first run make 12 indices and the single ones 6 each. Swapping the
        // middle material leaves the split as it was.
        Assert.Equal([12, 6, 6], mine.Select(b => b.IndexCount));
    }

    [Fact]
    public void A_steady_skeleton_allocates_nothing_per_frame_once_its_mesh_exists()
    {
        var go = new SceneObject("hero");
        var anim = go.AddComponent<SkeletonAnimation>()!;
        anim.skeletonData = Data();
        anim.animationName = "bend";
        var state = anim.state!;
        int completions = 0;
        anim.Complete += _ => completions++;
        // Twenty steps are 2.5 s, enough to pass the wraps, the attachment switch and the first
        // completions before counting starts.
        for (int i = 0; i < 20; i++)
        {
            state.Update(0.125f);
            anim.UpdateMesh();
        }
        // The counter covers the calling thread alone, which is where these direct calls run.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++)
        {
            state.Update(0.125f);
            anim.UpdateMesh();
        }
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, spent);

        // Whole frames drawing the playing skeleton cost no more than the same frames drawing only a sprite.
        anim.enabled = false;
        Cam();
        WorldRenderTests.SpriteAt("sprite", new Vector3(-2, 0, 0), Color.red, "Default", 0);
        // Thirty frames settle what is built on first use, then 300 are measured. The same
        // function serves both runs, so whatever the host spends on a frame is in both figures and
        // only the skeleton's share differs.
        long Frames()
        {
            for (int i = 0; i < 30; i++) Host.Step(1f / 60f);
            long at = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) Host.Step(1f / 60f);
            return GC.GetAllocatedBytesForCurrentThread() - at;
        }
        long spriteOnly = Frames();
        anim.enabled = true;
        float was = state.time;
        long withSkeleton = Frames();
        // Guards against an empty comparison: a skeleton that did not advance would cost nothing.
        // The 330 frames are 5.5 s, not a whole number of 1 s rounds, so the time differs even if
        // it wraps.
        Assert.NotEqual(was, state.time);
        Assert.True(withSkeleton <= spriteOnly, $"{withSkeleton} bytes with the skeleton, {spriteOnly} without");
        // The 2020 direct steps alone cover 252.5 s, or 252 rounds, so the event must have fired
        // on the wraps and not just at the start.
        Assert.True(completions >= 250);
        Assert.Equal(2, anim.quadCount);
    }

    [WindowFact]
    public void In_a_window_a_bent_limb_is_drawn_where_its_bones_put_it()
    {
        using var host = new WindowHost("skeleton test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        var cam = Cam();
        var go = new SceneObject("hero");
        var anim = go.AddComponent<SkeletonAnimation>()!;
        anim.skeletonData = Data();
        anim.animationName = "bend";
        anim.timeScale = 0;
        // Posed at 0.25 s: the upper arm leans 45 degrees, the lower one turns up-left from its tip.
        anim.state!.timeScale = 1;
        anim.state.Update(0.25f);
        using var log = EngineConsole.StartCapture();
        host.RunFrames(3);
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        var path = Path.Combine(TempDir, "skeleton.png");
        ScreenCapture.CaptureScreenshot(path);
        // The file is read after one more frame has run, not straight after the request.
        host.RunFrames(1);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlue);
        // The window is scaled down, so the image is narrower than the 1080 units that screen
        // points are given in; k converts between the two.
        float k = image.Width / 1080f;
        (int R, int G, int B) At(Vector2 world)
        {
            var s = cam.WorldToScreenPoint(new Vector3(world, 0));
            // Screen Y grows upwards while image rows run down, hence 1920 - Y, and a pixel takes
            // three bytes. In an image 270 wide, k is 0.25 and the centre (540, 960) is column 135
            // of row 240, at byte (240 x 270 + 135) x 3 = 194805.
            int i = ((int)((1920 - s.Y) * k) * image.Width + (int)(s.X * k)) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // One unit at 45 degrees is h in both directions. The upper arm's middle is one unit from
        // (1.25, 0); the lower arm starts at the tip, 2h further on both axes, and its middle lies
        // one unit up and to the left of that.
        float h = MathF.Sqrt(0.5f);
        var upperMid = At(new Vector2(1.25f + h, h));
        var lowerMid = At(new Vector2(1.25f + 2 * h - h, 2 * h + h));
        // In the set-up pose the lower arm covers y 2 to 4 around x = 1, so this point would be
        // green if the bones had not moved it.
        var setUpLower = At(new Vector2(1, 3.2f));
        Assert.True(upperMid.R > 200 && upperMid.G < 60, $"upper arm {upperMid}");
        // Green, darkened a quarter by the slot's colour key.
        Assert.True(lowerMid.G is > 170 and < 215 && lowerMid.R < 60, $"lower arm {lowerMid}");
        Assert.True(setUpLower.R < 30 && setUpLower.G < 30, $"where the lower arm was set up {setUpLower}");
    }
}
