namespace Tollmire.Platform.PubKit;

/// <summary>The kind of place in the game an ad is shown at; the game uses only its own named scenes.</summary>
public enum AdSceneType
{
    Custom = 0,
}
