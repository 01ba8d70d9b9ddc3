/*
 * Describes the two sections of the effects page as trees of objects with named components and
 * field values. `Sections` pairs each section's button with what it is to set off: a spark system
 * that waits to be played, or a holder with two inactive rewards, both built by `Reward`. Nothing
 * is played or switched here; the tree only carries the data and the control ids. The holder finds
 * its rewards by path strings, so the section and object names used in the tree must stay in step
 * with those paths.
 */
using System.Text.Json.Nodes;

namespace ContentGen;

/// <summary>
/// The gallery's "Effects" page: a button whose click plays a burst of sparks (a particle system on the
/// panel's canvas) from the section's right half. Its texts are ids 100 up, its controls 500 up.
/// </summary>
public static class GalleryEffects
{
    /// <summary>
    /// Ids run without a gap from 100 to 104. `MotionTexts` begins at 120, so new texts here have
    /// to stay below that.
    /// </summary>
    public const int PageTitle = 100, BurstTitle = 101, BurstLabel = 102, ShowTitle = 103, ShowLabel = 104;

    /// <summary>
    /// Each section starts a new ten. The pages in `GalleryMotion` take control ids from 600, which
    /// bounds this range from above.
    /// </summary>
    public const int BurstControl = 501, ShowControl = 511;

    /// <summary>Where the reward shows, against its section's centre, and the colours of its two kinds.</summary>
    public const float ShowX = 170, ShowY = -30;

    /// <summary>
    /// `Reward` gives the one colour to both the face and its ring of sparks, so the two always
    /// match.
    /// </summary>
    public const string NormalColour = "#FFD24A", SpecialColour = "#C070FF";

    /// <summary>Where the sparks fly from, against the section's centre.</summary>
    public const float SparksX = 170, SparksY = -30;

    /// <summary>
    /// With `rateOverTime` at 0, the sparks come from the `bursts` entry alone. `Sparks` has
    /// `playOnAwake` off and waits for a call, while a reward's ring has it on inside an inactive
    /// parent, so activating the reward starts it. The alpha keys hold 1 until 0.6 of a spark's
    /// life and reach 0 at its end, so it fades in the last 40 percent. Renaming `RewardShow`,
    /// `Show`, `Normal` or `Special` means changing `obj_1` and `obj_2` too.
    /// </summary>
    public static Gallery.Section[] Sections() =>
    [
        new Gallery.Section("Burst", BurstTitle, 420,
        [
            Widgets.Button("Play", BurstControl, BurstLabel, -280, -30, 280, 110, "#FFB870"),
            new Obj("Sparks").Rect(SparksX, SparksY, 10, 10)
                .With("Engine.Render.ParticleSystem", f => f
                    .Set("duration", 0.5f).Set("loop", false).Set("playOnAwake", false)
                    .Set("startLifetime", Json.Vec(0.9f, 1.6f)).Set("startSpeed", Json.Vec(120f, 320f))
                    .Set("startSize", Json.Vec(26f, 48f)).Set("startRotation", Json.Vec(0f, 360f))
                    .Set("startColorMode", "TwoColors").Set("startColor", Json.Color("#FFE070")).Set("startColorMax", Json.Color("#FF6A30"))
                    .Set("gravityModifier", 25f).Set("maxParticles", 400).Set("rateOverTime", 0f)
                    .Set("bursts", new JsonArray(Json.Vec(0f, 90f, 1f, 0.01f)))
                    .Set("shapeType", "Circle").Set("shapeRadius", 24f)
                    .Set("colorOverLifetime", new JsonObject
                    {
                        ["colorKeys"] = new JsonArray(new JsonObject { ["color"] = "#FFFFFF", ["time"] = 0 }, new JsonObject { ["color"] = "#FFFFFF", ["time"] = 1 }),
                        ["alphaKeys"] = new JsonArray(new JsonObject { ["alpha"] = 1, ["time"] = 0 }, new JsonObject { ["alpha"] = 1, ["time"] = 0.6 }, new JsonObject { ["alpha"] = 0, ["time"] = 1 }),
                    })
                    .Set("sizeOverLifetime", new JsonObject { ["keys"] = new JsonArray(Json.Vec(0f, 1f, 0f, -0.6f), Json.Vec(1f, 0.4f, -0.6f, 0f)) })
                    .Set("randomSeed", 5)),
        ]),
        new Gallery.Section("RewardShow", ShowTitle, 420,
        [
            Widgets.Button("Reveal", ShowControl, ShowLabel, -280, -30, 280, 110, "#B8F5C0"),
            new Obj("Show").Rect(ShowX, ShowY, 300, 300)
                .With("Game.ItemShowSelecter", f => f
                    .Set("obj_1", Json.Ref("Pages/Effects/RewardShow/Show/Normal"))
                    .Set("obj_2", Json.Ref("Pages/Effects/RewardShow/Show/Special")))
                .Child(Reward("Normal", NormalColour, 130))
                .Child(Reward("Special", SpecialColour, 170)),
        ]),
    ];

    /// <summary>One kind of reward: a tinted face with a ring of sparks thrown out when it shows.</summary>
    static Obj Reward(string name, string colour, float size) =>
        new Obj(name).Rect(0, 0, size, size).Inactive()
            .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_button", Gallery.Bundle)).Set("type", "Sliced").Set("color", Json.Color(colour)).Set("raycastTarget", false))
            .Child(new Obj("Ring").Rect(0, 0, 10, 10)
                .With("Engine.Render.ParticleSystem", f => f
                    .Set("duration", 0.3f).Set("loop", false).Set("playOnAwake", true)
                    .Set("startLifetime", Json.Vec(0.5f, 0.8f)).Set("startSpeed", Json.Vec(200f, 260f))
                    .Set("startSize", Json.Vec(16f, 26f)).Set("startColor", Json.Color(colour))
                    .Set("rateOverTime", 0f).Set("maxParticles", 100)
                    .Set("bursts", new JsonArray(Json.Vec(0f, 36f, 1f, 0.01f)))
                    .Set("shapeType", "Circle").Set("shapeRadius", size / 2)
                    .Set("randomSeed", 9)));
}
