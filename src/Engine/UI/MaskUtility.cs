namespace Tollmire.Engine.UI;

/// <summary>Counting masks for stencil depths.</summary>
public static class MaskUtility
{
    /// <summary>The nearest canvas on <paramref name="t"/> or above it that overrides sorting, else the top canvas; null outside a canvas.</summary>
    public static Transform? FindSortingCanvas(Transform t)
    {
        Transform? found = null;
        for (var p = t; p != null; p = p.Parent)
        {
            if (p.SceneObject.GetComponent<Canvas>() is not { IsLive: true } canvas) continue;
            found = p;
            if (canvas.OverrideSorting) break;
        }
        return found;
    }

    /// <summary>Active masks on the ancestors of <paramref name="t"/> (not on <paramref name="t"/> itself), up to and including <paramref name="stopAfter"/>.</summary>
    public static int StencilDepth(Transform t, Transform? stopAfter)
    {
        int depth = 0;
        if (t == stopAfter) return 0;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            if (p.SceneObject.GetComponent<Mask>() is { IsMasking: true }) depth++;
            if (p == stopAfter) break;
        }
        return depth;
    }
}
