using Tollmire.Engine;
using Tollmire.Host.UI;
using Tollmire.Script;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Custom;

/// <summary>
/// Script surface of <see cref="ScrollPool"/>: its operations, the six layout operations and its fields.
/// <c>GetCurView</c> gives an integer array (<c>Length</c>, 0-based <c>Get</c>); <c>padding</c> reads as a
/// <c>ScrollPool.Padding</c> record and is written whole: <c>list.padding = ScrollPool.Padding(l, r, t, b)</c>.
/// </summary>
public static class ScrollPoolBindings
{
    public static readonly BindFunc Register = b =>
    {
        Pool(b);
        b.Type<ScrollPool.Padding>("ScrollPool.Padding")
            .Ctor(() => default(ScrollPool.Padding))
            .Ctor((int left, int right, int top, int bottom) => new ScrollPool.Padding { left = left, right = right, top = top, bottom = bottom })
            .ReadOnly("left", p => p.left)
            .ReadOnly("right", p => p.right)
            .ReadOnly("top", p => p.top)
            .ReadOnly("bottom", p => p.bottom);
    };

    static void Pool(LuaBinder b) => b.Type<ScrollPool>("ScrollPool").Base<Component>()
        .Method("OnInitFinish", (ScrollPool x, Action? callback) => x.OnInitFinish(callback))
        .Method("InitPool", (ScrollPool x, int objNum, Action<int, SceneObject?>? initFunc) => x.InitPool(objNum, initFunc))
        .Method("InitPool", (ScrollPool x, int objNum, Action<int, SceneObject?>? initFunc, int targetIndex) => x.InitPool(objNum, initFunc, targetIndex))
        .Method("ReloadConfig", x => x.ReloadConfig())
        .Method("SetListAtIndex", (ScrollPool x, int index) => x.SetListAtIndex(index))
        .Method("GetCurView", x => x.GetCurView())
        .Method("SetPadding", (ScrollPool x, int left, int right, int top, int bottom) => x.SetPadding(left, right, top, bottom))
        .LayoutOperations()
        .Field("scrollRect", x => x.scrollRect, (x, v) => x.scrollRect = v)
        .Field("scrollList", x => x.scrollList, (x, v) => x.scrollList = v)
        .Field("prefab", x => x.prefab, (x, v) => x.prefab = v)
        .Field("keepPrefab", x => x.keepPrefab, (x, v) => x.keepPrefab = v)
        .Field("padding", x => x.padding, (x, v) => x.padding = v)
        .Field("locationOffset", x => x.locationOffset, (x, v) => x.locationOffset = v)
        .Field("cardSize", x => x.cardSize, (x, v) => x.cardSize = v);

    /// <summary>The surface of a one-line layout: its own layout operations and its spacing.</summary>
    internal static BindFunc Line<T>(string name) where T : LineScrollPool => b => b.Type<T>(name).Base<ScrollPool>()
        .LayoutOperations()
        .Field("spacing", x => x.spacing, (x, v) => x.spacing = v);

    /// <summary>The six layout operations, registered on the core and again on each layout.</summary>
    internal static TypeBinder<T> LayoutOperations<T>(this TypeBinder<T> t) where T : ScrollPool => t
        .Method("SetListPivot", x => x.SetListPivot())
        .Method("GetTargetPos", (T x, int index) => x.GetTargetPos(index))
        .Method("InitListSize", (T x, int num) => x.InitListSize(num))
        .Method("GetStartIndex", x => x.GetStartIndex())
        .Method("InitCardPosAndName", (T x, int index, SceneObject card) => x.InitCardPosAndName(index, card))
        .Method("GetMaxPoolSize", x => x.GetMaxPoolSize());
}
