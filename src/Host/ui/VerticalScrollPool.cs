/*
 * Maps 1-based card indices to places down a column, and the scroll offset back to an index.
 * Content height, card positions, first index and scroll target share one step and top padding, so
 * change them together.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.UI;

namespace Tollmire.Host;

/// <summary>One column of cards, scrolling up and down; the content hangs from its top edge.</summary>
public class VerticalScrollPool : ScrollPool
{
    /// <summary>Gap between two cards.</summary>
    public float spacing;

    float Step => cardSize.Y + spacing;

    public override void SetListPivot()
    {
        if (ContentRect is { } content) content.Pivot = new Vector2(content.Pivot.X, 1);
    }

    public override int GetMaxPoolSize() => ScrollLayout.PoolLength(ViewSize.Y, Step, spacing);

    public override void InitListSize(int num)
    {
        if (ContentRect is not { } content) return;
        // The last card adds no gap: three 100-high cards, spacing 10, padding 20 and 5 give 345.
        float height = num <= 0 ? 0 : cardSize.Y + padding.top + Step * (num - 1) + padding.bottom;
        content.Size = new Vector2(content.Size.X, height);
    }

    public override int GetStartIndex()
    {
        if (ContentRect is not { } content) return 1;
        float y = Math.Max(content.AnchoredPosition.Y, 0);
        // A card is skipped once its bottom edge is reached: with those sizes, offset 120 gives 2
        // and 230 gives 3.
        return y >= cardSize.Y + padding.top ? (int)MathF.Floor((y - padding.top - cardSize.Y) / Step) + 2 : 1;
    }

    public override void InitCardPosAndName(int index, SceneObject card)
    {
        card.Name = CardNames.Single(index);
        UIRect.Of(card).AnchoredPosition = new Vector2(padding.left, -(Step * (index - 1) + padding.top));
    }

    public override Vector2 GetTargetPos(int index)
    {
        if (ContentRect is not { } content) return Vector2.Zero;
        float contentHeight = content.Size.Y, viewHeight = ViewSize.Y;
        // Content no taller than the view stays at 0, which also keeps Clamp's upper bound from
        // going negative and throwing.
        float y = index < 2 || contentHeight <= viewHeight
            ? 0
            : Math.Clamp(locationOffset + Step * (index - 1) + padding.top, 0, contentHeight - viewHeight);
        return new Vector2(content.AnchoredPosition.X, y);
    }
}
