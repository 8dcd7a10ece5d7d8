namespace Tollmire.Engine.Audio;

/// <summary>
/// The ears of the scene. Its statics are global: <see cref="Pause"/> holds every source that does not
/// ignore the listener pause, and <see cref="Volume"/> scales everything the output plays.
/// </summary>
public sealed class AudioListener : Component
{
    public static bool Pause { get; set; }
    public static float Volume { get; set; } = 1f;
}
