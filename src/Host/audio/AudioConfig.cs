using Tollmire.Engine.Audio;

namespace Tollmire.Host;

/// <summary>One sound: its clip, whether it loops, and its volume class. Authored data.</summary>
public sealed class AudioConfig
{
    public enum VolumeType
    {
        NORMAL = 0,
        MINOR = 1,
        FREQUENT = 2,
        /// <summary>The number of classes; not a class.</summary>
        END = 3,
    }

    public AudioClip? clip;
    public bool loop;
    public VolumeType volume;

    /// <summary>The asset's name; playback objects are named after it.</summary>
    public string Name { get; set; } = "";

    public override string ToString() => Name;
}
