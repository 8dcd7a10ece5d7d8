/*
 * Checks how masks act on hit testing, stencil state and shader globals, and when a localised
 * label takes its text. The mask tests place rectangles on an 800×600 canvas through the nested
 * Screen class, then ask the raycaster, a graphic's drawing material or a built draw list for the
 * outcome. The label tests build an inactive object, activate it and step a world, since the
 * translation happens in the step. The lookup in UILocalize is static, so the tests that install
 * one clear it in a finally block.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Rendering;
using Tollmire.Engine.UI;
using Tollmire.Host.UI;

namespace Tollmire.Host.Tests.UI;

public class MaskAndLocalizeTests
{
    static Vector2 V(float x, float y) => new(x, y);

    sealed class Screen
    {
        public readonly World World = new();
        public readonly UIRect Root;
        public readonly UIRaycaster Raycaster;

        public Screen()
        {
            // Input and screen size are static and may hold another test's values, so they are set
            // before the canvas is built. The pixel positions in these tests count on 800×600.
            Input.Reset();
            Camera.ScreenSize = new Vector2(800, 600);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            Raycaster = canvas.AddComponent<UIRaycaster>();
            Root = UIRect.Of(canvas);
        }

        /// <summary>A rectangle placed by its top-left corner in screen pixels.</summary>
        public static UIRect Rect(UIRect parent, string name, Vector2 topLeft, Vector2 size)
        {
            var obj = new SceneObject(name);
            obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
            var r = UIRect.Of(obj);
            r.SetAnchors(V(0, 1), V(0, 1));
            r.Pivot = V(0, 1);
            r.AnchoredSize = size;
            // Screen rows count downwards but anchored positions count upwards from the top-left
            // anchor, so y changes sign: a corner at (100, 100) is stored as (100, −100).
            r.AnchoredPosition = V(topLeft.X, -topLeft.Y);
            return r;
        }

        /// <summary>
        /// Names come in the raycaster's order, front to back: a child stands before its parent,
        /// and a later sibling before an earlier one.
        /// </summary>
        public string[] HitsAt(Vector2 screen)
        {
            var hits = new List<UIHit>();
            Raycaster.Raycast(screen, hits);
            return hits.Select(h => h.SceneObject.Name).ToArray();
        }
    }

    /// <summary>A dimmed overlay over a button, with a cut-out (the inverted mask) over the button.</summary>
    static (Screen screen, InvertMask mask) Overlay()
    {
        var s = new Screen();
        Screen.Rect(s.Root, "button", V(100, 100), V(100, 50)).SceneObject.AddComponent<Image>();
        var dim = Screen.Rect(s.Root, "dim", V(0, 0), V(800, 600));
        dim.SceneObject.AddComponent<Image>();
        var hole = Screen.Rect(dim, "hole", V(100, 100), V(100, 50));
        hole.SceneObject.AddComponent<Image>();
        var mask = hole.SceneObject.AddComponent<InvertMask>();
        return (s, mask);
    }

    /// <summary>
    /// The point (150, 120) lies in the hole, which spans 100 to 200 across and 100 to 150 down,
    /// and also in the dim overlay and the button. The inverted mask takes its own object out of
    /// the hits there; the parent overlay stays in the list, ahead of the button. At (400, 400)
    /// just the overlay is hit.
    /// </summary>
    [Fact]
    public void HitsInsideAnInvertedMaskReachWhatLiesBelowAndOutsideItTheOverlayCatchesThem()
    {
        var (s, _) = Overlay();
        Assert.Equal(["dim", "button"], s.HitsAt(V(150, 120)));
        Assert.Equal(["dim"], s.HitsAt(V(400, 400)));
    }

    /// <summary>
    /// The image on the hole takes hits by itself. With the mask disabled nothing holds it back, so
    /// it comes first, in front of its parent.
    /// </summary>
    [Fact]
    public void ADisabledInvertedMaskTakesHitsLikeAnyGraphic()
    {
        var (s, mask) = Overlay();
        mask.Enabled = false;
        Assert.Equal(["hole", "dim", "button"], s.HitsAt(V(150, 120)));
    }

    /// <summary>
    /// The child is 300×300 in a 100×100 window. The point (200, 200) is inside the child but
    /// outside the window, so the mask must drop the child as well.
    /// </summary>
    [Fact]
    public void AnOrdinaryMaskKeepsHitsInsideItsRectangle()
    {
        var s = new Screen();
        var window = Screen.Rect(s.Root, "window", V(0, 0), V(100, 100));
        window.SceneObject.AddComponent<Image>();
        window.SceneObject.AddComponent<Mask>();
        Screen.Rect(window, "child", V(0, 0), V(300, 300)).SceneObject.AddComponent<Image>();
        Assert.Equal(["child", "window"], s.HitsAt(V(50, 50)));
        Assert.Empty(s.HitsAt(V(200, 200)));
    }

    /// <summary>
    /// Puts the stencil state into one line of text, so a test can compare all of it at once and a
    /// failure shows which part differs. A material without stencil use gives "plain", whatever its
    /// other values.
    /// </summary>
    static string Stencil(UIMaterial m) =>
        m.UsesStencil ? $"ref {m.StencilRef} {m.StencilOp} {m.StencilCompare} read {m.StencilReadMask} write {m.StencilWriteMask} colour {m.ColorWriteMask}" : "plain";

    /// <summary>
    /// With n masks above, the reference and the read mask are both 2ⁿ − 1: three masks give 1 + 2
    /// + 4 = 7. NotEqual draws where at least one of those bits is missing, that is, outside the
    /// area shared by the masks. The write mask 0 leaves the marks as they are for whatever is
    /// drawn next.
    /// </summary>
    [Theory]
    [InlineData(0, "plain")]
    [InlineData(1, "ref 1 Keep NotEqual read 1 write 0 colour All")]
    [InlineData(2, "ref 3 Keep NotEqual read 3 write 0 colour All")]
    [InlineData(3, "ref 7 Keep NotEqual read 7 write 0 colour All")]
    public void AnInvertedImageTestsTheStencilForNotEqualWithOneBitPerMaskAbove(int masks, string expected)
    {
        var s = new Screen();
        var parent = s.Root;
        for (int i = 0; i < masks; i++)
        {
            // Each mask becomes the parent of the next, so the count is the nesting depth and not
            // a number of siblings.
            parent = Screen.Rect(parent, $"mask{i}", V(0, 0), V(400, 400));
            parent.SceneObject.AddComponent<Image>();
            parent.SceneObject.AddComponent<Mask>();
        }
        var image = Screen.Rect(parent, "dim", V(0, 0), V(800, 600)).SceneObject.AddComponent<InvertImage>();
        Assert.Equal(expected, Stencil(image.MaterialForDrawing));
    }

    /// <summary>
    /// The outer mask owns bit 1 and this one bit 2, so it writes 1 + 2 = 3. It reads only bit 1
    /// and compares for Equal, which confines its mark to the inside of the outer mask. A NotEqual
    /// here would mean the inverted test had leaked into the mask's own drawing.
    /// </summary>
    [Fact]
    public void AnInvertedImageThatIsItselfAMaskDrawsAsThatMaskOnly()
    {
        var s = new Screen();
        var outer = Screen.Rect(s.Root, "outer", V(0, 0), V(400, 400));
        outer.SceneObject.AddComponent<Image>();
        outer.SceneObject.AddComponent<Mask>();
        var rect = Screen.Rect(outer, "both", V(0, 0), V(100, 100));
        var image = rect.SceneObject.AddComponent<InvertImage>();
        rect.SceneObject.AddComponent<Mask>();
        // The hook leaves the material plain; the mask then makes it write its level-two bit.
        Assert.Equal("ref 3 Replace Equal read 1 write 3 colour All", Stencil(image.MaterialForDrawing));
    }

    /// <summary>
    /// The order is the point: the mask marks its area with 1, the inverted image then skips the
    /// marked pixels, and the mask's second entry sets them back to zero. Hiding the mask's graphic
    /// leaves its stencil writes in place and only turns its colour off. The image's offset of −100
    /// cancels the hole's position, so it covers the full screen.
    /// </summary>
    [Fact]
    public void TheDrawListDrawsTheInvertedImageBetweenItsMasksMarkAndUnmark()
    {
        var s = new Screen();
        var hole = Screen.Rect(s.Root, "hole", V(100, 100), V(100, 50));
        hole.SceneObject.AddComponent<Image>();
        hole.SceneObject.AddComponent<Mask>().ShowGraphic = false;
        Screen.Rect(hole, "dim", V(-100, -100), V(800, 600)).SceneObject.AddComponent<InvertImage>();
        var list = new UIDrawList();
        list.Build(s.World);
        Assert.Equal(
            ["hole ref 1 Replace Always read 255 write 255 colour None", "dim ref 1 Keep NotEqual read 1 write 0 colour All", "hole ref 1 Zero Always read 255 write 255 colour None"],
            list.Items.Select(i => $"{i.Graphic.Name} {Stencil(i.Material)}"));
    }

    /// <summary>
    /// The published values are corners 0 and 2 as they stand, not a sorted minimum and maximum.
    /// Unrotated they are (100, 400) and (300, 500). Turned by 90° about the centre (200, 450),
    /// corner 0 moves to (250, 350) and corner 2 to (150, 550), so the "min" x is the larger one.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void AClipMaskPublishesCornerZeroAndCornerTwoAndTheUnscaledTime(float degrees)
    {
        var s = new Screen();
        var r = Screen.Rect(s.Root, "clip", V(100, 100), V(200, 100));
        r.Pivot = V(0.5f, 0.5f); // centre at (200, 150) on screen: (200, 450) in world space
        r.AnchoredPosition = V(200, -150);
        r.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
        r.SceneObject.AddComponent<UIClipMask>();
        // With the time scale at zero, scaled time stands still, so the 0.5 + 0.25 = 0.75 expected
        // below can only come from unscaled time.
        s.World.TimeScale = 0;
        s.World.Step(0.5f);
        s.World.Step(0.25f);

        Span<Vector3> corners = stackalloc Vector3[4];
        r.WorldCorners(corners);
        Assert.Equal(corners[0].X, ShaderGlobals.GetFloat("_CornerMinX"));
        Assert.Equal(corners[0].Y, ShaderGlobals.GetFloat("_CornerMinY"));
        Assert.Equal(corners[2].X, ShaderGlobals.GetFloat("_CornerMaxX"));
        Assert.Equal(corners[2].Y, ShaderGlobals.GetFloat("_CornerMaxY"));
        Assert.Equal(0.75f, ShaderGlobals.GetFloat("_UnscaleTime"));
        if (degrees == 0) Assert.Equal((100f, 400f, 300f, 500f), (ShaderGlobals.GetFloat("_CornerMinX"), ShaderGlobals.GetFloat("_CornerMinY"), ShaderGlobals.GetFloat("_CornerMaxX"), ShaderGlobals.GetFloat("_CornerMaxY")));
        else Assert.True(ShaderGlobals.GetFloat("_CornerMinX") > ShaderGlobals.GetFloat("_CornerMaxX")); // rotated: corner 0 is not the smallest x
    }

    /// <summary>
    /// The object stays inactive while it is put together, so the key and the authored text are in
    /// place before the localiser can start. Without a label the result is null despite the return
    /// type, and such a caller must ignore it.
    /// </summary>
    static Label LabelWith(string authored, string? key, bool withLabel = true)
    {
        var obj = new SceneObject("label");
        obj.SetActive(false);
        Label? label = null;
        if (withLabel)
        {
            label = obj.AddComponent<Label>();
            label.Text = authored;
        }
        obj.AddComponent<UILocalize>().key = key;
        obj.SetActive(true);
        return label!;
    }

    /// <summary>
    /// A null or empty key leaves the authored text alone. A key that the lookup answers with null
    /// is a different case and empties the label.
    /// </summary>
    [Theory]
    [InlineData("hello", "greeting", "[greeting]")]
    [InlineData("hello", "", "hello")]
    [InlineData("hello", null, "hello")]
    [InlineData("hello", "missing", "")] // the lookup answers nothing: the label is cleared
    public void ALabelTakesTheTextOfItsKeyWhenItFirstBecomesActive(string authored, string? key, string shown)
    {
        var world = new World();
        UILocalize.textLocalizeFunc_ = k => k == "missing" ? null : $"[{k}]";
        try
        {
            var label = LabelWith(authored, key);
            Assert.Equal(authored, label.Text); // nothing happens before the first activation
            world.Step(0.016f);
            Assert.Equal(shown, label.Text);
        }
        finally { UILocalize.textLocalizeFunc_ = null; }
    }

    /// <summary>
    /// The early label has its first step with no lookup installed, and that uses up its one
    /// chance. A new key and a switch off and on do not start it again, so it keeps "authored",
    /// while the label made after the lookup was installed reads "TITLE".
    /// </summary>
    [Fact]
    public void InstallingTheLookupLaterOnlyTranslatesLabelsStartedAfterwards()
    {
        var world = new World();
        UILocalize.textLocalizeFunc_ = null;
        try
        {
            var early = LabelWith("authored", "title");
            world.Step(0.016f);
            Assert.Equal("authored", early.Text);

            UILocalize.textLocalizeFunc_ = k => k?.ToUpperInvariant();
            early.SceneObject.GetComponent<UILocalize>()!.key = "other";
            early.SceneObject.SetActive(false);
            early.SceneObject.SetActive(true);
            var late = LabelWith("authored", "title");
            world.Step(0.016f);
            Assert.Equal("authored", early.Text);
            Assert.Equal("TITLE", late.Text);

            // The sink is added just for this last part, so the empty check covers the localiser
            // without a label and not the steps before it.
            var sink = new Tollmire.Engine.Logging.CaptureLogSink();
            Tollmire.Engine.Logging.Log.AddSink(sink);
            LabelWith("", "title", withLabel: false); // no label beside it: nothing happens, nothing is raised
            world.Step(0.016f);
            Tollmire.Engine.Logging.Log.RemoveSink(sink);
            Assert.Empty(sink.Lines);
        }
        finally { UILocalize.textLocalizeFunc_ = null; }
    }
}
