namespace Tollmire.Engine.UI;

/// <summary>Places the child rectangles of its object; layouts arrange in the late step of every frame.</summary>
public interface ILayoutArranger
{
    void Arrange();
}

/// <summary>The layout pass.</summary>
public static class Layout
{
    // Scratch, one per thread: worlds side by side arrange at once.
    [ThreadStatic] static List<ILayoutArranger>? arrangerScratch_;
    static List<ILayoutArranger> arrangers_ => arrangerScratch_ ??= [];

    /// <summary>
    /// Lays out <paramref name="rect"/> and everything under it now, instead of waiting for the late step:
    /// children first, so a layout that fits its content sees its children's final sizes.
    /// </summary>
    public static void RebuildNow(UIRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Rebuild(rect.Transform);
    }

    static void Rebuild(Transform t)
    {
        if (!t.SceneObject.ActiveInTree) return;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Rebuild(children[i]);
        int start = arrangers_.Count;
        t.SceneObject.GetComponents(arrangers_);
        for (int i = start; i < arrangers_.Count; i++)
            if (arrangers_[i] is Component { IsLive: true }) arrangers_[i].Arrange();
        arrangers_.RemoveRange(start, arrangers_.Count - start);
    }

    /// <summary>Factor along x (0 left, 0.5 centre, 1 right) and from the top (0 top, 0.5 middle, 1 bottom) of an alignment.</summary>
    public static (float x, float fromTop) Factors(TextAlign align) => ((int)align % 3 * 0.5f, (int)align / 3 * 0.5f);
}
