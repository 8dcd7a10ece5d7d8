namespace Tollmire.Platform.Gallery;

/// <summary>The answer of the gallery saver: whether it may write to the photo albums. Only Granted saves.</summary>
public enum GalleryPermission
{
    Denied = 0,
    Granted = 1,
    ShouldAsk = 2,
}
