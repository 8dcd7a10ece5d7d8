using Tollmire.Engine.Assets;

namespace Tollmire.Host.Audio;

/// <summary>One sound: its clip, whether it loops, and its volume class. Authored data.</summary>
public sealed class AudioConfig : Asset
{
    public enum VolumeType
    {
        NORMAL = 0,
        MINOR = 1,
        FREQUENT = 2,
        /// <summary>The number of classes; not a class.</summary>
        END = 3,
    }

    public SoundClip? clip;
    public bool loop;
    public VolumeType volume;

    /// <summary>Takes a newer decoding of the same file (hot reload); sounds started from now on use it.</summary>
    public override bool ReplaceContent(Asset newer)
    {
        if (newer is not AudioConfig c) return false;
        (clip, loop, volume) = (c.clip, c.loop, c.volume);
        return true;
    }
}
