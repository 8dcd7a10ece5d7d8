/*
 * Feeds seeded, reproducible damage to the decoders, the scene loader and the bundle reader. A
 * Mutator derives the inputs from valid samples, and an exception that escapes any operation fails
 * the test by itself. Each test also sets a minimum for how many inputs were refused, or for
 * bundles how many opened, so that it cannot pass on damage that is too mild or too heavy to reach
 * the code. The bundle test steps the fixture's world to drive its asynchronous loads.
 */
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;
using Tollmire.Engine.Tests.Assets;
using Tollmire.Tests.Fuzz;

namespace Tollmire.Engine.Tests.Fuzz;

/// <summary>
/// Ten thousand damaged copies of each asset format, from fixed seeds, through the engine's public
/// decoding and loading operations: nothing throws, a damaged file gives nothing, and the scene that
/// was there before a damaged scene stays.
/// </summary>
public sealed class AssetFuzzTests : IDisposable
{
    const int Inputs = 10_000;

    readonly AssetFixture f_ = new();

    public AssetFuzzTests() => Log.RemoveSink(f_.Log);  // thousands of expected error lines

    public void Dispose() => f_.Dispose();

    /// <summary>
    /// Climbs from the test binaries' folder to the one holding Tollmire.slnx, so the result does
    /// not depend on the working directory. Without such a folder above, dir ends as null and the
    /// last line throws.
    /// </summary>
    internal static string Content(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tollmire.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "content", relative);
    }

    /// <summary>Decodes every input under <paramref name="fileName"/>; the number that gave nothing.</summary>
    static int DecodeAll(string fileName, int seed, params byte[][] valid)
    {
        int nothing = 0;
        foreach (var input in new Mutator(seed).Inputs(Inputs, valid))
            if (ResourceFolder.Decode(fileName, input) == null) nothing++;
        return nothing;
    }

    [Fact]
    public void DamagedImages()
    {
        // 4 x 4 pixels of 4 channels make 64 bytes. The cast wraps, for example 37 * 7 = 259
        // becomes 3.
        var pixels = Enumerable.Range(0, 4 * 4 * 4).Select(i => (byte)(i * 7)).ToArray();
        int nothing = DecodeAll("x.png", 5101,
            AssetFixture.Png(4, 4, pixels, alpha: true, filter: 1), AssetFixture.Png(4, 4, pixels, alpha: false), File.ReadAllBytes(Content("bundles/ui/ui/banner.png")));
        Assert.True(nothing > Inputs / 2, $"only {nothing} images were refused");
    }

    [Fact]
    public void DamagedSounds()
    {
        // From i = 33 the product passes 32767 and wraps to a negative sample: 32901 becomes
        // -32635, so both signs occur.
        var samples = Enumerable.Range(0, 64).Select(i => (short)(i * 997)).ToArray();
        int nothing = DecodeAll("x.wav", 5201, AssetFixture.Wav(samples, 1, 8000), AssetFixture.Wav(samples, 2, 44100));
        // WAV has no checksum, so a copy damaged only in its samples can still decode; the bar is
        // a quarter here, not half.
        Assert.True(nothing > Inputs / 4, $"only {nothing} sounds were refused");
    }

    [Fact]
    public void DamagedTemplates()
    {
        byte[] tree = AssetFixture.Utf8("""
            { "name": "Tower", "tag": "t", "layer": 2, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [1, 1, 1],
              "components": [ { "type": "ShapeRenderer", "shape": "Box", "color": [1, 0.5, 0, 1] } ],
              "children": [ { "name": "Top", "active": false, "children": [ { "name": "Gun" } ] } ] }
            """);
        int nothing = DecodeAll("x.template", 5301, tree, File.ReadAllBytes(Content("bundles/ui/ui/tower.template")));
        Assert.True(nothing > Inputs / 2, $"only {nothing} templates were refused");
    }

    [Fact]
    public void DamagedScenesLeaveTheSceneBeforeThem()
    {
        byte[][] valid =
        [
            AssetFixture.Utf8("""{ "objects": [ { "name": "Ground", "components": [ { "type": "Camera" } ] }, { "name": "Tower", "children": [ { "name": "Top" } ] } ] }"""),
            File.ReadAllBytes(Content("resources/scenes/boot.scene")),
        ];
        // Marked to outlive scene loads, this object must survive the refused loads and the
        // successful ones alike.
        var kept = new SceneObject("Kept");
        kept.KeepAcrossSceneLoads();
        int refused = 0;
        foreach (var input in new Mutator(5401).Inputs(Inputs, valid))
        {
            f_.Write("scenes/fuzz.scene", input);
            // A fresh witness for each input: a successful load must destroy it, a refused one
            // must leave it alive.
            var before = new SceneObject("Before");
            if (Scenes.Load("fuzz"))
            {
                Assert.True(before.IsDestroyed);
                continue;
            }
            refused++;
            Assert.False(before.IsDestroyed);
        }
        Assert.False(kept.IsDestroyed);
        Assert.True(refused > Inputs / 2, $"only {refused} scenes were refused");
    }
}

