/*
 * Checks how pointer input turns into press, click and drag events, and how buttons, toggles and
 * sliders answer them. UIFixture plays the pointer: Click and Drag run a whole gesture, while
 * Frame gives one step with a position and a button state. Recorder and ScriptDrag write what they
 * receive to a list, so tests compare the exact sequence. Events start from the graphic under the
 * pointer, which is why the targets carry an Image.
 */
using System.Numerics;
using Tollmire.Engine.UI;

namespace Tollmire.Engine.Tests.UI;

public class PointerTests
{
    static Vector2 V(float x, float y) => new(x, y);

    sealed class Recorder : Component, IPressHandler, IReleaseHandler, IClickHandler, IDragStartHandler, IDragMoveHandler, IDragEndHandler
    {
        public readonly List<string> Events = [];
        public void OnPress(PointerEvent e) => Events.Add("press");
        public void OnRelease(PointerEvent e) => Events.Add("release");
        public void OnClick(PointerEvent e) => Events.Add("click");
        public void OnDragStart(PointerEvent e) => Events.Add("dragStart");
        public void OnDragMove(PointerEvent e) => Events.Add("drag");
        public void OnDragEnd(PointerEvent e) => Events.Add("dragEnd");
    }

    [Fact]
    public void PressAndReleaseInPlaceClickWhileMovingPastTheThresholdDrags()
    {
        var ui = new UIFixture();
        var r = UIFixture.Rect(ui.Root, "target", V(0, 0), V(300, 300));
        UIFixture.With<Image>(r);
        var rec = UIFixture.With<Recorder>(r);

        ui.Click(V(50, 50));
        Assert.Equal(["press", "release", "click"], rec.Events);

        rec.Events.Clear();
        ui.Drag(V(50, 50), V(50, 150), steps: 4);
        // Four steps of 25 units: the first already passes the threshold and raises both dragStart
        // and a drag. The release comes before dragEnd, and a drag gives no click.
        Assert.Equal(["press", "dragStart", "drag", "drag", "drag", "drag", "release", "dragEnd"], rec.Events);

        rec.Events.Clear();
        ui.Drag(V(50, 50), V(55, 50), steps: 2); // under the drag threshold
        Assert.Equal(["press", "release", "click"], rec.Events);
    }

    sealed class ScriptDrag : Component, IDragReceiver
    {
        public readonly List<string> Events = [];
        public void OnDragStarted(PointerEvent e) => Events.Add($"begin {e.Position.Y} {e.IsDragging}");
        public void OnDragMoved(PointerEvent e) => Events.Add($"drag {e.Position.Y} {e.Delta.Y}");
        public void OnDragEnded(PointerEvent e) => Events.Add($"end {e.Position.Y} {e.IsDragging}");
    }

    [Fact]
    public void ScriptFacingDragHandlersHearTheDragOfTheirOwnObjectOnly()
    {
        var ui = new UIFixture();
        var list = UIFixture.Rect(ui.Root, "list", V(0, 0), V(300, 300));
        UIFixture.With<Image>(list);
        var outer = UIFixture.With<ScriptDrag>(list);
        var card = UIFixture.Rect(list, "card", V(0, 0), V(100, 100));
        UIFixture.With<Image>(card);
        var inner = UIFixture.With<ScriptDrag>(card);

        ui.Drag(V(50, 50), V(50, 90), steps: 2);
        // Pressed at 50 and moved by 20 a step, the drag begins at 70, where the threshold is
        // passed, not at the press point. IsDragging is already False at the end call.
        Assert.Equal(["begin 70 True", "drag 70 20", "drag 90 20", "end 90 False"], inner.Events);
        // The list is the card's parent and has a receiver too, but the card's drag isn't passed
        // up to it.
        Assert.Empty(outer.Events);
    }

    [Fact]
    public void EventsGoToTheNearestHandlerAboveTheHitGraphic()
    {
        var ui = new UIFixture();
        var card = UIFixture.Rect(ui.Root, "card", V(0, 0), V(300, 300));
        UIFixture.With<Image>(card);
        var rec = UIFixture.With<Recorder>(card);
        var icon = UIFixture.Rect(card, "icon", V(10, -10), V(50, 50));
        UIFixture.With<Image>(icon);

        ui.Click(V(20, 20));
        Assert.Equal(["press", "release", "click"], rec.Events);
        // CurrentObject is the object that was hit, not the one that handled the events.
        Assert.Equal("icon", ui.Pointer.Pointer.CurrentObject?.Name);
    }

