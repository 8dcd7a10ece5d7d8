namespace Tollmire.Host.Battle;

/// <summary>The lanes of a map.</summary>
public enum MapLineType
{
    Land = 0,
    Air = 1,
    /// <summary>A second ground lane that ends where the main ground lane ends.</summary>
    LandBranch = 2,
}
