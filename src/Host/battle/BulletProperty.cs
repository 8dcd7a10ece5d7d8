namespace Tollmire.Host.Battle;

/// <summary>
/// The parameters of one shot, made by scripts and shared by reference: arc and timed straight shots
/// write their computed <see cref="speed"/> back into it.
/// </summary>
public sealed class BulletProperty(float s, float g, float r, float t)
{
    /// <summary>Flight speed in world units per second.</summary>
    public float speed = s;

    /// <summary>Above 0: arcs for shots at a point; 0: straight; below 0: speeds up by -gravity per second.</summary>
    public float gravity = g;

    /// <summary>The shot hits once its distance to the destination is at most this.</summary>
    public float hitRange = r;

    /// <summary>Seconds an arc or a beam lasts.</summary>
    public float flyTime = t;
}
