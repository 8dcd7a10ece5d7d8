using System.Numerics;
using System.Runtime.InteropServices;
using RColor = Raylib_cs.Color;

namespace Tollmire.Engine.Desktop.Batching;

/// <summary>One camera-facing particle quad of a batch: its backend centre, its size and its colour.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct ParticleInstance
{
    public Vector3 Center;
    public float Size;
    public RColor Color;

    public static readonly InstanceAttribute[] Layout =
    [
        new(InstanceAttribute.FirstLocation, 4, InstanceAttribute.Float, 0),
        new(InstanceAttribute.FirstLocation + 1, 4, InstanceAttribute.UnsignedByte, 16),
    ];
}
