/*
 * Exercises widgets as a player would, through simulated mouse and key frames, and checks their
 * state, the selection and the events they raise. Keys plays one key press and Grid supplies four
 * named buttons that record their clicks; the mouse goes through UIFixture. The selection is held
 * by the fixture's PointerSystem and mirrored in each button's IsSelected, so some tests check
 * both. ListenerEvent is tested on its own, without a world.
 */
using System.Numerics;
using Tollmire.Engine.Logging;
using Tollmire.Engine.UI;

namespace Tollmire.Engine.Tests.UI;

/// <summary>The states widgets show, selection and keyboard navigation, and listener events.</summary>
public class WidgetStateAndKeyboardTests
{
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A frame with <paramref name="keys"/> pressed together, then a frame with them released.</summary>
    internal static void Keys(UIFixture ui, params Key[] keys)
    {
        // Both halves need a frame of their own: without the release, a second call with the same
        // key would find it still held and not count as a new press. Keys given together go down
        // in the same frame, which is what makes Shift with Tab work.
        Input.BeginFrame();
        foreach (var k in keys) Input.SetKey(k, true);
        ui.World.Step(1 / 60f);
        Input.BeginFrame();
        foreach (var k in keys) Input.SetKey(k, false);
        ui.World.Step(1 / 60f);
    }

    [Fact]
    public void AButtonShowsHighlightPressSelectionAndDisabledThroughItsTint()
    {
        var ui = new UIFixture();
        var r = UIFixture.Rect(ui.Root, "b", V(100, -100), V(100, 50));
        var image = UIFixture.With<Image>(r);
        var button = UIFixture.With<Button>(r);
        // The button covers x 100 to 200 and y 100 to 150 in screen pixels, so (150, 120) is on it
        // and this point is well clear.
        var far = V(700, 500);

        ui.Frame(far, false);
        Assert.Equal((WidgetState.Normal, button.IdleTint), (button.State, image.Tint));
        ui.Frame(V(150, 120), false);
        Assert.Equal((WidgetState.Highlighted, button.HighlightTint), (button.State, image.Tint));
        ui.Frame(V(150, 120), true);
        Assert.Equal((WidgetState.Pressed, button.PressedTint), (button.State, image.Tint));
        ui.Frame(far, false); // released elsewhere: no click, but the press selected it
        Assert.Equal((WidgetState.Selected, button.SelectedTint), (button.State, image.Tint));

        var group = ui.Canvas.SceneObject.AddComponent<UIGroup>();
        group.Interactable = false;
        ui.Frame(far, false);
        // The button's own flag has not been touched; a group on the canvas above it is enough to
        // disable it.
        Assert.False(button.IsInteractable);
        Assert.Equal(WidgetState.Disabled, button.State);
        button.Interactable = true; // applying the state shows what the group decides
        Assert.Equal(button.DisabledTint, image.Tint);
    }

    [Fact]
    public void SpriteSwapShowsTheStatesSpriteAndFallsBackToTheImagesOwn()
    {
        var ui = new UIFixture();
        var r = UIFixture.Rect(ui.Root, "b", V(100, -100), V(100, 50));
        var image = UIFixture.With<Image>(r);
        var own = new Tollmire.Engine.Rendering.Sprite("own", new Tollmire.Engine.Assets.Texture(1, 1, new byte[4]), V(1, 1));
        var pressed = new Tollmire.Engine.Rendering.Sprite("pressed", new Tollmire.Engine.Assets.Texture(1, 1, new byte[4]), V(1, 1));
        image.Sprite = own;
        var button = UIFixture.With<Button>(r);
        // In this mode the state shows in the sprite alone, so the tint is expected to stay white
        // to the end.
        button.Transition = WidgetTransition.SpriteSwap;
        button.PressedSprite = pressed;

        ui.Frame(V(150, 120), true);
        // The button is still held, so the pressed sprite must stay and not last for the first
        // frame only.
        ui.Frame(V(150, 120), true);
        Assert.Same(pressed, image.Sprite);
        ui.Frame(V(150, 120), false);
        Assert.Same(own, image.Sprite); // highlighted has no sprite of its own
        Assert.Equal(Color.White, image.Tint);
    }

