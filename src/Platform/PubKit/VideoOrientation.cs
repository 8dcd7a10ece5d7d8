namespace Tollmire.Platform.PubKit;

/// <summary>The orientation an ad video is made for; the values are the SDK's.</summary>
public enum VideoOrientation
{
    Vertical = 1,
    Horizontal = 2,
}
