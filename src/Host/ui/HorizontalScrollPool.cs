/*
 * Supplies ScrollPool with the layout of a single row, converting between 1-based item indices and
 * horizontal offsets through one step, the card width plus the gap. It keeps no state of its own
 * beyond the gap.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.UI;

namespace Tollmire.Host;

/// <summary>One row of cards, scrolling sideways; the content hangs from its left edge.</summary>
public class HorizontalScrollPool : ScrollPool
{
    /// <summary>Gap between two cards.</summary>
    public float spacing;

    float Step => cardSize.X + spacing;

    public override void SetListPivot()
    {
        if (ContentRect is { } content) content.Pivot = new Vector2(0, content.Pivot.Y);
    }

    public override int GetMaxPoolSize() => ScrollLayout.PoolLength(ViewSize.X, Step, spacing);

    public override void InitListSize(int num)
    {
        if (ContentRect is not { } content) return;
        // The first card stands alone and each further one adds a step, so no gap trails the last
        // card.
        float width = num <= 0 ? 0 : cardSize.X + padding.left + Step * (num - 1) + padding.right;
        content.Size = new Vector2(width, content.Size.Y);
    }

    public override int GetStartIndex()
    {
        if (ContentRect is not { } content) return 1;
        float x = MathF.Abs(Math.Min(content.AnchoredPosition.X, 0));
        // Adding 2 names the card after the last one fully scrolled out: with cards of 100, a gap
        // of 10 and no padding, 100 gives 2 and 210 gives 3.
        return x >= cardSize.X + padding.left ? (int)MathF.Floor((x - padding.left - cardSize.X) / Step) + 2 : 1;
    }

    public override void InitCardPosAndName(int index, SceneObject card)
    {
        card.Name = CardNames.Single(index);
        UIRect.Of(card).AnchoredPosition = new Vector2(Step * (index - 1) + padding.left, -padding.top);
    }

    public override Vector2 GetTargetPos(int index)
    {
        if (ContentRect is not { } content) return Vector2.Zero;
        float contentWidth = content.Size.X, viewWidth = ViewSize.X;
        float x = index < 2 || contentWidth <= viewWidth
            ? 0
            : Math.Clamp(locationOffset + Step * (index - 1) + padding.left, 0, contentWidth - viewWidth);
        // The clamped distance is negated because the content moves left to show later cards.
        return new Vector2(-x, content.AnchoredPosition.Y);
    }
}