/// <summary>Damaged bundle files, opened and read member by member through the engine's bundle operations.</summary>
public sealed class BundleFuzzTests : IDisposable
{
    readonly AssetFixture f_ = new();

    public void Dispose() => f_.Dispose();

    [Fact]
    public void DamagedBundlesGiveNothingAndLeaveOtherBundlesWhole()
    {
        // Opened first and not unloaded during the loop, so that the end of the test can show it
        // still works after the damaged ones.
        string good = f_.WriteZip("bundle/good", ("assets/resources/ui/kept.txt", AssetFixture.Utf8("kept")));
        var goodRequest = Bundle.OpenAsync(good);
        f_.StepUntil(goodRequest);
        // Holds an image, a text, a template, a scene and a sound, so damage can reach the decoder
        // of each kind.
        string seedPath = f_.WriteZip("bundle/seed",
            ("assets/resources/ui/panel.png", AssetFixture.Png(2, 2, new byte[16])),
            ("assets/resources/ui/words.txt", AssetFixture.Utf8("words")),
            ("assets/resources/ui/button.template", AssetFixture.Utf8("{ \"name\": \"Button\", \"children\": [ { \"name\": \"Label\" } ] }")),
            ("assets/resources/scenes/menu.scene", AssetFixture.Utf8("{ \"objects\": [ { \"name\": \"Menu\" } ] }")),
            ("assets/resources/ui/beep.wav", AssetFixture.Wav(new short[32], 1, 8000)));
        byte[] seed = File.ReadAllBytes(seedPath);
        // The scene is missing here because it is loaded by name, through Scenes.LoadAsync.
        string[] members = ["assets/resources/ui/panel.png", "assets/resources/ui/words.txt", "assets/resources/ui/button.template", "assets/resources/ui/beep.wav"];
        // The limit is static and outlives this test, so the old value is kept and put back in the
        // finally block.
        long limit = Bundle.MemberSizeLimit;
        Bundle.MemberSizeLimit = 1 << 20;  // a damaged size field must not make every case allocate the default limit
        Log.RemoveSink(f_.Log);
        var failures = new CaptureLogSink();
        Log.AddSink(failures);
        int opened = 0;
        try
        {
            string path = Path.Combine(f_.Root, "bundle", "fuzz");
            foreach (var input in new Mutator(5501).Inputs(10_000, seed))
            {
                File.WriteAllBytes(path, input);
                var request = Bundle.OpenAsync(path);
                f_.StepUntil(request);
                // A null Bundle after completion means the file was refused as a whole, which is a
                // valid outcome.
                if (request.Bundle == null) continue;
                opened++;
                // ToArray starts all four loads at once, before any step, so they are under way
                // together with the scene load.
                var loads = members.Select(request.Bundle.LoadMemberAsync).ToArray();
                var scene = Scenes.LoadAsync("menu");
                // Waits for completion, not success: a damaged member may finish with nothing, but
                // it has to finish.
                f_.StepUntil(() => loads.All(l => l.IsDone) && scene.IsDone);
                // Unloaded before the next round writes other bytes to the same path and opens
                // that.
                request.Bundle.Unload();
            }
        }
        finally
        {
            Bundle.MemberSizeLimit = limit;
            Log.RemoveSink(failures);
        }

        // An exception that is caught and logged does not reach this test, so the captured errors
        // are searched for its traces.
        Assert.DoesNotContain(failures.Messages(LogLevel.Error), m => m.Contains("completion failed"));
        Assert.DoesNotContain(failures.Messages(LogLevel.Error), m => m.Contains("Frame task"));
        // More than 1 in 100 must open, or the member loads above were hardly tried.
        Assert.True(opened > 100, $"only {opened} damaged bundles opened at all");
        var kept = goodRequest.Bundle!.LoadMemberAsync("assets/resources/ui/kept.txt");
        f_.StepUntil(kept);
        // A missing asset or one of another type gives null here and fails the comparison.
        Assert.Equal("kept", (kept.Asset as TextAsset)?.Text);
    }
}
