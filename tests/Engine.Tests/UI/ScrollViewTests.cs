/*
 * Drives a vertical ScrollView with simulated mouse frames and checks where its content comes to
 * rest. Make builds the view and content for one movement mode; the tests then drag, fling or turn
 * the wheel and read the content's anchored y. That y is 0 at the start of the content and grows
 * as it is scrolled towards the end.
 */
using System.Numerics;
using Tollmire.Engine.UI;

namespace Tollmire.Engine.Tests.UI;

public class ScrollViewTests
{
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A 200×300 view at the top left with a 200×1000 content hanging from its top.</summary>
    static (UIFixture ui, ScrollView view, UIRect content) Make(ScrollMovement movement)
    {
        // The content is 1000 high in a 300 high view, so the scroll range is 0 to 700.
        var ui = new UIFixture();
        var viewRect = UIFixture.Rect(ui.Root, "view", V(0, 0), V(200, 300));
        UIFixture.With<Image>(viewRect);
        var view = UIFixture.With<ScrollView>(viewRect);
        var content = UIFixture.Rect(viewRect, "content", V(0, 0), V(200, 1000));
        view.Content = content;
        view.Horizontal = false;
        view.Movement = movement;
        return (ui, view, content);
    }

    [Fact]
    public void DraggingUpMovesTheContentWithThePointerAndRaisesTheEventOncePerFrame()
    {
        var (ui, view, content) = Make(ScrollMovement.Clamped);
        int events = 0;
        view.PositionChanged += _ => events++;
        // Without this the release would leave a speed behind, and later frames could move the
        // content and raise further events.
        view.Inertia = false;
        ui.Drag(V(100, 250), V(100, 50), steps: 10);
        // The drag starts with the first 20-pixel step, past the 10-pixel threshold; that step moves nothing.
        Assert.Equal(180, content.AnchoredPosition.Y, 3);
        Assert.Equal(9, events);
        ui.Frame(V(100, 50), false);
        Assert.Equal(9, events);
    }

    [Fact]
    public void ClampedContentStopsAtItsEnds()
    {
        var (ui, view, content) = Make(ScrollMovement.Clamped);
        ui.Drag(V(100, 50), V(100, 290));
        Assert.Equal(0, content.AnchoredPosition.Y);
        content.AnchoredPosition = V(0, 650);
        // Ten steps of 28 pixels, nine of which move the content, would carry it from 650 to 902;
        // the clamp holds it at 1000 - 300.
        ui.Drag(V(100, 290), V(100, 10));
        Assert.Equal(700, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void ElasticContentStretchesPastItsStartAndSpringsBack()
    {
        var (ui, view, content) = Make(ScrollMovement.Elastic);
        ui.Drag(V(100, 50), V(100, 250));
        float pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -180, -1); // pulled down, but less than the pointer moved
        // One second of idle frames with the button up, in which the spring has to bring the
        // content back.
        for (int i = 0; i < 60; i++) ui.Frame(V(100, 250), false);
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void InertiaCarriesTheContentOnAfterAFlingAndSlowsDown()
    {
        var (ui, view, content) = Make(ScrollMovement.Elastic);
        ui.Drag(V(100, 280), V(100, 80), steps: 5);
        // Read after the release frame. The pointer rests from here on, so further travel can only
        // come from the view's own velocity.
        float released = content.AnchoredPosition.Y;
        Assert.True(view.Velocity.Y > 0);
        ui.Frame(V(100, 80), false);
        float speed1 = view.Velocity.Y;
        for (int i = 0; i < 10; i++) ui.Frame(V(100, 80), false);
        Assert.True(content.AnchoredPosition.Y > released);
        Assert.True(view.Velocity.Y < speed1);
    }

    [Fact]
    public void WheelScrollsTowardsTheStartWhenTurnedUp()
    {
        var (ui, view, content) = Make(ScrollMovement.Clamped);
        content.AnchoredPosition = V(0, 300);
        // Fed by hand because the fixture's Frame has no wheel argument; the order is the same,
        // input between BeginFrame and the step.
        Input.BeginFrame();
        Input.SetMousePosition(V(100, 100));
        Input.AddScroll(2);
        ui.World.Step(1 / 60f);
        Assert.Equal(300 - 2 * view.WheelSensitivity, content.AnchoredPosition.Y, 3);
    }
}
