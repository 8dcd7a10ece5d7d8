using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.UI;

namespace Tollmire.Host.UI;

/// <summary>
/// One line of cards along an axis: a row scrolling sideways, its content hanging from its left edge, or
/// a column scrolling up and down, hanging from its top edge. Cards follow one another along the axis,
/// <see cref="spacing"/> apart, after the padding at the line's start; across it they sit at the left or
/// top padding. The content's position grows in y as a column scrolls towards its end and falls below 0 in
/// x as a row does. <see cref="HorizontalScrollPool"/> and <see cref="VerticalScrollPool"/> fix the axis.
/// </summary>
public abstract class LineScrollPool(bool horizontal) : ScrollPool
{
    /// <summary>Gap between two cards.</summary>
    public float spacing;

    float Step => Along(cardSize) + spacing;
    float StartPadding => horizontal ? padding.left : padding.top;
    float EndPadding => horizontal ? padding.right : padding.bottom;

    /// <summary>The part of <paramref name="v"/> along the axis.</summary>
    float Along(Vector2 v) => horizontal ? v.X : v.Y;

    /// <summary><paramref name="v"/> with its part along the axis replaced.</summary>
    Vector2 WithAlong(Vector2 v, float along) => horizontal ? new Vector2(along, v.Y) : new Vector2(v.X, along);

    /// <summary>How far the content has scrolled from its start; 0 when dragged beyond it.</summary>
    float Scrolled(Vector2 position) => horizontal ? MathF.Abs(Math.Min(position.X, 0)) : Math.Max(position.Y, 0);

    public override void SetListPivot()
    {
        if (ContentRect is { } content) content.Pivot = WithAlong(content.Pivot, horizontal ? 0 : 1);
    }

    public override int GetMaxPoolSize() => ScrollLayout.PoolLength(Along(ViewSize), Step, spacing);

    public override void InitListSize(int num)
    {
        if (ContentRect is not { } content) return;
        float length = num <= 0 ? 0 : Along(cardSize) + StartPadding + Step * (num - 1) + EndPadding;
        content.Size = WithAlong(content.Size, length);
    }

    public override int GetStartIndex()
    {
        if (ContentRect is not { } content) return 1;
        float scrolled = Scrolled(content.AnchoredPosition);
        return scrolled >= Along(cardSize) + StartPadding ? (int)MathF.Floor((scrolled - StartPadding - Along(cardSize)) / Step) + 2 : 1;
    }

    public override void InitCardPosAndName(int index, SceneObject card)
    {
        card.Name = CardNames.Single(index);
        float along = Step * (index - 1) + StartPadding;
        UIRect.Of(card).AnchoredPosition = horizontal ? new Vector2(along, -padding.top) : new Vector2(padding.left, -along);
    }

    public override Vector2 GetTargetPos(int index)
    {
        if (ContentRect is not { } content) return Vector2.Zero;
        float contentLength = Along(content.Size), viewLength = Along(ViewSize);
        float scrolled = index < 2 || contentLength <= viewLength
            ? 0
            : Math.Clamp(locationOffset + Step * (index - 1) + StartPadding, 0, contentLength - viewLength);
        return WithAlong(content.AnchoredPosition, horizontal ? -scrolled : scrolled);
    }
}
