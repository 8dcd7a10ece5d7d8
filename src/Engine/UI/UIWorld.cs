using System.Runtime.CompilerServices;

namespace Tollmire.Engine.UI;

/// <summary>The live canvases, raycasters and pointer systems of one world, kept without per-frame allocation.</summary>
public sealed class UIWorld
{
    static readonly ConditionalWeakTable<World, UIWorld> worlds_ = new();

    internal readonly List<Canvas> canvases_ = [];
    internal readonly List<UIRaycaster> raycasters_ = [];
    internal readonly List<PointerSystem> pointerSystems_ = [];
    internal readonly List<Widget> widgets_ = [];

    public static UIWorld Of(World world) => worlds_.GetValue(world, static _ => new UIWorld());

    public IReadOnlyList<Canvas> Canvases => canvases_;
    public IReadOnlyList<UIRaycaster> Raycasters => raycasters_;

    /// <summary>The enabled widgets on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Widget> Widgets => widgets_;

    /// <summary>The pointer system that the world's input drives: the first enabled one.</summary>
    public PointerSystem? PointerSystem => pointerSystems_.Count > 0 ? pointerSystems_[0] : null;

    internal static void Add<T>(List<T> list, T item) { if (!list.Contains(item)) list.Add(item); }
}
