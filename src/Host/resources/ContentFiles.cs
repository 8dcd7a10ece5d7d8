namespace Tollmire.Host.Resources;

/// <summary>
/// How a file of the source content becomes the file the player reads, for the content build and for
/// hot reload alike: a sound recipe (".synth") becomes a WAV clip of the same name, anything else is
/// copied as it is.
/// </summary>
public static class ContentFiles
{
    /// <summary>The name a content file is shipped under.</summary>
    public static string BuiltName(string name) =>
        name.EndsWith(SoundSynth.Extension, StringComparison.OrdinalIgnoreCase) ? name[..^SoundSynth.Extension.Length] + ".wav" : name;

    /// <summary>The bytes a content file is shipped as; a damaged recipe throws (InvalidDataException or a JSON error).</summary>
    public static byte[] Built(string path) =>
        path.EndsWith(SoundSynth.Extension, StringComparison.OrdinalIgnoreCase)
            ? SoundSynth.Render(File.ReadAllText(path))
            : File.ReadAllBytes(path);
}
