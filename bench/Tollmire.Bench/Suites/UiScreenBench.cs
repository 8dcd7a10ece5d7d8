using System.Diagnostics;
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Rendering;
using Tollmire.Engine.UI;

namespace Tollmire.Bench;

/// <summary>
/// A settings-like screen of 200 widgets (50 rows of a caption, a button, a slider and a toggle) in a
/// vertical layout of horizontal layouts that size their children from their labels and layout
/// elements, with the event system's raycast every frame and the draw list built as the window builds
/// it. Measured per frame when nothing changes, when one label's text changes every frame (its row
/// arranges again) and when the column's width changes every frame (the column and all 50 rows do).
/// </summary>
public static class UiScreenBench
{
    const int Rows = 50, Warmup = 3000, Frames = 2000;

    sealed class Screen
    {
        public readonly World World = new();
        public readonly UIDrawList DrawList = new();
        public readonly Label Changing;
        public readonly UIRect Column;

        public Screen()
        {
            Input.Reset();
            Camera.ScreenSize = new Vector2(1280, 720);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UIRaycaster>();
            new SceneObject("EventSystem").AddComponent<PointerSystem>();
            var column = Column = UiRects.TopLeft(UIRect.Of(canvas), "Column", new Vector2(600, 700));
            var layout = column.SceneObject.AddComponent<VerticalLayout>();
            (layout.Spacing, layout.ControlChildSize, layout.StretchChildren) = (2, true, true);
            Label? first = null;
            for (int i = 0; i < Rows; i++)
            {
                var row = UiRects.TopLeft(column, $"Row {i}", new Vector2(600, 12));
                var h = row.SceneObject.AddComponent<HorizontalLayout>();
                (h.Spacing, h.ControlChildSize, h.ChildAlignment) = (6, true, TextAlign.MiddleLeft);
                row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 12;
                var caption = UiRects.TopLeft(row, "Caption", new Vector2(100, 12)).SceneObject.AddComponent<Label>();
                caption.Text = $"Setting {i}";
                caption.FontSize = 10;
                first ??= caption;
                var button = UiRects.TopLeft(row, "Button", new Vector2(80, 12));
                button.SceneObject.AddComponent<Image>();
                button.SceneObject.AddComponent<Button>();
                button.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 80;
                UiRects.TopLeft(button, "Label", new Vector2(80, 12)).SceneObject.AddComponent<Label>().Text = "Apply";
                var slider = UiRects.TopLeft(row, "Slider", new Vector2(200, 12));
                slider.SceneObject.AddComponent<Image>();
                slider.SceneObject.AddComponent<Slider>().Value = i / (float)Rows;
                slider.SceneObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
                var toggle = UiRects.TopLeft(row, "Toggle", new Vector2(12, 12));
                toggle.SceneObject.AddComponent<Image>();
                toggle.SceneObject.AddComponent<Toggle>();
            }
            Changing = first!;
        }

        public void Frame()
        {
            Input.BeginFrame();
            Input.SetMousePosition(new Vector2(300, 200));
            World.Step(1 / 60f);
            DrawList.Build(World);
        }
    }

    /// <summary>Milliseconds and bytes per frame over <see cref="Frames"/> frames, after a warm-up.</summary>
    static (double ms, double bytes) Measure(Screen screen, Action? change)
    {
        for (int i = 0; i < Warmup; i++) { change?.Invoke(); screen.Frame(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Frames; i++) { change?.Invoke(); screen.Frame(); }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / Frames;
        return (ms, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Frames);
    }

    public static void Quick(QuickReport report)
    {
        var screen = new Screen();
        string[] texts = ["Setting 0", "A much longer setting name"];
        int n = 0;
        Action change = () => screen.Changing.Text = texts[n++ & 1];
        Measure(screen, change); // both paths warmed up and compiled at their final tier before either is measured
        var (staticMs, staticBytes) = Measure(screen, null);
        var (relayoutMs, relayoutBytes) = Measure(screen, change);
        int w = 0;
        var (resizeMs, _) = Measure(screen, () => screen.Column.AnchoredSize = new Vector2(600 + (w++ & 1) * 40, 700)); // every row again
        if (screen.DrawList.Items.Count < 4 * Rows) throw new InvalidOperationException("the screen did not draw its widgets");
        var row = screen.Changing.Transform.Parent!.SceneObject.GetComponent<HorizontalLayout>()!;
        change();
        if (!row.NeedsArrange) throw new InvalidOperationException("a changed label did not ask its row to arrange again");
        screen.Frame();
        if (row.NeedsArrange) throw new InvalidOperationException("the row did not arrange");
        report.Figure("static_frame_ms", staticMs, "ms");
        report.Figure("static_alloc_per_frame", staticBytes, "B");
        report.Figure("relayout_frame_ms", relayoutMs, "ms");
        report.Figure("relayout_alloc_per_frame", relayoutBytes, "B");
        report.Figure("resize_frame_ms", resizeMs, "ms");
        report.Figure("screen_draw_items", screen.DrawList.Items.Count, "");
    }
}
