using System.Collections;
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Engine.UI;

namespace Tollmire.Host.UI;

/// <summary>
/// A list of any length shown in a scroll view through a small pool of recycled cards. Items are
/// numbered from 1. The script gives the item count and a fill function; the list binds a card to each
/// item in view and, as the view scrolls, hands the cards that leave to the items that enter. Cards are
/// never destroyed: a free card stays a child of the content, transparent, without hits, named
/// "objCached". How cards are laid out is decided by the six layout operations, which the vertical,
/// horizontal and grid lists override; here they do nothing useful.
/// </summary>
public class ScrollPool : Component
{
    /// <summary>Space between the content's edges and the cards, in layout units.</summary>
    public struct Padding
    {
        public int left, right, top, bottom;
    }

    public SceneObject? scrollRect;
    public SceneObject? scrollList;
    public SceneObject? prefab;
    public bool keepPrefab = true;
    public Padding padding;
    public float locationOffset;
    /// <summary>Width and height of one card, measured from the template at set-up.</summary>
    public Vector2 cardSize;

    List<UIGroup> pool = [];
    Dictionary<int, UIGroup> curCards = [];
    int curStartIndex = 1;
    int userTargetIndex;
    int dataNum;
    int poolSize;
    bool readyBase;
    bool readyStart;
    bool readyData;
    bool settingUp_;
    Action<int, SceneObject>? userInitFunc;
    Action? userInitFinishCb;
    Action<Vector2>? scrollHandler_;

    // --- layout operations (the variants override all six) ---

    public virtual void SetListPivot() { }
    public virtual Vector2 GetTargetPos(int index) => Vector2.Zero;
    public virtual void InitListSize(int num) { }
    public virtual int GetStartIndex() => 1;
    public virtual void InitCardPosAndName(int index, SceneObject card) { }
    public virtual int GetMaxPoolSize() => 1;

    // --- operations for scripts ---

    public void OnInitFinish(Action? callback) => userInitFinishCb = callback;

    public void InitPool(int objNum, Action<int, SceneObject>? initFunc) => InitPool(objNum, initFunc, 0);

    /// <summary>(Re)binds the list to <paramref name="objNum"/> items; a <paramref name="targetIndex"/> of 0 keeps the scroll position.</summary>
    public void InitPool(int objNum, Action<int, SceneObject>? initFunc, int targetIndex)
    {
        ReleaseAllCard();
        userTargetIndex = targetIndex;
        dataNum = objNum;
        userInitFunc = initFunc;
        readyData = true;
        if (readyBase) DoInit();
        else if (SceneObject.ActiveInTree) StartTask(InitBase());
    }

    /// <summary>Makes the next initialisation run the set-up again (pivot, scroll to start, card size).</summary>
    public void ReloadConfig()
    {
        readyBase = false;
        if (ScrollView is { } view) view.PositionChanged -= ScrollHandler;
    }

    /// <summary>
    /// Scrolls so that item <paramref name="index"/> is at the start of the view; 0 does nothing. Before the
    /// card template has been measured the content has no size to scroll in, so the index is kept and the
    /// set-up jumps there; once cards are bound they are rebound to the new window at once, without
    /// waiting for the scroll view's change report.
    /// </summary>
    public void SetListAtIndex(int index)
    {
        if (index == 0) return;
        if (!readyStart) userTargetIndex = index;
        MoveTo(index);
        if (readyBase && readyStart && readyData) OnScrollHandler(default);
    }

    void MoveTo(int index)
    {
        if (index == 0 || ContentRect is not { } content) return;
        content.AnchoredPosition = GetTargetPos(index);
    }

    /// <summary>The item indices of the bound window, ascending.</summary>
    public int[] GetCurView() => GetCurViewList().ToArray();

    public void SetPadding(int left, int right, int top, int bottom) =>
        padding = new Padding { left = left, right = right, top = top, bottom = bottom };

    // --- for the layouts ---

    /// <summary>The rectangle of the scroll view object: the visible window.</summary>
    protected UIRect? ViewRect => scrollRect != null ? UIRect.Of(scrollRect) : null;

    /// <summary>The rectangle of the content object that holds the cards.</summary>
    protected UIRect? ContentRect => scrollList != null ? UIRect.Of(scrollList) : null;

    protected Vector2 ViewSize => ViewRect?.Size ?? Vector2.Zero;

    // --- set-up and binding ---

    protected override void OnEnabled()
    {
        if (!readyBase) StartTask(InitBase());
    }

    // Switching the object off stops the set-up task; unless it finished, the next enabling runs it again.
    protected override void OnDisabled()
    {
        if (!settingUp_) return;
        settingUp_ = false;
        readyBase = false;
    }

    protected override void OnDestroyed()
    {
        if (ScrollView is { } view) view.PositionChanged -= ScrollHandler;
        // The item callbacks are script functions that usually hold this list.
        userInitFunc = null;
        userInitFinishCb = null;
    }

