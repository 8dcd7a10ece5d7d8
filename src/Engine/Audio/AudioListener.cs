namespace Tollmire.Engine.Audio;

/// <summary>
/// The ears of the scene. Its statics hold for the whole current world: <see cref="Pause"/> holds every
/// source that does not ignore the listener pause, and <see cref="Volume"/> scales everything it plays.
/// </summary>
public sealed class AudioListener : Component
{
    public static bool Pause
    {
        get => World.Current.Sound.Pause;
        set => World.Current.Sound.Pause = value;
    }

    public static float Volume
    {
        get => World.Current.Sound.Volume;
        set => World.Current.Sound.Volume = value;
    }
}
