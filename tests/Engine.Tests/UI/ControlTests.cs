/*
 * Drives a scrollbar, dropdown and input field as a user would, with pointer positions, key
 * presses and typed text, and checks values, events and what is shown. Builder methods set up one
 * control in a fresh UI fixture and run a frame so that its layout is in place before the test
 * acts. Screen positions run downwards from the top left, while rectangles are placed with
 * negative Y to go down. Input and clipboard are static, so they are reset around the tests.
 */
using System.Numerics;
using Tollmire.Engine.Rendering;
using Tollmire.Engine.UI;

namespace Tollmire.Engine.Tests.UI;

/// <summary>Scrollbar, dropdown and input field driven through the pointer and the keyboard.</summary>
public sealed class ControlTests : IDisposable
{
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The clipboard is static: it is cleared before the test as well as after it, so text left
    /// from elsewhere can't be pasted here.
    /// </summary>
    public ControlTests() => TextClipboard.Reset();

    public void Dispose()
    {
        TextClipboard.Reset();
        Input.Reset();
    }

    static void Keys(UIFixture ui, params Key[] keys) => WidgetStateAndKeyboardTests.Keys(ui, keys);

    /// <summary>
    /// Feeds text as one frame of typing. BeginFrame comes first to start a new input frame, and
    /// the text has to be in before Step, where the focused field reads it.
    /// </summary>
    static void Type(UIFixture ui, string text)
    {
        Input.BeginFrame();
        Input.AddTypedText(text);
        ui.World.Step(1 / 60f);
    }

    /// <summary>A 300×300 view over a 300×1200 content at the top left, with a vertical bar on its right (track 20×300).</summary>
    static (UIFixture ui, ScrollView view, UIRect content, Scrollbar bar, UIRect handle) ListWithBar()
    {
        var ui = new UIFixture();
        var viewRect = UIFixture.Rect(ui.Root, "view", V(0, 0), V(300, 300));
        UIFixture.With<Image>(viewRect);
        var view = UIFixture.With<ScrollView>(viewRect);
        var content = UIFixture.Rect(viewRect, "content", V(0, 0), V(300, 1200));
        view.Content = content;
        // Sideways scrolling, inertia and overshoot are off, so content positions depend on the
        // pointer alone and can be compared with exact numbers.
        view.Horizontal = false;
        view.Inertia = false;
        view.Movement = ScrollMovement.Clamped;
        var track = UIFixture.Rect(ui.Root, "bar", V(300, 0), V(20, 300));
        UIFixture.With<Image>(track);
        var bar = UIFixture.With<Scrollbar>(track);
        // Bottom to top puts value 1 at the upper end, matching a view that shows the top of its
        // content.
        bar.Direction = SliderDirection.BottomToTop;
        // The handle has no size of its own; the bar stretches it by setting its anchors along the
        // track.
        var handle = UIFixture.Rect(track, "handle", V(0, 0), V(0, 0));
        handle.AnchoredPosition = Vector2.Zero;
        handle.Pivot = V(0.5f, 0.5f);
        UIFixture.With<Image>(handle);
        bar.HandleRect = handle;
        view.VerticalScrollbar = bar;
        // This frame links view and bar before the tests read them; the pointer is kept away from
        // both.
        ui.Frame(V(700, 500), false);
        return (ui, view, content, bar, handle);
    }

