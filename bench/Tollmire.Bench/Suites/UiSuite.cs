using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Rendering;
using Tollmire.Engine.UI;
using Tollmire.Host.UI;

namespace Tollmire.Bench;

/// <summary>
/// A vertical list of 10,000 items in a 550-high view (a pool of 7 cards of 100), scrolled for 600 frames
/// by mouse drags through the pointer system: cards alive, fill calls, and allocation per frame.
/// </summary>
public static class UiSuite
{
    const int Items = 10_000, Frames = 600;

    sealed class Screen
    {
        public readonly World World = new();
        public readonly UIRect Content;
        public readonly VerticalScrollPool List;
        public int Fills;
        readonly Action<int, SceneObject> fill_;

        public Screen()
        {
            Input.Reset();
            Camera.ScreenSize = new Vector2(800, 600);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UIRaycaster>();
            new SceneObject("EventSystem").AddComponent<PointerSystem>();
            var view = UiRects.TopLeft(UIRect.Of(canvas), "View", new Vector2(300, 550));
            view.SceneObject.AddComponent<Image>();
            view.SceneObject.AddComponent<Mask>();
            var scroll = view.SceneObject.AddComponent<ScrollView>();
            scroll.Horizontal = false;
            Content = UiRects.TopLeft(view, "Content", new Vector2(300, 550));
            scroll.Content = Content;

            var template = SceneObject.CreateTemplate("Card");
            UIRect.Of(template).AnchoredSize = new Vector2(300, 100);
            template.AddComponent<Image>();
            var host = new SceneObject("List");
            host.SetActive(false);
            List = host.AddComponent<VerticalScrollPool>();
            List.scrollRect = view.SceneObject;
            List.scrollList = Content.SceneObject;
            List.prefab = template;
            host.SetActive(true);
            fill_ = Fill;
            List.InitPool(Items, fill_);
            World.Step(1 / 60f);
        }

        void Fill(int index, SceneObject card)
        {
            Fills++;
            card.GetComponent<Image>()!.Color = new Color(index % 7 / 7f, 0.5f, 0.5f);
        }

        public void Release()
        {
            Input.BeginFrame();
            Input.SetMouseButton(0, false);
            for (int i = 0; i < 120; i++) World.Step(1 / 60f); // let the coasting end
        }

        /// <summary>600 frames of strokes: press low in the view, pull up 20 pixels a frame for 25 frames, release.</summary>
        public void Scroll()
        {
            for (int frame = 0; frame < Frames; frame++)
            {
                int step = frame % 26;
                Input.BeginFrame();
                Input.SetMousePosition(new Vector2(150, step == 25 ? 40 : 540 - step * 20));
                Input.SetMouseButton(0, step != 25);
                World.Step(1 / 60f);
            }
        }
    }

    public static void Quick(QuickReport report)
    {
        var screen = new Screen();
        int before = screen.Fills;
        int startBefore = screen.List.GetCurView()[0];
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        screen.Scroll();
        long firstPass = GC.GetAllocatedBytesForCurrentThread() - bytes;
        int entered = screen.List.GetCurView()[0] - startBefore; // the view only moves towards the end
        int fills = screen.Fills - before;
        if (entered <= 0) throw new InvalidOperationException("the drags did not scroll the list");
        if (fills != entered) throw new InvalidOperationException($"{fills} fill calls for {entered} items entering the view");

        // Further on, then back to the start and the same strokes again: every item on the way has been
        // seen before, so its card name exists. A first visit to an item makes that name once.
        int reached = screen.List.GetCurView()[^1];
        screen.Scroll();
        screen.Release();
        screen.List.InitPool(Items, (_, _) => { }, 1);
        screen.World.Step(1 / 60f);
        bytes = GC.GetAllocatedBytesForCurrentThread();
        screen.Scroll();
        long secondPass = GC.GetAllocatedBytesForCurrentThread() - bytes;
        if (screen.List.GetCurView()[^1] > 2 * reached) throw new InvalidOperationException("the measured pass went past the warmed range");

        report.Figure("cards", screen.Content.Transform.ChildCount, "");
        report.Figure("fill_calls", fills, "");
        report.Figure("alloc_per_frame", (double)secondPass / Frames, "B");
        report.Figure("alloc_per_frame_first_visit", (double)firstPass / Frames, "B");
        UiScreenBench.Quick(report);
    }
}