    IEnumerator InitBase()
    {
        if (scrollRect == null || scrollList == null || prefab == null) yield break;
        readyBase = true;
        SetListPivot();
        MoveTo(1);
        settingUp_ = true;
        yield return EndOfFrameWait.Instance;
        settingUp_ = false;
        if (scrollList == null || prefab == null || prefab.IsDestroyed)
        {
            readyBase = false; // cleared during the wait: the next initialisation sets up again
            yield break;
        }

        prefab.SetActive(true);
        var group = prefab.GetComponent<UIGroup>() ?? prefab.AddComponent<UIGroup>();
        group.Alpha = 0;
        group.TakesHits = false;
        var rect = UIRect.Of(prefab);
        cardSize = rect.Size;
        rect.Pivot = new Vector2(0, 1);
        if (!keepPrefab && !readyStart)
        {
            if (prefab.IsTemplate)
                Log.Error("[ScrollPool] {0}: keepPrefab is off but the card template is a stored template, which can't be a card; it stays a template", Name);
            else
            {
                pool.Add(group);
                prefab.Transform.SetParent(scrollList.Transform, keepWorldPose: false);
            }
        }
        readyStart = true;
        DoInit();
    }

    void DoInit()
    {
        if (!readyBase || !readyStart || !readyData) return;
        poolSize = GetMaxPoolSize();
        InitListSize(dataNum);
        MoveTo(userTargetIndex);
        curStartIndex = GetViewStartIndex();
        foreach (int index in GetCurViewList()) InitCard(index);
        if (ScrollView is { } view)
        {
            view.PositionChanged -= ScrollHandler;
            view.PositionChanged += ScrollHandler;
        }
        else Log.Error("[ScrollPool] The scroll view component is missing on {0}", scrollRect?.Name ?? "null");
        userInitFinishCb?.Invoke();
    }

    /// <summary>The layout's start index bounded so that the window does not run past the last item.</summary>
    int GetViewStartIndex()
    {
        int s = GetStartIndex(), last = dataNum - poolSize + 1;
        return s > last ? last : Math.Max(s, 1);
    }

    List<int> GetCurViewList()
    {
        var list = new List<int>();
        if (poolSize < dataNum)
            for (int i = curStartIndex; i < curStartIndex + poolSize; i++) list.Add(i);
        else
            for (int i = 1; i <= dataNum; i++) list.Add(i);
        return list;
    }

    void InitCard(int index)
    {
        if (!curCards.TryGetValue(index, out var card))
        {
            card = GetCard();
            curCards[index] = card;
            var rect = UIRect.Of(card.SceneObject);
            rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            rect.Size = cardSize;
        }
        InitCardPosAndName(index, card.SceneObject);
        card.Transform.MoveToIndex(index - curStartIndex);
        userInitFunc?.Invoke(index, card.SceneObject);
        card.Alpha = 1;
        card.TakesHits = true;
    }

    UIGroup GetCard()
    {
        if (pool.Count > 0)
        {
            var free = pool[0];
            pool.RemoveAt(0);
            return free;
        }
        var copy = SceneObject.Clone(prefab!, scrollList!.Transform);
        if (!copy.ActiveFlag) copy.SetActive(true);
        return copy.GetComponent<UIGroup>() ?? copy.AddComponent<UIGroup>();
    }

    void ReleaseCard(int index)
    {
        if (!curCards.Remove(index, out var card)) return;
        card.Alpha = 0;
        card.TakesHits = false;
        card.SceneObject.Name = "objCached";
        pool.Add(card);
    }

    void ReleaseAllCard()
    {
        if (curCards.Count == 0) return;
        var indices = new List<int>(curCards.Keys);
        indices.Sort();
        foreach (int index in indices) ReleaseCard(index);
    }

    void OnScrollHandler(Vector2 position)
    {
        if (poolSize >= dataNum) return;
        int c = GetViewStartIndex();
        while (curStartIndex > c)
        {
            ReleaseCard(curStartIndex + poolSize - 1);
            curStartIndex--;
            InitCard(curStartIndex);
        }
        while (curStartIndex < c)
        {
            ReleaseCard(curStartIndex);
            curStartIndex++;
            InitCard(curStartIndex + poolSize - 1);
        }
    }

    Action<Vector2> ScrollHandler => scrollHandler_ ??= OnScrollHandler;

    ScrollView? ScrollView => scrollRect != null && !scrollRect.IsDestroyed ? scrollRect.GetComponent<ScrollView>() : null;

    protected override void OnCloned(CloneContext context)
    {
        scrollRect = context.Map(scrollRect);
        scrollList = context.Map(scrollList);
        prefab = context.Map(prefab);
        pool = [];
        curCards = [];
        curStartIndex = 1;
        userTargetIndex = dataNum = poolSize = 0;
        readyBase = readyStart = readyData = settingUp_ = false;
        userInitFunc = null;
        userInitFinishCb = null;
        scrollHandler_ = null;
    }
}
