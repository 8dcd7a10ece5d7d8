/*
 * Feeds mutated bytes to the readers of preferences, the XFat index, bundle lists, and assets with
 * templates. Each test starts from valid seeds, lets a Mutator with its own fixed number damage
 * them, and counts the inputs that were refused. The closing minimum keeps a test from passing
 * when the mutations hardly damage anything. The preferences and index tests also put every fourth
 * input on disk and run the real load, which works in the folders that TempFolders has set.
 */
using System.Text;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;
using Tollmire.Host.Resources;
using Tollmire.Tests.Fuzz;

namespace Tollmire.Host.Tests.Resources;

/// <summary>
/// Ten thousand damaged copies of each stored file the host reads, from fixed seeds: the reader's
/// public operation never throws, and what was saved before the damaged file stays.
/// </summary>
public sealed class StoredFileFuzzTests : IDisposable
{
    const int Inputs = 10_000;

    /// <summary>
    /// Created before the constructor body runs, so the Reset there already acts on this test's own
    /// folders and world.
    /// </summary>
    readonly TempFolders f_ = new();

    public StoredFileFuzzTests()
    {
        GamePrefs.Reset();
        Log.RemoveSink(f_.Log);  // thousands of expected error lines; each case checks its own outcome
    }

    public void Dispose()
    {
        // Must come before f_.Dispose, which puts the previous folders back and deletes this
        // test's root.
        GamePrefs.Reset();
        f_.Dispose();
    }

    [Fact]
    public void DamagedPreferencesAreSetAsideAndTheValuesInMemoryStay()
    {
        string file = GamePrefs.FilePath, kept = Path.Combine(f_.Data, GamePrefs.DamagedFileName);
        GamePrefs.SetInt("gold", 5);
        GamePrefs.SetInt("wave", int.MinValue);
        // A complete surrogate pair followed by a lone high surrogate: saving has to cope with
        // text that is not valid UTF-16.
        GamePrefs.SetString("name", "Zoë \uD83D\uDE00 \uD83D");
        GamePrefs.SetString("none", null);
        Assert.True(GamePrefs.Save());
        byte[] pretty = File.ReadAllBytes(file);
        byte[] compact = Encoding.UTF8.GetBytes("{\"IntPrefs\":{\"gold\":5,\"wave\":-2147483648},\"StrPrefs\":{\"name\":\"Zo\\u00EB\",\"none\":null}}");
        int damaged = 0, i = 0;

        foreach (var input in new Mutator(1201).Inputs(Inputs, pretty, compact))
        {
            // Every input is parsed; every fourth also goes through the file, as at boot.
            GamePrefs.Parse(Encoding.UTF8.GetString(input));
            // Inputs 0, 4, 8 and so on continue to the disk part, so 10,000 inputs give 2,500
            // loads.
            if (i++ % 4 != 0) continue;
            File.WriteAllBytes(file, input);
            GamePrefs.Load();
            // The file is read again after Load, so Load has to leave it in place even when it
            // sets a copy aside.
            if (GamePrefs.Parse(File.ReadAllText(file)) != null)
            {
                GamePrefs.SetInt("gold", 5);  // a mutation that is still a preferences file was loaded; start again from the known values
                continue;
            }
            damaged++;
            // The fallback is 0, so a 5 can only be the value held in memory from before the load.
            Assert.Equal(5, GamePrefs.GetInt("gold", 0));
            Assert.Equal(input, File.ReadAllBytes(kept));
        }
        // 10,000 / 8 is 1,250, so more than half of the 2,500 loaded inputs must have been
        // refused.
        Assert.True(damaged > Inputs / 8, $"only {damaged} of the loaded inputs were damaged");
    }

