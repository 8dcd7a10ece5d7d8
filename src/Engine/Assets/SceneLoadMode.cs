namespace Tollmire.Engine.Assets;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum SceneLoadMode
{
    /// <summary>Replaces them: every top-level object that does not persist across scene loads goes.</summary>
    Single = 0,
    /// <summary>Adds the scene's objects beside theirs.</summary>
    Additive = 1,
}
