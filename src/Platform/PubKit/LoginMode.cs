namespace Tollmire.Platform.PubKit;

/// <summary>How the publishing SDK signs the player in; the values are the SDK's.</summary>
public enum LoginMode
{
    Silent = 0,
    Normal = 1,
}
