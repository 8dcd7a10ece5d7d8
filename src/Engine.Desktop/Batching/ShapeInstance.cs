using System.Numerics;
using System.Runtime.InteropServices;
using RColor = Raylib_cs.Color;

namespace Tollmire.Engine.Desktop.Batching;

/// <summary>
/// One shape of a batch: its backend model matrix, its colour and whether the scene light shades it
/// (1) or it is drawn flat (0). The matrix is kept in our row-vector form; laid out in memory that is
/// exactly the column-major, column-vector matrix the GPU reads.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct ShapeInstance
{
    public Matrix4x4 Model;
    public RColor Color;
    public float Lit;

    public static readonly InstanceAttribute[] Layout =
    [
        new(InstanceAttribute.FirstLocation, 4, InstanceAttribute.Float, 0),
        new(InstanceAttribute.FirstLocation + 1, 4, InstanceAttribute.Float, 16),
        new(InstanceAttribute.FirstLocation + 2, 4, InstanceAttribute.Float, 32),
        new(InstanceAttribute.FirstLocation + 3, 4, InstanceAttribute.Float, 48),
        new(InstanceAttribute.FirstLocation + 4, 4, InstanceAttribute.UnsignedByte, 64),
        new(InstanceAttribute.FirstLocation + 5, 1, InstanceAttribute.Float, 68),
    ];
}