    /// <summary>Four buttons in two rows: a b / c d.</summary>
    static (UIFixture ui, Button[] buttons, List<string> clicks) Grid()
    {
        // Buttons are indexed by name, a at 0 to d at 3, whatever order they are made in. The loop
        // makes c, d, a, b: for i = 0, k is 2, which gives column 0 of row 1 at (100, -200).
        var ui = new UIFixture();
        var clicks = new List<string>();
        var buttons = new Button[4];
        string[] names = ["a", "b", "c", "d"];
        for (int i = 0; i < 4; i++)
        {
            // Made in a shuffled order so that reading order is not the order of making.
            int k = (i + 2) % 4;
            var r = UIFixture.Rect(ui.Root, names[k], V(100 + 200 * (k % 2), -100 - 100 * (k / 2)), V(150, 60));
            UIFixture.With<Image>(r);
            buttons[k] = UIFixture.With<Button>(r);
            string name = names[k];
            buttons[k].ClickEvent.AddListener(() => clicks.Add(name));
        }
        // Parks the pointer in the bottom-right corner, off all four buttons, so that hovering
        // plays no part in the tests.
        ui.Frame(V(790, 590), false);
        return (ui, buttons, clicks);
    }

    [Fact]
    public void TabWalksTheWidgetsInReadingOrderAndShiftTabWalksBack()
    {
        var (ui, buttons, _) = Grid();
        var seen = new List<string>();
        // One press more than there are buttons, to show the walk wraps from d back to a. With
        // nothing selected, the first Tab takes the first widget.
        for (int i = 0; i < 5; i++)
        {
            Keys(ui, Key.Tab);
            seen.Add(ui.Pointer.Selected!.Name);
        }
        Assert.Equal(["a", "b", "c", "d", "a"], seen);
        // Backwards from a wraps to d.
        Keys(ui, Key.LeftShift, Key.Tab);
        Assert.Equal("d", ui.Pointer.Selected!.Name);

        buttons[2].Interactable = false; // passed over
        Keys(ui, Key.LeftShift, Key.Tab);
        Assert.Equal("b", ui.Pointer.Selected!.Name);

        SceneObject.Destroy(buttons[1].SceneObject); // the selected one goes: the selection with it
        ui.Frame(V(790, 590), false);
        Assert.Null(ui.Pointer.Selected);
        var again = UIFixture.Rect(ui.Root, "b2", V(300, -100), V(150, 60)); // made anew where it was
        UIFixture.With<Image>(again);
        UIFixture.With<Button>(again);
        // The new button was made last but stands where b stood, so it must come second: order
        // follows position, not age.
        ui.Frame(V(790, 590), false);
        seen.Clear();
        // c is still not interactable, so Tab goes from b2 straight to d.
        for (int i = 0; i < 3; i++)
        {
            Keys(ui, Key.Tab);
            seen.Add(ui.Pointer.Selected!.Name);
        }
        Assert.Equal(["a", "b2", "d"], seen);
        // The list keeps c, since being disabled only takes a widget out of navigation. Names are
        // sorted because the order of the list itself is not under test.
        Assert.Equal(["a", "b2", "c", "d"], UIWorld.Of(ui.World).Widgets.Select(w => w.Name).Order()); // the destroyed one left the list
    }

    [Theory]
    [InlineData("a", Key.Right, "b")]
    [InlineData("a", Key.Down, "c")]
    [InlineData("d", Key.Up, "b")]
    [InlineData("d", Key.Left, "c")]
    [InlineData("a", Key.Left, "a")] // nothing that way: the selection stays
    [InlineData("", Key.Down, "")]   // nothing selected: the arrows stay the game's
    public void ArrowsMoveTheSelectionToTheNearestWidgetThatWay(string from, Key key, string to)
    {
        var (ui, buttons, _) = Grid();
        // The position of the letter in "abcd" is the button's index in the grid.
        if (from != "") ui.Pointer.SetSelected(buttons["abcd".IndexOf(from)].SceneObject);
        Keys(ui, key);
        Assert.Equal(to, ui.Pointer.Selected?.Name ?? "");
        Assert.True(to == "" || ui.Pointer.Selected!.GetComponent<Button>()!.IsSelected);
    }

    [Fact]
    public void EnterClicksTheSelectedButtonAndPressingEmptySpaceClearsTheSelection()
    {
        var (ui, buttons, clicks) = Grid();
        // The doubled key is set down twice within one frame, so it selects a and does not go on
        // to b.
        Keys(ui, Key.Tab, Key.Tab); // one press of both: one step
        Keys(ui, Key.Enter);
        Assert.Equal(["a"], clicks);
        ui.Click(V(790, 590));
        Assert.Null(ui.Pointer.Selected);
        Assert.False(buttons[0].IsSelected);
        // With the selection gone Enter has no target, so the click list must not grow.
        Keys(ui, Key.Enter);
        Assert.Equal(["a"], clicks);
    }

