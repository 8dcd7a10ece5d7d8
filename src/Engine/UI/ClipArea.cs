using System.Numerics;

namespace Tollmire.Engine.UI;

/// <summary>
/// The clip rectangle that a clip mask publishes as shader values, in screen pixels for a drawer:
/// x and y of the top-left corner (origin top left), width and height. The published corners are in
/// user-interface world space (origin bottom left); the minimum and maximum corners may be swapped on
/// a rotated object, so the rectangle spans both. Drawing and pointer hits of a clipping material both
/// go through <see cref="TryGetFor"/>, so what a click can reach is exactly what is drawn.
/// </summary>
public static class ClipArea
{
    public const string MinX = "_CornerMinX", MinY = "_CornerMinY", MaxX = "_CornerMaxX", MaxY = "_CornerMaxY";

    /// <summary>False when no clip rectangle has been published.</summary>
    public static bool TryGet(float screenHeight, out int x, out int y, out int width, out int height)
    {
        x = y = width = height = 0;
        if (!ShaderGlobals.TryGetFloat(MinX, out float x0) || !ShaderGlobals.TryGetFloat(MinY, out float y0)
            || !ShaderGlobals.TryGetFloat(MaxX, out float x1) || !ShaderGlobals.TryGetFloat(MaxY, out float y1)) return false;
        float left = MathF.Min(x0, x1), right = MathF.Max(x0, x1), bottom = MathF.Min(y0, y1), top = MathF.Max(y0, y1);
        x = (int)MathF.Floor(left);
        y = (int)MathF.Floor(screenHeight - top);
        width = Math.Max(0, (int)MathF.Ceiling(right) - x);
        height = Math.Max(0, (int)MathF.Ceiling(screenHeight - bottom) - y);
        return true;
    }

    /// <summary>The pixel rectangle that drawing with <paramref name="material"/> is cut to; false when it is not cut.</summary>
    public static bool TryGetFor(UIMaterial material, float screenHeight, out int x, out int y, out int width, out int height)
    {
        if (material.ClipsToGlobalRect) return TryGet(screenHeight, out x, out y, out width, out height);
        x = y = width = height = 0;
        return false;
    }

    /// <summary>
    /// True when a graphic drawn with <paramref name="material"/> shows at the screen point (origin top left):
    /// the point's pixel lies in the rectangle the drawing is cut to, or the drawing is not cut.
    /// </summary>
    public static bool Keeps(UIMaterial material, Vector2 screenPoint, float screenHeight)
    {
        if (!TryGetFor(material, screenHeight, out int x, out int y, out int width, out int height)) return true;
        return screenPoint.X >= x && screenPoint.X < x + width && screenPoint.Y >= y && screenPoint.Y < y + height;
    }
}
