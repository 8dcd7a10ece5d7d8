using Tollmire.Engine.Audio;

namespace Tollmire.Engine.Desktop;

/// <summary>What the window player adds beyond drawing: the audio output.</summary>
internal static class DesktopExtras
{
    public static void Install(World world, IAudioOutput output)
    {
        AudioOutput.Current = output;
        if (output is RaylibAudioOutput device) world.FrameStart += device.TendVoices;
    }
}
