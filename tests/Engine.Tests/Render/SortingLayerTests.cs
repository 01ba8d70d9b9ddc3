/*
 * Puts two boxes of the same size at the same place on two canvases, so that sorting alone decides
 * which is on top. The draw order is read back to front from the headless host's last list, the
 * hits front to back from the event system.
 */
using System.Numerics;
using Engine.Render;
using Engine.Ui;
using static Engine.Tests.Ui.UiFixtures;

namespace Engine.Tests.Render;

/// <summary>Sorting layers come before orders, for drawing and for the pointer alike.</summary>
public sealed class SortingLayerTests : EngineTestBase
{
    [Fact]
    public void A_canvas_of_a_later_layer_draws_and_is_hit_above_a_higher_order_of_an_earlier_one()
    {
        SortingLayer.Add("Front");
        var back = MakeCanvas("back", sortingOrder: 100);
        var front = MakeCanvas("front", sortingOrder: 0);
        front.sortingLayerName = "Front";
        var under = DrawFixtures.Add<Ui.Box>("under", back.transform, Vector2.Zero, new Vector2(200, 200));
        var over = DrawFixtures.Add<Ui.Box>("over", front.transform, Vector2.Zero, new Vector2(200, 200));
        var host = new Engine.Loop.HeadlessHost();
        host.Step(0.016f);
        var list = host.Renderer.Last!;
        Assert.Equal([under, over], list.DrawOrder.Cast<Graphic>());

        var events = new Engine.Scene.SceneObject("events").AddComponent<EventSystem>();
        var hits = new List<RaycastResult>();
        // The middle of the 1080 by 1920 screen, which both boxes cover.
        events.RaycastAll(new Vector2(540, 960), hits);
        Assert.Equal("over", hits[0].gameObject!.name);

        // A layer nobody listed sorts as the first one.
        front.sortingLayerName = "Nowhere";
        // With both canvases in the first layer the orders decide again: 0 draws before 100.
        host.Step(0.016f);
        Assert.Equal([over, under], host.Renderer.Last!.DrawOrder.Cast<Graphic>());
    }
}
