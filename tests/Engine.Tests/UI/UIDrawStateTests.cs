/*
 * Checks what a UIDrawList records for a graphic that carries a UIDrawState: the final draw
 * colour, and the HasMoved and PictureChanged flags. The first test builds the list directly and
 * compares colours worked out by hand. The second pairs a world step with a build as one drawing,
 * makes a single change between two drawings and reads the flags. Those flags compare a drawing
 * with the one before it, so a graphic needs an undisturbed drawing before a change can be told
 * apart.
 */
using System.Numerics;
using Tollmire.Engine.UI;

namespace Tollmire.Engine.Tests.UI;

/// <summary>The canvas renderer's colour, alpha and culling in the draw list, and what it says moved or changed between drawings.</summary>
public class UIDrawStateTests
{
    static Vector2 V(float x, float y) => new(x, y);

    [Fact]
    public void ItsColourAndAlphaMultiplyIntoTheGraphicAndItsEffectCopiesOnly()
    {
        var ui = new UIFixture();
        var panel = UIFixture.Rect(ui.Root, "panel", V(0, 0), V(200, 100));
        UIFixture.With<UIGroup>(panel).Alpha = 0.5f;
        var image = UIFixture.With<Image>(panel);
        image.Color = new Color(0.5f, 1, 1, 0.8f);
        var shadow = UIFixture.With<Shadow>(panel);
        shadow.EffectColor = new Color(0, 0, 1, 0.5f);
        var child = UIFixture.With<Image>(UIFixture.Rect(panel, "child", V(0, 0), V(10, 10)));
        var state = UIFixture.With<UIDrawState>(panel);
        state.Color = new Color(1, 0.25f, 0.5f, 0.5f);
        state.Alpha = 0.5f;

        var list = new UIDrawList();
        list.Build(ui.World);
        // Single also proves that a build replaces the items of the one before: leftovers would
        // give two matches on the second build below.
        var own = list.Items.Single(i => i.Graphic == image && i.Effect == null).DrawColor;
        var copy = list.Items.Single(i => i.Effect == shadow).DrawColor;
        // colour × state colour, alpha × state alpha × the group's
        Assert.Equal(new Color(0.5f, 0.25f, 0.5f, 0.8f * 0.5f * 0.5f * 0.5f), own);
        // The shadow's alpha takes the image's own 0.8 as well, so it comes to 0.05 where the
        // image itself has 0.1.
        Assert.Equal(new Color(0, 0, 0.5f, 0.5f * 0.8f * 0.5f * 0.5f * 0.5f), copy);
        Assert.Equal(new Color(1, 1, 1, 0.5f), list.Items.Single(i => i.Graphic == child).DrawColor); // only the group reaches the child

        // A disabled state drops out of the product altogether, which leaves the image's 0.8 times
        // the group's 0.5.
        state.Enabled = false;
        list.Build(ui.World);
        Assert.Equal(new Color(0.5f, 1, 1, 0.4f), list.Items.Single(i => i.Graphic == image && i.Effect == null).DrawColor);
    }

    /// <summary>A change made between two frames' drawings, and whether it moves the graphic or changes its picture.</summary>
    [Theory]
    [InlineData("nothing", false, false)]
    [InlineData("position", true, false)]
    [InlineData("parent position", true, false)]
    [InlineData("size", true, false)]
    [InlineData("colour", false, true)]
    [InlineData("state colour", false, true)]
    [InlineData("group alpha", false, true)]
    [InlineData("text", false, true)]
    [InlineData("equal text", false, false)]
    [InlineData("font size", false, true)]
    [InlineData("cull", false, true)]
    public void EachDrawingTellsWhetherTheGraphicMovedOrItsPictureChanged(string change, bool moved, bool changed)
    {
        var ui = new UIFixture();
        var panel = UIFixture.Rect(ui.Root, "panel", V(10, -10), V(300, 200));
        var group = UIFixture.With<UIGroup>(panel);
        var rect = UIFixture.Rect(panel, "label", V(5, -5), V(100, 30));
        var label = UIFixture.With<Label>(rect);
        label.Text = "Wave 1";
        var state = UIFixture.With<UIDrawState>(rect);
        var list = new UIDrawList();
        // One drawing: the step advances the frame and the build then compares the graphic with
        // the previous frame's drawing.
        void Frame()
        {
            ui.World.Step(1 / 60f);
            list.Build(ui.World);
        }

        Frame();
        Assert.True(state.HasMoved && state.PictureChanged, "a first drawing is both");
        Frame();
        Assert.False(state.HasMoved || state.PictureChanged, "an unchanged frame is neither");

        // The kind "nothing" matches no case and serves as the control. The parent position and
        // group alpha cases touch only the panel, yet must show on the label's state, because the
        // flags follow what is drawn and not which object was edited.
        switch (change)
        {
            case "position": rect.AnchoredPosition = V(6, -5); break;
            case "parent position": panel.AnchoredPosition = V(10, -12); break;
            case "size": rect.AnchoredSize = V(100, 31); break;
            case "colour": label.Color = new Color(1, 0, 0); break;
            case "state colour": state.Color = new Color(1, 1, 1, 0.9f); break;
            case "group alpha": group.Alpha = 0.5f; break;
            case "text": label.Text = "Wave 2"; break;
            // Concat makes a new string object with the same characters, so this passes only if
            // texts are compared by content and not by reference.
            case "equal text": label.Text = string.Concat("Wave", " 1"); break;
            case "font size": label.FontSize += 2; break;
            case "cull": state.Cull = true; break;
        }
        Frame();
        Assert.Equal((moved, changed), (state.HasMoved, state.PictureChanged));
        list.Build(ui.World); // a second listing in the same frame compares with the same drawing
        // Hit testing between drawings must not count as a drawing, or it would wipe the flags
        // before they are read. The hits themselves are thrown away.
        ui.Canvas.SceneObject.GetComponent<UIRaycaster>()!.Raycast(V(50, 50), []);
        Assert.Equal((moved, changed), (state.HasMoved, state.PictureChanged));
        Frame();
        Assert.False(state.HasMoved || state.PictureChanged, "the next unchanged frame is neither again");
    }
}
