namespace Tollmire.Host.UI;

/// <summary>Arithmetic shared by the scroll list layouts.</summary>
static class ScrollLayout
{
    /// <summary>
    /// Cards along the scrolling axis for a view of <paramref name="view"/> units: the whole steps that
    /// fit, one more for the card shown in part, and one more again when the part of a step left over is
    /// larger than the gap, so that a card cut at both edges is covered.
    /// </summary>
    public static int PoolLength(float view, float step, float gap)
    {
        int n = (int)(view / step) + 1;
        return view % step > gap ? n + 1 : n;
    }

    /// <summary>The float quotient rounded up to an int.</summary>
    public static int CeilDiv(int a, int b) => (int)MathF.Ceiling((float)a / b);
}
