/*
 * Drives the scroll list core through set-up, scrolling and repeated set-up, and checks which
 * items its pooled cards are bound to. InitPool only stores the data and starts the set-up; the
 * binding happens in a later world step, which is why tests that call it directly step the world
 * before they look at cards. The fixture records each fill call in Fills and the named cards in
 * Bound, and tests clear Fills to see only what a later scroll binds. A Recording subclass exposes
 * the order in which the core calls its layout operations.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Engine.UI;
using Tollmire.Host.UI;

namespace Tollmire.Host.Tests.UI;

/// <summary>Set-up, binding and recycling of the scroll list core.</summary>
public class ScrollPoolTests
{
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>100 items of height 100 in a 550-high view: a pool of 7 (5 whole, 1 partial, 1 cut at both edges).</summary>
    static ListFixture<VerticalScrollPool> Seven(bool liveTemplate = false, Action<VerticalScrollPool>? configure = null) =>
        new(V(300, 550), V(300, 100), liveTemplate: liveTemplate, configure: configure);

    /// <summary>
    /// With 20 of top padding, item 1 is out of view at 120. Its card must then be reused for item
    /// 8, so the same object is compared before and after the scroll, and the number of cards stays
    /// at 7.
    /// </summary>
    [Fact]
    public void ScrollingByTheFirstCardRebindsItsCardToTheNextItem()
    {
        var list = Seven(configure: l => l.SetPadding(0, 0, 20, 0));
        list.Init(100);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], list.List.GetCurView());
        Assert.Equal(7, list.Cards.Count());
        var first = list.Fills.Single(f => f.index == 1).card;

        list.Fills.Clear();
        list.ScrollTo(V(0, 119));
        Assert.Empty(list.Fills);
        list.ScrollTo(V(0, 120)); // first card's height plus the top padding
        Assert.Equal([(8, first)], list.Fills);
        Assert.Equal("obj[8]", first.Name);
        Assert.Equal([2, 3, 4, 5, 6, 7, 8], list.List.GetCurView());
        Assert.Equal(7, list.Cards.Count());
        Assert.Equal(first, list.Cards.Last()); // the new last item's card draws last
    }

    /// <summary>
    /// A jump of 3000 makes item 31 the first in view. The window gets there one item at a time, so
    /// the 30 items from 8 to 37 are each filled, including those that are gone again by the end.
    /// Scrolling back to 2800 makes item 29 first, and the cards are rebound in falling order, 30
    /// and then 29.
    /// </summary>
    [Fact]
    public void AFlingRecyclesOneCardPerStepAndScrollingBackRebindsTheEarlierItems()
    {
        var list = Seven();
        list.Init(100);
        list.Fills.Clear();
        list.ScrollTo(V(0, 100 * 30));
        Assert.Equal(Enumerable.Range(8, 30), list.Fills.Select(f => f.index)); // items 8..37, one step each
        Assert.Equal(Enumerable.Range(31, 7), list.List.GetCurView());
        list.Fills.Clear();
        list.ScrollTo(V(0, 100 * 28));
        Assert.Equal([30, 29], list.Fills.Select(f => f.index));
        // The slice cuts "obj[" and "]" off the name so that the keys sort by number and not as
        // text.
        Assert.Equal(Enumerable.Range(29, 7).Select(i => $"obj[{i}]"), list.Bound.Keys.OrderBy(k => int.Parse(k[4..^1])));
        Assert.Equal(7, list.Cards.Count());
    }

    /// <summary>
    /// At the end, 9450, the first item in view is 95, and a window of 7 from there would run to
    /// 101. The window is held at 94 to 100, so no card is bound to an item that does not exist.
    /// </summary>
    [Fact]
    public void ScrollingToTheEndKeepsAFullWindow()
    {
        var list = Seven();
        list.Init(100);
        list.ScrollTo(V(0, 100 * 100 - 550));
        Assert.Equal(Enumerable.Range(94, 7), list.List.GetCurView());
    }

    /// <summary>
    /// With 3 items and a pool of 7 there is no further item to bind, so a scroll must not start
    /// any recycling.
    /// </summary>
    [Fact]
    public void FewerItemsThanThePoolBindThemAllAndScrollingChangesNothing()
    {
        var list = Seven();
        list.Init(3);
        Assert.Equal([1, 2, 3], list.List.GetCurView());
        Assert.Equal(3, list.Bound.Count);
        list.Fills.Clear();
        list.ScrollTo(V(0, 40));
        Assert.Empty(list.Fills);
        Assert.Equal(3, list.Bound.Count);
    }

    /// <summary>
    /// Target 0 means "stay where you are", which is different from target 1, which goes back to
    /// the start. Item 50 asks for 49 × 100 = 4900, below the limit of 9450, so it is not clamped.
    /// </summary>
    [Fact]
    public void InitPoolWithATargetMovesTheContentAndZeroKeepsThePosition()
    {
        var list = Seven();
        list.Init(100);
        list.ScrollTo(V(0, 1234));
        list.Init(100, target: 0);
        Assert.Equal(1234, list.Content.AnchoredPosition.Y);
        Assert.Equal(Enumerable.Range(13, 7), list.List.GetCurView()); // item 13 spans 1200..1300

        list.Init(100, target: 50);
        Assert.Equal(4900, list.Content.AnchoredPosition.Y);
        Assert.Equal(Enumerable.Range(50, 7), list.List.GetCurView());

        list.Init(100, target: 1);
        Assert.Equal(0, list.Content.AnchoredPosition.Y);
        Assert.Equal(Enumerable.Range(1, 7), list.List.GetCurView());
    }

    /// <summary>
    /// A second InitPool replaces the waiting data and does not queue another set-up. The first
    /// fill function is therefore never called, and the finish callback fires once.
    /// </summary>
    [Fact]
    public void InitPoolTwiceBeforeTheSetUpFinishesInitialisesOnceWithTheLastData()
    {
        var list = Seven();
        int finished = 0;
        list.List.OnInitFinish(() => finished++);
        var first = new List<int>();
        list.List.InitPool(100, (i, _) => first.Add(i));
        list.List.InitPool(5, list.Fill);
        Assert.Equal(0, finished);
        list.Step();
        Assert.Equal(1, finished);
        Assert.Empty(first);
        Assert.Equal([1, 2, 3, 4, 5], list.Fills.Select(f => f.index));
    }

    /// <summary>Records the layout operations in the order the core calls them.</summary>
    sealed class Recording : VerticalScrollPool
    {
        /// <summary>
        /// Each override notes its call before it hands over to the base, so a nested call would be
        /// listed after its caller.
        /// </summary>
        public readonly List<string> Calls = [];
        public override void SetListPivot() { Calls.Add("SetListPivot"); base.SetListPivot(); }
        public override Vector2 GetTargetPos(int index) { Calls.Add($"GetTargetPos({index})"); return base.GetTargetPos(index); }
        public override int GetMaxPoolSize() { Calls.Add("GetMaxPoolSize"); return base.GetMaxPoolSize(); }
        public override void InitListSize(int num) { Calls.Add($"InitListSize({num})"); base.InitListSize(num); }
        public override int GetStartIndex() { Calls.Add("GetStartIndex"); return base.GetStartIndex(); }
        public override void InitCardPosAndName(int index, SceneObject card) { Calls.Add($"InitCardPosAndName({index})"); base.InitCardPosAndName(index, card); }
    }

    /// <summary>
    /// InitPool itself sets the pivot and asks for the first item's position; the rest waits until
    /// a frame has been drawn. The pool size comes before the list size, the target and the start
    /// index, and each card is placed before it is filled. Two cards of 120 make 240, shorter than
    /// the view of 250, so target 2 does not move the content and binding starts at item 1.
    /// </summary>
    [Fact]
    public void SetUpRunsInTheOrderOfItsStepsWithTheMeasuringAfterTheFrameIsDrawn()
    {
        var list = new ListFixture<Recording>(V(300, 250), V(300, 100));
        var calls = list.List.Calls;
        list.World.Draw = () => calls.Add("draw");
        list.List.OnInitFinish(() => calls.Add("finished"));
        list.List.InitPool(2, (i, _) => calls.Add($"fill({i})"), 2);
        Assert.Equal(["SetListPivot", "GetTargetPos(1)"], calls);

        // Changing the template between InitPool and the step shows when it is measured: cardSize
        // must come out as 120, not 100.
        UIRect.Of(list.Template).AnchoredSize = V(300, 120); // measured after the wait, not before
        list.Step();
        Assert.Equal(
        [
            "SetListPivot", "GetTargetPos(1)", "draw",
            "GetMaxPoolSize", "InitListSize(2)", "GetTargetPos(2)", "GetStartIndex",
            "InitCardPosAndName(1)", "fill(1)", "InitCardPosAndName(2)", "fill(2)", "finished",
        ], calls);
        Assert.Equal(V(300, 120), list.List.cardSize);
        Assert.Equal(V(0, 1), UIRect.Of(list.Template).Pivot);
        Assert.Equal(V(0, 1), list.Content.Pivot);
        var group = list.Template.GetComponent<UIGroup>()!;
        Assert.Equal(0, group.Alpha);
        Assert.False(group.TakesHits);
    }

    /// <summary>
    /// A step with the object inactive must leave the data waiting rather than lose it. Enabling
    /// the object and stepping once more completes the set-up with the same 10 items.
    /// </summary>
    [Fact]
    public void DataGivenBeforeTheObjectIsActiveWaitsForItsEnabling()
    {
        var list = Seven();
        list.List.SceneObject.SetActive(false);
        list.List.ReloadConfig();
        list.List.InitPool(10, list.Fill);
        list.Step();
        Assert.Empty(list.Fills);
        list.List.SceneObject.SetActive(true);
        list.Step();
        Assert.Equal(Enumerable.Range(1, 7), list.Fills.Select(f => f.index));
    }

    /// <summary>
    /// The template itself becomes the card of item 1, moved under the content and kept active, so
    /// only 6 more cards are needed for the pool of 7.
    /// </summary>
    [Fact]
    public void WithKeepPrefabOffTheTemplateIsTheFirstCard()
    {
        var list = Seven(liveTemplate: true, configure: l => l.keepPrefab = false);
        list.Init(10);
        Assert.Same(list.Template, list.Fills[0].card);
        Assert.Equal("obj[1]", list.Template.Name);
        Assert.Same(list.Content.Transform, list.Template.Transform.Parent);
        Assert.True(list.Template.ActiveFlag);
        Assert.Equal(7, list.Cards.Count());

        // Pooling the template again would list one object twice or make an eighth card; the two
        // counts below catch both.
        list.List.ReloadConfig();
        list.Init(10); // the template is not pooled a second time
        Assert.Equal(7, list.Cards.Count());
        Assert.Equal(7, list.Cards.Select(c => c).Distinct().Count());
    }

    /// <summary>
    /// With keepPrefab left as it is, the template must stay out of the filled cards, and every
    /// clone takes the template's size.
    /// </summary>
    [Fact]
    public void KeepingAStoredTemplateClonesEveryCardAndLeavesTheTemplateAlone()
    {
        var list = Seven();
        list.Init(10);
        Assert.DoesNotContain(list.Template, list.Fills.Select(f => f.card));
        Assert.True(list.Template.IsTemplate);
        Assert.All(list.Cards, c => Assert.Equal(V(300, 100), UIRect.Of(c).Size));
    }

    /// <summary>
    /// Recycled cards keep whatever an earlier fill added to them, so a fill function must cope
    /// with a card it has seen before.
    /// </summary>
    [Fact]
    public void AFillFunctionIsCalledAgainForTheSameCardWithoutAnyReset()
    {
        var list = Seven();
        list.List.InitPool(100, (i, card) =>
        {
            // The child is created on the first fill only. Without this check the card that goes
            // from item 1 to item 8 would end up with two badges.
            if (card.Transform.ChildCount == 0) new SceneObject("badge").Transform.SetParent(card.Transform, false);
            card.Transform.GetChild(0).SceneObject.Name = $"badge{i}";
        });
        list.Step();
        var firstCard = list.Cards.Single(c => c.Name == "obj[1]");
        list.ScrollTo(V(0, 100));
        Assert.Equal("obj[8]", firstCard.Name);
        Assert.Equal(1, firstCard.Transform.ChildCount);
        Assert.Equal("badge8", firstCard.Transform.GetChild(0).SceneObject.Name);
    }

    /// <summary>
    /// Going from 100 items to 2 frees 5 of the 7 cards. They are kept for reuse and hidden through
    /// their UIGroup, so they must also stop taking hits.
    /// </summary>
    [Fact]
    public void FreedCardsAreTransparentHitFreeAndNamedObjCached()
    {
        var list = Seven();
        list.Init(100);
        list.Init(2);
        var cached = list.Cards.Where(c => c.Name == "objCached").ToList();
        Assert.Equal(5, cached.Count);
        Assert.All(cached, c => Assert.Equal((0f, false), (c.GetComponent<UIGroup>()!.Alpha, c.GetComponent<UIGroup>()!.TakesHits)));
        Assert.Equal(["obj[1]", "obj[2]"], list.Bound.Keys);
    }

    /// <summary>
    /// A list without a prefab is left empty in silence: no card is filled and nothing is logged.
    /// </summary>
    [Fact]
    public void MissingReferencesLeaveTheListEmptyWithoutALogLine()
    {
        var sink = new CaptureLogSink();
        // The log is shared by the whole process, so the sink is removed in the finally block even
        // when an assertion fails.
        Log.AddSink(sink);
        try
        {
            var list = Seven();
            list.List.prefab = null;
            list.List.ReloadConfig();
            list.Init(10);
            Assert.Empty(list.Fills);
            Assert.Empty(sink.Lines);
        }
        finally { Log.RemoveSink(sink); }
    }

    /// <summary>
    /// Without the component the first 7 items are still bound, but nothing reports scrolling any
    /// more. A move to 500, which would otherwise make item 6 the first, therefore fills nothing.
    /// </summary>
    [Fact]
    public void AMissingScrollViewComponentIsLoggedAndTheCardsNeverRecycle()
    {
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            var list = Seven();
            SceneObject.Destroy(list.ScrollView);
            // The step lets the destruction take effect before the list is set up.
            list.Step();
            list.Init(100);
            Assert.Equal(7, list.Fills.Count);
            Assert.Contains(sink.Lines, e => e.Level == LogLevel.Error && e.Message.Contains("scroll view component is missing on ScrollView"));
            list.ScrollTo(V(0, 500));
            Assert.Equal(7, list.Fills.Count);
        }
        finally { Log.RemoveSink(sink); }
    }

    /// <summary>
    /// Here the scroll comes from mouse input and not from ScrollTo. At 380 the first item in view
    /// is 4, so the window runs from 4 to 10 and the three new items are bound.
    /// </summary>
    [Fact]
    public void DraggingWithTheMouseRecyclesCardsThroughTheRealInputPath()
    {
        var list = Seven();
        list.Init(100);
        list.Fills.Clear();
        // One frame of input: the mouse state has to be in place before the step that reads it.
        void Frame(float y, bool down)
        {
            Input.BeginFrame();
            Input.SetMousePosition(V(150, y));
            Input.SetMouseButton(0, down);
            list.Step();
        }
        Frame(500, false);
        // The press comes in its own frame at the same place, after the pointer has arrived, so
        // the drag distance is counted from 500.
        Frame(500, true);
        for (int i = 1; i <= 20; i++) Frame(500 - i * 20, true); // 400 pixels up, 380 after the threshold step
        Frame(100, false);
        Assert.Equal(380, list.Content.AnchoredPosition.Y, 2);
        Assert.Equal([8, 9, 10], list.Fills.Select(f => f.index));
        Assert.Equal(7, list.Cards.Count());
    }
}