    [Fact]
    public void ButtonClicksOnlyWhenInteractableAndReleasedOverItself()
    {
        var ui = new UIFixture();
        var r = UIFixture.Rect(ui.Root, "button", V(0, 0), V(100, 100));
        UIFixture.With<Image>(r);
        var button = UIFixture.With<Button>(r);
        int clicks = 0;
        button.Clicked += () => clicks++;

        ui.Click(V(50, 50));
        Assert.Equal(1, clicks);

        // Done frame by frame because press and release must differ in place: pressed over the
        // button, moved off while held, then let go outside it.
        ui.Frame(V(50, 50), false);
        ui.Frame(V(50, 50), true);
        ui.Frame(V(400, 400), true);
        ui.Frame(V(400, 400), false);
        Assert.Equal(1, clicks); // released elsewhere

        button.Interactable = false;
        ui.Click(V(50, 50));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TogglesFlipOnClickAndARadioGroupKeepsOneOn()
    {
        var ui = new UIFixture();
        // The group sits on an object of its own; toggles join through their Group property, not
        // as children.
        var group = new SceneObject("group").AddComponent<RadioGroup>();
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var r = UIFixture.Rect(ui.Root, $"t{i}", V(i * 100, 0), V(90, 90));
            UIFixture.With<Image>(r);
            var check = UIFixture.Rect(r, "check", V(0, 0), V(20, 20));
            toggles[i] = UIFixture.With<Toggle>(r);
            toggles[i].Checkmark = UIFixture.With<Image>(check);
            toggles[i].Group = group;
            // A for loop shares one variable between its passes, so a handler using i would report
            // t3 for each toggle.
            int n = i;
            toggles[i].ValueChanged += on => changes.Add($"t{n}:{on}");
        }
        ui.Click(V(10, 10));
        ui.Click(V(110, 10));
        // The group switches the old toggle off before the new one reports itself on.
        Assert.Equal(["t0:True", "t0:False", "t1:True"], changes);
        Assert.Same(toggles[1], group.ActiveToggle);
        Assert.True(toggles[1].Checkmark!.Enabled);
        Assert.False(toggles[0].Checkmark!.Enabled);

        ui.Click(V(110, 10)); // the only one on can't be switched off
        Assert.True(toggles[1].IsOn);
        group.AllowNoneOn = true;
        ui.Click(V(110, 10));
        Assert.Null(group.ActiveToggle);
    }

    /// <summary>
    /// At x = 25 on a slider 100 wide, left to right gives 0.25 * 8 = 2 and right to left gives
    /// 0.75 * 8 = 6.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 25f, 0.25f, 7f)]
    [InlineData(SliderDirection.RightToLeft, 25f, 0.75f, 1f)]
    public void SliderTakesItsValueFromThePointer(SliderDirection direction, float x, float expected, float afterDrag)
    {
        var ui = new UIFixture();
        var r = UIFixture.Rect(ui.Root, "slider", V(0, 0), V(100, 20));
        UIFixture.With<Image>(r);
        var fill = UIFixture.Rect(r, "fill", V(0, 0), V(0, 0));
        var slider = UIFixture.With<Slider>(r);
        slider.Direction = direction;
        slider.FillRect = fill;
        slider.Min = 0;
        slider.Max = 8;
        // Outside the range 0 to 8, so a match below shows that ValueChanged was raised.
        float reported = -1;
        slider.ValueChanged += v => reported = v;

        ui.Click(V(x, 10));
        Assert.Equal(expected * 8, slider.Value, 3);
        Assert.Equal(slider.Value, reported);
        // From right to left the fill hangs on the right edge, so its right anchor is 1.
        Assert.Equal(direction == SliderDirection.LeftToRight ? expected : 1, fill.AnchorMax.X, 3);

        slider.RoundToWhole = true;
        // Ends at x = 85: 0.85 * 8 = 6.8 rounds to 7, and the other way 0.15 * 8 = 1.2 rounds to
        // 1.
        ui.Drag(V(x, 10), V(x + 60, 10));
        Assert.Equal(afterDrag, slider.Value); // 85 of 100 along the slider, rounded
    }
}
