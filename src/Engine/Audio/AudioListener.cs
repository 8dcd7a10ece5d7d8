namespace Tollmire.Engine.Audio;

/// <summary>
/// The ears of the scene. Its statics hold for the flow of work that set them (the player's game; each
/// test beside another its own), like the audio output: <see cref="Pause"/> holds every source that does
/// not ignore the listener pause, and <see cref="Volume"/> scales everything the output plays.
/// </summary>
public sealed class AudioListener : Component
{
    static readonly AsyncLocal<bool> pause_ = new();
    static readonly AsyncLocal<float?> volume_ = new();

    public static bool Pause
    {
        get => pause_.Value;
        set => pause_.Value = value;
    }

    public static float Volume
    {
        get => volume_.Value ?? 1f;
        set => volume_.Value = value;
    }
}