    [Fact]
    public void DamagedIndexesGiveAnEmptyIndexAndStayOnDisk()
    {
        var info = new XFat.XFatInfo();
        info.Init();
        info.packs!.Add(new XFat.Pack { name = "ui", files = ["ui/a.png", "ui/\uDC00.txt"], dependencies = ["base"], location = XFat.Location.Data, checksum = 4294967295 });
        info.files!.Add(new XFat.File { name = "files/abc", location = XFat.Location.Data, size = 12 });
        info.scenes!.Add(new XFat.Scene { name = "arena", bundle = "ui" });
        // ASCII encoding replaces other characters with a question mark, so these seeds keep the
        // lone surrogate in the pack's file name only because ToJson writes it as an escape.
        byte[][] valid = [Encoding.ASCII.GetBytes(info.ToJson(pretty: false)), Encoding.ASCII.GetBytes(info.ToJson(pretty: true))];
        string file = Path.Combine(f_.Data, XFat.name);
        int damaged = 0, i = 0;

        foreach (var input in new Mutator(2101).Inputs(Inputs, valid))
        {
            XFat.XFatInfo.Parse(Encoding.UTF8.GetString(input));
            if (i++ % 4 != 0) continue;
            File.WriteAllBytes(file, input);
            XFat.Instance.Initialize();
            // Empty input is passed over along with inputs that still parse; neither counts as
            // damaged.
            if (input.Length == 0 || XFat.XFatInfo.Parse(File.ReadAllText(file)) != null) continue;
            damaged++;
            // An earlier input may have loaded entries into this index, so Initialize has to drop
            // them when the next file is unreadable.
            Assert.Empty(XFat.Instance.GetPacks());
            Assert.Empty(XFat.Instance.GetFiles());
            Assert.Equal(input, File.ReadAllBytes(file));
        }
        Assert.True(damaged > Inputs / 8, $"only {damaged} of the loaded inputs were damaged");
    }

    [Fact]
    public void DamagedBundleListsParseToNothingOrToLists()
    {
        byte[][] valid =
        [
            "{ \"NotCache\": [\"a\"], \"CacheInScene\": [\"battle\", \"menu\"], \"CacheAllTime\": [\"ui\"], \"NotCompress\": null }"u8.ToArray(),
            "{ \"PackgesCategory1\": [\"ui\"], \"PackgesCategory2\": [], \"PackgesCategory3\": [\"x\\u00e9\"] }"u8.ToArray(),
        ];
        int refused = 0;
        foreach (var input in new Mutator(2501).Inputs(Inputs, valid))
        {
            string text = Encoding.UTF8.GetString(input);
            var cache = BundleExtraCacheInfo.Parse(text, out string? error);
            var package = BundleExtraPackageInfo.Parse(text);
            // Both readers get the same text and must agree on whether it is readable, even though
            // each seed holds the members of just one of them.
            Assert.Equal(cache == null, package == null);
            if (cache != null) continue;
            refused++;
            Assert.False(string.IsNullOrEmpty(error));
        }
        Assert.True(refused > Inputs / 2, $"only {refused} of the inputs were refused");
    }

    [Fact]
    public void DamagedConfigurationsAndTemplatesDecodeToNothingOrToAnAsset()
    {
        HostStart.RegisterComponents();
        string bundles = Path.Combine(TempFolders.DemoContent, "bundles");
        // Directory enumeration has no guaranteed order. Sorting ordinally keeps each seed paired
        // with the same mutation, since the loop picks seeds by index while the mutator advances.
        var seeds = Directory.EnumerateFiles(bundles, "*", SearchOption.AllDirectories)
            .Where(p => p.EndsWith(".asset", StringComparison.Ordinal) || p.EndsWith(".template", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).Select(p => (name: Path.GetFileName(p), bytes: File.ReadAllBytes(p))).ToArray();
        // Without these two checks, content lacking one kind of file would leave that kind
        // untested and unnoticed.
        Assert.Contains(seeds, s => s.name.EndsWith(".asset", StringComparison.Ordinal));
        Assert.Contains(seeds, s => s.name.EndsWith(".template", StringComparison.Ordinal));
        var mutator = new Mutator(3101);
        int nothing = 0;

        for (int i = 0; i < Inputs; i++)
        {
            var (name, bytes) = seeds[i % seeds.Length];
            // Null is the accepted answer for damaged bytes; an exception would end the test as a
            // failure.
            if (ResourceFolder.Decode(name, mutator.Mutate(bytes)) == null) nothing++;
        }
        Assert.True(nothing > Inputs / 4, $"only {nothing} of the inputs were refused");
    }
}
