/*
 * Renders short JSON sound recipes with SoundSynth.Render and, where a sound is expected, decodes
 * the bytes with WavDecoder to measure the samples. The checks cover length, loudness, sample
 * range, repeatability and refused recipes.
 */
using Tollmire.Engine.Assets;
using Tollmire.Host.Resources;

namespace Tollmire.EndToEnd.Tests;

public class SoundSynthTests
{
    [Theory]
    [InlineData("sine")]
    [InlineData("square")]
    [InlineData("saw")]
    [InlineData("triangle")]
    [InlineData("noise")]
    public void RecipesRenderToClipsOfTheirLengthThatAreNotSilent(string wave)
    {
        var wav = SoundSynth.Render($$"""{ "duration": 0.25, "sampleRate": 16000, "layers": [ { "wave": "{{wave}}", "freq": 300, "freqEnd": 100, "volume": 0.8 } ] }""");
        var clip = WavDecoder.Decode(wav);
        // One channel, and 0.25 s at 16000 samples a second makes 4000 frames.
        Assert.Equal((1, 16000, 4000), (clip.Channels, clip.SampleRate, clip.Frames));
        Assert.True(clip.Samples.Max(MathF.Abs) > 0.2f);
        Assert.True(clip.Samples.All(s => s >= -1 && s <= 1));
    }

    [Fact]
    public void LoudMixesAreScaledDownInsteadOfClippingAndTheSameSeedGivesTheSameBytes()
    {
        const string loud = """{ "duration": 0.1, "seed": 7, "layers": [ { "wave": "noise", "volume": 1 }, { "wave": "square", "freq": 50, "volume": 1 }, { "wave": "saw", "volume": 1 } ] }""";
        var clip = WavDecoder.Decode(SoundSynth.Render(loud));
        // Three layers at full volume can add up to well over 1. The lower bound of 0.9 also
        // catches a mix scaled down too far.
        Assert.InRange(clip.Samples.Max(MathF.Abs), 0.9f, 1.0f);
        // Noise is the layer that depends on the seed, so two renders must match byte for byte.
        Assert.Equal(SoundSynth.Render(loud), SoundSynth.Render(loud));
    }

    [Theory]
    [InlineData("""{ "duration": 0 }""")]
    [InlineData("""{ "duration": 1, "sampleRate": 10 }""")]
    public void ImpossibleRecipesAreRefused(string json) =>
        Assert.Throws<InvalidDataException>(() => SoundSynth.Render(json));
}
