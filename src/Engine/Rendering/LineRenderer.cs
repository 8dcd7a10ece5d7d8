using System.Numerics;

namespace Tollmire.Engine.Rendering;

/// <summary>
/// Draws a polyline through its points, in world space (or in the object's space when
/// <see cref="UseWorldSpace"/> is off), with width and colour blended from start to end.
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] points_ = new Vector3[2];
    int count_ = 2;

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>The number of points; growing keeps the existing points and adds zero points.</summary>
    public int PositionCount
    {
        get => count_;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > points_.Length) Array.Resize(ref points_, value);
            for (int i = count_; i < value; i++) points_[i] = Vector3.Zero;
            count_ = value;
        }
    }

    public ReadOnlySpan<Vector3> Points => points_.AsSpan(0, count_);

    public void SetPosition(int index, Vector3 point)
    {
        if ((uint)index >= (uint)count_) throw new ArgumentOutOfRangeException(nameof(index), $"Point {index} is outside 0..{count_ - 1}");
        points_[index] = point;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count_) throw new ArgumentOutOfRangeException(nameof(index), $"Point {index} is outside 0..{count_ - 1}");
        return points_[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(points_);
    }

    /// <summary>A point in world space, whatever <see cref="UseWorldSpace"/> says.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.LocalToWorld(GetPosition(index));

    protected internal override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        points_ = (Vector3[])points_.Clone();
    }
}
