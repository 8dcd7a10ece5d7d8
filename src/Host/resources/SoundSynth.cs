using System.Text;
using System.Text.Json;

namespace Tollmire.Host.Resources;

/// <summary>
/// Turns a sound recipe (a ".synth" file) into a 16-bit mono WAV clip, so the game ships sounds made
/// here instead of recorded ones. A recipe:
/// <code>
/// { "duration": 0.3, "sampleRate": 22050, "volume": 0.8, "seed": 1,
///   "layers": [ { "wave": "noise", "start": 0, "length": 0.3, "freq": 200, "freqEnd": 60,
///                 "volume": 0.7, "attack": 0.002, "release": 0.25, "tremolo": 0, "lowpass": 0.3 } ] }
/// </code>
/// Waves: sine, square, saw, triangle, noise. A layer's pitch slides from freq to freqEnd, its loudness
/// rises over attack seconds and falls to nothing over the last release seconds; tremolo (Hz) wobbles
/// it; lowpass (0..1, 1 = open) softens noise. Rendering is deterministic for a seed.
/// </summary>
public static class SoundSynth
{
    public const string Extension = ".synth";

    public static byte[] Render(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        float duration = Num(root, "duration", 0.5f);
        int rate = (int)Num(root, "sampleRate", 22050);
        float master = Num(root, "volume", 1f);
        var rng = new Random((int)Num(root, "seed", 1));
        if (duration <= 0 || duration > 60) throw new InvalidDataException("a sound recipe's duration must be between 0 and 60 seconds");
        if (rate < 8000 || rate > 96000) throw new InvalidDataException("a sound recipe's sample rate must be between 8000 and 96000");

        var mix = new float[(int)(duration * rate)];
        if (root.TryGetProperty("layers", out var layers) && layers.ValueKind == JsonValueKind.Array)
            foreach (var layer in layers.EnumerateArray()) AddLayer(mix, rate, layer, rng);

        float peak = 0;
        foreach (var s in mix) peak = Math.Max(peak, Math.Abs(s));
        float gain = master * (peak > 1 ? 1 / peak : 1);
        return Wav(mix, rate, gain);
    }

    static void AddLayer(float[] mix, int rate, JsonElement layer, Random rng)
    {
        string wave = layer.TryGetProperty("wave", out var w) ? w.GetString() ?? "sine" : "sine";
        float start = Num(layer, "start", 0), length = Num(layer, "length", mix.Length / (float)rate - start);
        float f0 = Num(layer, "freq", 440), f1 = Num(layer, "freqEnd", f0);
        float volume = Num(layer, "volume", 0.5f), attack = Num(layer, "attack", 0.005f), release = Num(layer, "release", length * 0.5f);
        float tremolo = Num(layer, "tremolo", 0), lowpass = Math.Clamp(Num(layer, "lowpass", 1), 0.01f, 1);

        int first = (int)(start * rate), count = Math.Min(mix.Length - first, (int)(length * rate));
        double phase = 0;
        float held = 0, smooth = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)rate;
            float progress = count > 1 ? i / (float)(count - 1) : 1;
            float freq = f0 + (f1 - f0) * progress;
            phase += freq / rate;
            float p = (float)(phase - Math.Floor(phase));
            float sample = wave switch
            {
                "square" => p < 0.5f ? 1 : -1,
                "saw" => 2 * p - 1,
                "triangle" => 4 * Math.Abs(p - 0.5f) - 1,
                "noise" => NextNoise(rng, ref held, p),
                _ => MathF.Sin(2 * MathF.PI * p),
            };
            smooth += (sample - smooth) * lowpass;
            float envelope = Math.Min(1, attack > 0 ? t / attack : 1) * Math.Min(1, release > 0 ? (length - t) / release : 1);
            if (tremolo > 0) envelope *= 0.75f + 0.25f * MathF.Sin(2 * MathF.PI * tremolo * t);
            mix[first + i] += smooth * Math.Max(0, envelope) * volume;
        }
    }

    /// <summary>Noise that changes value once per cycle, so "freq" sets how rough it sounds.</summary>
    static float NextNoise(Random rng, ref float held, float phase)
    {
        if (phase < 0.5f) held = rng.NextSingle() * 2 - 1;
        return held;
    }

    static float Num(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    static byte[] Wav(float[] samples, int rate, float gain)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var s in samples) w.Write((short)Math.Clamp(s * gain * 32767f, -32768f, 32767f));
        w.Flush();
        return ms.ToArray();
    }
}
