using Tollmire.Engine;

namespace Tollmire.Host.Battle;

/// <summary>
/// What the effect manager's pools keep on each instance they hand out: effects and projectiles.
/// </summary>
public abstract class PooledComponent : Component
{
    /// <summary>The identifier the pool registered this instance under; 0 while it is not registered.</summary>
    public int gid;

    /// <summary>The resource path of the config the instance was made from; empty when no pool made it.</summary>
    public string resPath = "";

    /// <summary>Set while the pool holds this instance in a queue, so a second release cannot queue it twice.</summary>
    internal bool inQueue_;
}