    [Fact]
    public void AScrollbarShowsTheViewAndDraggingItsHandleScrollsTheContent()
    {
        var (ui, view, content, bar, handle) = ListWithBar();
        Assert.Equal(0.25f, bar.Size, 4); // 300 of 1200 in view
        Assert.Equal(1f, bar.Value, 4); // at the top
        // A size of 0.25 at value 1 fills the top quarter of the track, from 0.75 to 1.
        Assert.Equal((0.75f, 1f), (handle.AnchorMin.Y, handle.AnchorMax.Y));

        content.AnchoredPosition = V(0, 450); // half way: 450 of 900
        ui.Frame(V(700, 500), false);
        // The content can move 1200 - 300 = 900, and the value counts from the bottom: 1 - 450 /
        // 900 = 0.5.
        Assert.Equal(0.5f, bar.Value, 3);

        // Grab the handle's middle (screen y 150) and pull it to the bottom of the track.
        ui.Drag(V(310, 150), V(310, 400), steps: 5);
        // The 75-high handle has 112.5 left to travel from the middle, so a pull of 250 overshoots
        // and is clamped at the end.
        Assert.Equal(0f, bar.Value, 3);
        Assert.Equal(900, content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, view.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void PressingTheTrackBesideTheHandleJumpsTheHandleThere()
    {
        var (ui, _, content, bar, _) = ListWithBar();
        // The handle is a quarter of 300, so 75 high, and its middle can go no lower than 300 -
        // 37.5 = 262.5.
        ui.Click(V(310, 262.5f)); // the handle's middle goes to 262.5: its lowest place
        Assert.Equal(0f, bar.Value, 3);
        Assert.Equal(900, content.AnchoredPosition.Y, 1);
    }

    /// <summary>A dropdown of five options at the given screen top, 200×40.</summary>
    static (UIFixture ui, Dropdown dropdown, Label caption, List<int> changes) Menu(float top)
    {
        var ui = new UIFixture();
        var r = UIFixture.Rect(ui.Root, "dropdown", V(100, -top), V(200, 40));
        UIFixture.With<Image>(r);
        var dropdown = UIFixture.With<Dropdown>(r);
        var caption = UIFixture.With<Label>(UIFixture.Rect(r, "caption", V(0, 0), V(200, 40)));
        // The caption covers the whole dropdown, so it must not take the clicks meant for the
        // control beneath it.
        caption.Hittable = false;
        dropdown.CaptionLabel = caption;
        foreach (var o in new[] { "Low", "Medium", "High", "Ultra", "Custom" }) dropdown.AddOption(o);
        var changes = new List<int>();
        // Added after the options, so the list holds changes made by the test and none from the
        // setup.
        dropdown.OnValueChanged.AddListener(changes.Add);
        ui.Frame(V(790, 10), false);
        return (ui, dropdown, caption, changes);
    }

    [Fact]
    public void ClickingADropdownOpensItsListBelowAndClickingAnOptionChoosesIt()
    {
        var (ui, dropdown, caption, changes) = Menu(top: 50);
        Assert.Equal("Low", caption.Text);
        // The dropdown spans 50 to 90 on the screen, so y 70 is its middle.
        ui.Click(V(150, 70));
        Assert.True(dropdown.IsOpen);
        Assert.False(dropdown.OpenedAbove);
        // Items are 32 high under a 4-unit border: the third starts at 50 + 40 + 4 + 64.
        ui.Click(V(150, 50 + 40 + 4 + 64 + 16));
        Assert.False(dropdown.IsOpen);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("High", caption.Text);
        Assert.Equal([2], changes);
        ui.Frame(V(790, 10), false);
        Assert.Null(dropdown.Transform.Find("Dropdown List")); // the list is gone once the frame ends
    }

    [Fact]
    public void ADropdownNearTheBottomOpensAboveAndAClickOutsideClosesItUnchanged()
    {
        // The dropdown ends at 580 on a 600-high screen. Five options of 32 need far more than the
        // 20 left below, so the list opens upwards.
        var (ui, dropdown, _, changes) = Menu(top: 540);
        ui.Click(V(150, 560));
        Assert.True(dropdown.OpenedAbove);
        ui.Click(V(150, 540 - 4 - 16)); // the list reads downwards, so the option nearest the caption is the last
        Assert.Equal(4, dropdown.Value);
        ui.Click(V(150, 560));
        Assert.True(dropdown.IsOpen);
        // A click on empty space closes the list without choosing, so the change to 4 remains the
        // only event.
        ui.Click(V(700, 100));
        Assert.False(dropdown.IsOpen);
        Assert.Equal([4], changes);
    }

    [Fact]
    public void ADropdownInsideAMaskedViewOpensOverTheMaskAndItsOptionsTakeClicksOutsideIt()
    {
        var ui = new UIFixture();
        // The mask shows 50 to 110 on the screen and the dropdown takes 60 to 100 of it, so nearly
        // the whole list falls outside the mask.
        var view = UIFixture.Rect(ui.Root, "view", V(100, -50), V(200, 60));
        UIFixture.With<Image>(view);
        UIFixture.With<Mask>(view);
        var r = UIFixture.Rect(view, "dropdown", V(0, -10), V(200, 40));
        UIFixture.With<Image>(r);
        var dropdown = UIFixture.With<Dropdown>(r);
        foreach (var o in new[] { "A", "B", "C" }) dropdown.AddOption(o);
        ui.Frame(V(790, 10), false);
        ui.Click(V(150, 80));
        Assert.True(dropdown.IsOpen);
        // Builds the draw list directly to see which material the options are drawn with; the
        // click below tests hit testing separately.
        var list = new UIDrawList();
        list.Build(ui.World);
        var items = list.Items.Where(i => i.Graphic.Name.StartsWith("Item")).ToList();
        Assert.Equal(3, items.Count);
        Assert.All(items, i => Assert.False(i.Material.UsesStencil)); // not clipped by the mask
        ui.Click(V(150, 60 + 40 + 4 + 2 * 32 + 16)); // the third option, well below the mask
        Assert.Equal(2, dropdown.Value);
    }

    [Fact]
    public void AListLongerThanTheRoomTakesTheRoomAndScrollsToTheHighlightedOption()
    {
        var (ui, dropdown, _, _) = Menu(top: 50);
        // Forty options of 32 need 1280 units, more than twice the room under the caption.
        for (int i = 5; i < 40; i++) dropdown.AddOption($"Option {i}");
        // Selecting the dropdown gives it the keyboard, so Enter can open the list without the
        // pointer.
        dropdown.Select();
        Keys(ui, Key.Enter);
        var list = dropdown.Transform.Find("Dropdown List")!.SceneObject;
        Assert.Equal(600 - 90, UIRect.Of(list).Size.Y, 2); // all the room below the caption
        // The highlight starts at option 0, so 25 presses reach option 25. Its lower edge lies at
        // 26 * 32 = 832, well past the visible part, which forces the list to scroll.
        for (int i = 0; i < 25; i++) Keys(ui, Key.Down);
        Assert.Equal(25, dropdown.Highlighted);
        // The highlighted option was scrolled to the list's bottom edge (screen 600 − 4): click just above it.
        ui.Click(V(150, 600 - 4 - 16));
        Assert.Equal(25, dropdown.Value);
        Assert.False(dropdown.IsOpen);
    }

    [Fact]
    public void ClosingACopyOfAnOpenDropdownLeavesTheOriginalsListWorking()
    {
        var (ui, dropdown, _, _) = Menu(top: 50);
        ui.Click(V(150, 70));
        var copy = SceneObject.Clone(dropdown);
        // The copy was cloned while open. Hiding it must not close the original's list or drop the
        // original's hold on its items.
        copy.Hide();
        Assert.True(dropdown.TakesKey(Key.Down));
        Assert.Equal(1, dropdown.Highlighted);
        // Checks the item's image as well as the index, to show that the original still paints its
        // own live items.
        Assert.Equal(dropdown.HighlightColor, dropdown.Transform.Find("Dropdown List/Item 1")!.SceneObject.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void TheKeyboardAndTheWheelWorkADropdown()
    {
        var (ui, dropdown, caption, changes) = Menu(top: 50);
        dropdown.Select();
        Keys(ui, Key.Enter);
        Assert.True(dropdown.IsOpen);
        Keys(ui, Key.Down);
        Keys(ui, Key.Down);
        Assert.Equal(2, dropdown.Highlighted);
        // Escape closes the list and drops the highlight at 2, so the value stays 0.
        Keys(ui, Key.Escape);
        Assert.False(dropdown.IsOpen);
        Assert.Equal(0, dropdown.Value);
        Keys(ui, Key.Enter);
        Keys(ui, Key.Down);
        // Enter has two meanings: it opens a closed list, and in an open one it chooses the
        // highlighted option.
        Keys(ui, Key.Enter);
        Assert.Equal(1, dropdown.Value);

        Keys(ui, Key.Enter);
        ui.Frame(V(150, 50 + 40 + 4 + 3 * 32 + 16), false); // the pointer over the fourth option highlights it
        Assert.Equal(3, dropdown.Highlighted);
        // The keys continue from the option the pointer highlighted: up from 3 gives 2.
        Keys(ui, Key.Up);
        Keys(ui, Key.Enter);
        Assert.Equal(2, dropdown.Value);
        ui.Frame(V(790, 10), false);
        dropdown.Value = 1;
        // Cleared after the value is set, so the list below holds the wheel's change alone.
        changes.Clear();

        // Position and wheel go into the same input frame, because the scroll must find the
        // pointer over the caption. From value 1 it leads to 2.
        Input.BeginFrame();
        Input.SetMousePosition(V(150, 70));
        Input.AddScroll(-1); // wheel down over the closed caption: the next option
        ui.World.Step(1 / 60f);
        Assert.Equal("High", caption.Text);
        Assert.Equal([2], changes);
    }

    /// <summary>
    /// Builds a focusable field at screen (100, 100), sized 300×40, whose label starts 5 units in.
    /// Label and placeholder aren't hittable, so clicks on them reach the field. The pointer is
    /// left in the far corner and the field isn't focused yet.
    /// </summary>
    static (UIFixture ui, InputField field, Label label, Image placeholder) Field(InputContent content = InputContent.Standard, int limit = 0)
    {
        var ui = new UIFixture();
        var r = UIFixture.Rect(ui.Root, "field", V(100, -100), V(300, 40));
        UIFixture.With<Image>(r);
        var field = UIFixture.With<InputField>(r);
        var label = UIFixture.With<Label>(UIFixture.Rect(r, "text", V(5, 0), V(290, 40)));
        label.Wrap = false;
        label.Hittable = false;
        var placeholder = UIFixture.With<Image>(UIFixture.Rect(r, "hint", V(5, 0), V(290, 40)));
        placeholder.Hittable = false;
        field.TextLabel = label;
        field.Placeholder = placeholder;
        field.Content = content;
        field.CharacterLimit = limit;
        ui.Frame(V(790, 590), false);
        return (ui, field, label, placeholder);
    }

    [Fact]
    public void TypingEditsAtTheCaretAndShiftArrowsSelectForCutAndPaste()
    {
        var (ui, field, label, placeholder) = Field();
        var changes = new List<string>();
        var submits = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnSubmit.AddListener(submits.Add);
        Assert.True(placeholder.Enabled);
        ui.Click(V(150, 120));
        Assert.True(field.IsFocused);
        Type(ui, "Rowan");
        Assert.Equal(("Rowan", "Rowan", 5), (field.Text, label.Text, field.CaretPosition));
        Assert.False(placeholder.Enabled);

        Keys(ui, Key.LeftShift, Key.Left); // one press: selects "n"
        // The second press is written out: both keys go down in one frame and up in the next. It
        // extends the selection from "n" to "an".
        Input.BeginFrame();
        Input.SetKey(Key.LeftShift, true);
        Input.SetKey(Key.Left, true);
        ui.World.Step(1 / 60f);
        Input.BeginFrame();
        Input.SetKey(Key.LeftShift, false);
        Input.SetKey(Key.Left, false);
        ui.World.Step(1 / 60f);
        Assert.Equal("an", field.SelectedText);
        Keys(ui, Key.LeftControl, Key.X);
        Assert.Equal("Row", field.Text);
        Assert.Equal("an", TextClipboard.Get());
        Keys(ui, Key.Home);
        Keys(ui, Key.LeftControl, Key.V);
        Assert.Equal("anRow", field.Text);
        // Pasting at the start left the caret behind "an", so Backspace removes the n and not the
        // last letter.
        Keys(ui, Key.Backspace);
        Assert.Equal("aRow", field.Text);
        Keys(ui, Key.Enter);
        Assert.Equal(["aRow"], submits);
        Assert.Equal(["Rowan", "Row", "anRow", "aRow"], changes); // one change per frame of typing
        Assert.True(field.IsFocused); // Enter submits without leaving the field
    }

    [Theory]
    [InlineData(InputContent.Integer, 0, "-12-3a4", "-1234", "-1234")]
    [InlineData(InputContent.Decimal, 0, "3.1.4x", "3.14", "3.14")]
    [InlineData(InputContent.Alphanumeric, 0, "ab c_9!", "abc9", "abc9")]
    [InlineData(InputContent.Password, 0, "s3cr t", "s3cr t", "******")]
    [InlineData(InputContent.Pin, 4, "12a345", "1234", "****")]
    [InlineData(InputContent.Standard, 3, "long name", "lon", "lon")]
    public void ContentKindsAndTheLimitDecideWhatTypingKeeps(InputContent content, int limit, string typed, string kept, string shown)
    {
        // The kinds filter character by character: an integer keeps a minus only in front, a
        // decimal keeps its first point, and a pin takes digits up to its limit. Hidden kinds show
        // one star per kept character while Text holds the real ones.
        var (ui, field, label, _) = Field(content, limit);
        field.Select();
        Type(ui, typed);
        Assert.Equal((kept, shown), (field.Text, label.Text));
        field.Text = typed; // set by code: the same rules
        Assert.Equal(kept, field.Text);
    }

    [Fact]
    public void TheValidationCallbackChangesOrRefusesCharactersAndLeavingTheFieldEndsTheEdit()
    {
        var (ui, field, _, _) = Field();
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        // Returning '\0' refuses a character and any other result replaces it, so "axbx" becomes
        // "AB".
        field.OnValidateInput = (_, _, c) => c == 'x' ? '\0' : char.ToUpperInvariant(c);
        field.Select();
        Type(ui, "axbx");
        Assert.Equal("AB", field.Text);
        Keys(ui, Key.Tab); // nothing else to go to: the selection stays
        // Clicking empty space takes the focus away, which ends the edit and reports the final
        // text once.
        ui.Click(V(790, 590));
        Assert.False(field.IsFocused);
        Assert.Equal(["AB"], ended);
        Type(ui, "zz"); // not focused: nothing typed goes in
        Assert.Equal("AB", field.Text);
    }

    [Fact]
    public void ClickingPlacesTheCaretNearestThePointAndDraggingSelects()
    {
        var (ui, field, label, _) = Field();
        field.Text = "abcdef";
        ui.Frame(V(790, 590), false);
        // The text starts at 105 on the screen: field at 100, label 5 further in. Half a unit past
        // the measured "abc" is still nearest to the gap after c.
        float x0 = 100 + 5, width = label.Font.Measure("abc", label.FontSize);
        ui.Click(V(x0 + width + 0.5f, 120));
        Assert.Equal(3, field.CaretPosition);
        // The drag ends 20 units past the text, so the selection has to stop at its last
        // character.
        ui.Drag(V(x0 + 1, 120), V(x0 + label.PreferredWidth + 20, 120), steps: 3);
        Assert.Equal("abcdef", field.SelectedText);
        Assert.NotNull(field.Transform.Find("Selection")); // drawn by an image under the text
    }

    [Fact]
    public void AMultiLineFieldTakesEnterAsANewLineAndMovesTheCaretBetweenLines()
    {
        var (ui, field, label, _) = Field();
        // With this line kind Enter adds a newline and no submit event may fire, unlike in a
        // single-line field.
        field.LineKind = InputLines.MultiLineNewline;
        label.Wrap = true;
        var submits = new List<string>();
        field.OnSubmit.AddListener(submits.Add);
        field.Select();
        Type(ui, "abc");
        Keys(ui, Key.Enter);
        Type(ui, "de");
        Assert.Equal("abc\nde", field.Text);
        Assert.Empty(submits);
        Keys(ui, Key.Up); // from after "de" to the same place on the line above
        // The caret was at 6, two characters into the second line, which starts at 4. Column 2 of
        // the first line is index 2, and Down returns to 4 + 2.
        Assert.Equal(2, field.CaretPosition);
        Assert.Equal(field.SceneObject, ui.Pointer.Selected); // Up moved the caret, not the selection
        Keys(ui, Key.Down);
        Assert.Equal(6, field.CaretPosition);
        Keys(ui, Key.Down); // past the last line: the end
        Assert.Equal(6, field.CaretPosition);
        TextClipboard.Set("x\r\ny"); // pasted line ends keep the newline only
        Keys(ui, Key.LeftControl, Key.V);
        Assert.Equal("abc\ndex\ny", field.Text);
    }

    [Fact]
    public void ALongSingleLineSlidesSoTheCaretStaysInsideTheField()
    {
        var (ui, field, label, _) = Field();
        // Remembers where the label rests before any sliding, to check later that it comes back
        // there.
        float home = label.Rect.AnchoredPosition.X;
        field.Select();
        // Sixty wide letters are far longer than the 290-unit label, so the text must slide left
        // to keep the caret at its end in view.
        Type(ui, new string('m', 60));
        ui.Frame(V(790, 590), false);
        float width = label.Rect.Size.X;
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        // The caret's own corners are read because the label has moved, and measuring its text
        // wouldn't give the screen position.
        field.Transform.Find("Caret")!.SceneObject.GetComponent<UIRect>()!.WorldCorners(c);
        float caretX = c[0].X;
        Assert.InRange(caretX, 100 + 5, 100 + 5 + width + 1); // inside the label's home rectangle on the screen
        Assert.True(label.Rect.AnchoredPosition.X < home - 100);
        // Moving the caret to the start needs no offset, so the label must return to its resting
        // place.
        Keys(ui, Key.Home);
        ui.Frame(V(790, 590), false);
        Assert.Equal(home, label.Rect.AnchoredPosition.X, 3);
        field.Text = "short";
        ui.Click(V(790, 590)); // leaving the field puts the text back in place
        Assert.Equal(home, label.Rect.AnchoredPosition.X, 3);
    }
    [Theory]
    [InlineData(1, "ash")]    // inside a word
    [InlineData(3, "ash")]    // at its end: the word it ends
    [InlineData(4, "  ")]     // in a run of spaces
    [InlineData(9, "tree")]   // at a comma right after a word
    [InlineData(10, " ")]     // after the comma
    [InlineData(13, "42")]    // at the end of the text
    public void ADoubleClickSelectsTheWordUnderThePointer(int at, string word)
    {
        // The text "ash  tree, 42" has its gaps at 3 and 4, the comma at 9 and a space at 10. At a
        // boundary a word on the left wins: at 9 it is "tree", not the comma.
        var (ui, field, label, _) = Field();
        field.Text = "ash  tree, 42";
        ui.Frame(V(790, 590), false);
        // Measuring the text before the index gives the gap's position; the extra half unit lands
        // just right of it.
        var point = V(100 + 5 + label.Font.Measure(field.Text.AsSpan(0, at), label.FontSize) + 0.5f, 120);
        ui.Click(point);
        Assert.Equal((at, ""), (field.CaretPosition, field.SelectedText)); // one click only places the caret
        ui.Click(point);
        Assert.Equal(word, field.SelectedText);
    }

    [Fact]
    public void ADoubleClickSelectsAllOfAHiddenFieldAndClicksOnTwoObjectsAreNoDoubleClick()
    {
        var (ui, field, _, _) = Field(InputContent.Password);
        field.Text = "two words";
        // A second clickable object is needed to show that two quick clicks count as a double
        // click only on the same object.
        var other = UIFixture.Rect(ui.Root, "other", V(100, -300), V(100, 40));
        UIFixture.With<Image>(other);
        UIFixture.With<Button>(other);
        ui.Frame(V(790, 590), false);
        ui.Click(V(150, 320));
        ui.Click(V(150, 120)); // soon after a click elsewhere: a first click
        Assert.Equal("", field.SelectedText);
        ui.Click(V(150, 120));
        Assert.Equal("two words", field.SelectedText); // no words to pick in stars
    }

    [Fact]
    public void CtrlZTakesBackTheLastEditAndPressedAgainPutsItBack()
    {
        var (ui, field, _, _) = Field();
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.Select();
        Type(ui, "Ro");
        Type(ui, "wan"); // typing over several frames is one edit
        // Undo works as a swap: the first press restores the text and caret from before the edit,
        // the second brings the edit back. Both raise a change event, as the list below shows.
        Keys(ui, Key.LeftControl, Key.Z);
        Assert.Equal(("", 0), (field.Text, field.CaretPosition));
        Keys(ui, Key.LeftControl, Key.Z);
        Assert.Equal(("Rowan", 5), (field.Text, field.CaretPosition));
        Assert.Equal(["Ro", "Rowan", "", "Rowan"], changes);

        Keys(ui, Key.Backspace);
        Keys(ui, Key.Backspace); // a run of erasing is one edit
        Assert.Equal("Row", field.Text);
        // One press brings back both erased letters, because the two Backspaces in a row were
        // joined into one edit.
        Keys(ui, Key.LeftControl, Key.Z);
        Assert.Equal("Rowan", field.Text);

        TextClipboard.Set("x");
        Keys(ui, Key.Home);
        Keys(ui, Key.LeftControl, Key.V);
        Type(ui, "y"); // typing after a paste is an edit of its own
        Assert.Equal("xyRowan", field.Text);
        Keys(ui, Key.LeftControl, Key.Z);
        // Undo removes the typed y but keeps the pasted x, with the caret at 1 where typing began.
        Assert.Equal(("xRowan", 1), (field.Text, field.CaretPosition));

        Type(ui, "a");
        Keys(ui, Key.End);
        Type(ui, "b"); // a caret move between them splits the typing
        // The text is "xaRowanb" here. Moving the caret ended the first edit, so undo takes back b
        // and leaves a.
        Keys(ui, Key.LeftControl, Key.Z);
        Assert.Equal("xaRowan", field.Text);

        field.Text = "set by code"; // leaves nothing to take back
        Keys(ui, Key.LeftControl, Key.Z);
        Assert.Equal("set by code", field.Text);
    }
}
