using System.Numerics;

namespace Tollmire.Engine.Particles;

/// <summary>One live particle, simulated in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}

/// <summary>A number of particles emitted at once, at a time into each emission cycle.</summary>
public struct ParticleBurst(float time, int count)
{
    public float Time = time;
    public int Count = count;
}
