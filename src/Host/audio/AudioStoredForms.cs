/*
 * Teaches the component registry to build AudioConfig, GameSound and AmbientSound objects from
 * JSON. Register hands it one reader per type name, and each reader fills a new object from the
 * JSON element, loading clips through the context it is given. Absent members take defaults, but a
 * named clip that does not load throws FormatException rather than leaving a silent sound.
 */
using System.Text.Json;
using Tollmire.Engine.Assets;
using static Tollmire.Engine.Assets.AssetReadContext;

namespace Tollmire.Host.Audio;

/// <summary>Stored forms of the sound configuration (".asset" files) and the sound components.</summary>
internal static class AudioStoredForms
{
    /// <summary>
    /// Volume names match by exact case: an absent volume reads as NORMAL, while "minor" or "END"
    /// reaches the last arm and throws, so the count value never becomes a sound's class.
    /// </summary>
    public static void Register()
    {
        // { "type": "AudioConfig", "clip": "sound path", "loop": false, "volume": "NORMAL" | "MINOR" | "FREQUENT" }
        ComponentRegistry.RegisterConfig("AudioConfig", static (s, context) => new AudioConfig
        {
            clip = String(s, "clip") is { } path ? context.Load<SoundClip>(path) ?? throw new FormatException($"sound clip {path} not found") : null,
            loop = Bool(s, "loop"),
            volume = String(s, "volume", "NORMAL") switch
            {
                "NORMAL" => AudioConfig.VolumeType.NORMAL,
                "MINOR" => AudioConfig.VolumeType.MINOR,
                "FREQUENT" => AudioConfig.VolumeType.FREQUENT,
                var other => throw new FormatException($"unknown volume class {other}"),
            },
        });
        // { "type": "GameSound", "soundDefine": "", "soundDefine2": "", "autoPlay": false }
        ComponentRegistry.Register("GameSound", static (s, _) => new GameSound
        {
            soundDefine = String(s, "soundDefine", "")!,
            soundDefine2 = String(s, "soundDefine2", "")!,
            autoPlay = Bool(s, "autoPlay"),
        });
        // { "type": "AmbientSound", "sounds": ["sound path", ...], "interval": 5 }
        ComponentRegistry.Register("AmbientSound", static (s, context) =>
        {
            var ambient = new AmbientSound { interval = Float(s, "interval", 5) };
            // Without "sounds" the component keeps its own empty array, and its frame step then
            // plays nothing.
            if (Member(s, "sounds", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) throw new FormatException("\"sounds\" must be an array of sound paths");
                var clips = new List<SoundClip?>();
                // Order and repeats are kept: a path listed twice takes two indexes, so the random
                // draw picks it about twice as often.
                foreach (var item in list.EnumerateArray())
                {
                    var path = item.GetString() ?? throw new FormatException("a sound must be a path");
                    clips.Add(context.Load<SoundClip>(path) ?? throw new FormatException($"sound clip {path} not found"));
                }
                ambient.sounds = [.. clips];
            }
            return ambient;
        });
    }
}