    [Fact]
    public void ASliderTakesItsArrowsWhileSelectedSoTheyDoNotNavigate()
    {
        var ui = new UIFixture();
        var r = UIFixture.Rect(ui.Root, "s", V(100, -100), V(200, 30));
        UIFixture.With<Image>(r);
        var slider = UIFixture.With<Slider>(r);
        var below = UIFixture.Rect(ui.Root, "below", V(100, -200), V(200, 30));
        UIFixture.With<Image>(below);
        UIFixture.With<Button>(below);
        ui.Frame(V(790, 590), false);
        slider.Select();
        Keys(ui, Key.Right);
        // Each press moves the slider by 0.1 from 0. Keys lets go in between, so these are two
        // separate presses.
        Keys(ui, Key.Right);
        Assert.Equal(0.2f, slider.Value, 4);
        Assert.Equal("s", ui.Pointer.Selected!.Name);
        Keys(ui, Key.Down); // not the slider's axis: navigation
        Assert.Equal("below", ui.Pointer.Selected!.Name);
    }

    [Fact]
    public void ListenersAddedOrRemovedDuringAnInvokeWaitForTheNextOneAndAFailingListenerDoesNotStopTheOthers()
    {
        var log = new CaptureLogSink();
        // The log is shared by the whole process, so the sink is taken out again in the finally
        // block even when an assertion fails.
        Log.AddSink(log);
        try
        {
            var e = new ListenerEvent<int>();
            var calls = new List<string>();
            Action<int> late = v => calls.Add($"late {v}");
            Action<int> first = v => { calls.Add($"first {v}"); e.AddListener(late); };
            e.AddListener(first);
            e.AddListener(_ => throw new InvalidOperationException("broken"));
            e.AddListener(v => { calls.Add($"third {v}"); e.RemoveListener(first); });
            // Runs first, the failing listener and third. Late is added too late for this round,
            // and first is removed after it has already run.
            e.Invoke(1);
            // Runs the failing listener, third and late, in the order they were added. Third
            // removes first again, which has no effect.
            e.Invoke(2);
            Assert.Equal(["first 1", "third 1", "third 2", "late 2"], calls);
            // Once for each Invoke: the exception is logged and does not reach the caller.
            Assert.Equal(2, log.Lines.Count(l => l.Message.Contains("broken")));
            Assert.Equal(3, e.ListenerCount);
            e.RemoveListener(late);
            e.RemoveListener(late); // removing what is not there changes nothing
            Assert.Equal(2, e.ListenerCount);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void AnEventTriggerHearsItsKindsAndLeavesDragsToTheScrollViewAboveIt()
    {
        var ui = new UIFixture();
        var view = UIFixture.Rect(ui.Root, "view", V(0, 0), V(300, 300));
        UIFixture.With<Image>(view);
        var scroll = UIFixture.With<ScrollView>(view);
        var content = UIFixture.Rect(view, "content", V(0, 0), V(300, 1000));
        scroll.Content = content;
        scroll.Horizontal = false;
        // No inertia and no elastic pull, so the content rests exactly where the drag leaves it.
        scroll.Inertia = false;
        scroll.Movement = ScrollMovement.Clamped;
        var item = UIFixture.Rect(content, "item", V(0, 0), V(300, 100));
        UIFixture.With<Image>(item);
        var trigger = UIFixture.With<EventTrigger>(item);
        var seen = new List<string>();
        // Records the target's name and whether the event is a PointerEvent, so the assertion
        // covers what the listener is handed as well as the call.
        trigger.Add(TriggerType.PointerClick, e => seen.Add($"click {e.Target!.Name} {e is PointerEvent}"));
        trigger.Add(TriggerType.PointerEnter, _ => seen.Add("enter"));
        trigger.Add(TriggerType.PointerExit, _ => seen.Add("exit"));

        ui.Click(V(50, 50));
        Assert.Equal(["enter", "click item True"], seen);
        ui.Drag(V(50, 250), V(50, 100), steps: 5);
        // Five steps of 30 pixels, the first of which only starts the drag, leave 4 × 30.
        Assert.Equal(120, content.AnchoredPosition.Y, 1); // the drag starts once past the threshold
        ui.Frame(V(700, 500), false);
        Assert.Equal("exit", seen[^1]);
    }
}
