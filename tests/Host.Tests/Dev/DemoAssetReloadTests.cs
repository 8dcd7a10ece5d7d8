using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Host.Audio;
using Tollmire.Host.Battle;
using Tollmire.Host.Boot;
using Tollmire.Host.Resources;
using Tollmire.Host.Script.Dev;
using Tollmire.Host.Tests.Resources;

namespace Tollmire.Host.Tests.Dev;

/// <summary>
/// Hot reload of the demo's assets while its battle runs, from a copy of its content: templates,
/// configurations, sound recipes and textures, each edited and shown by the running game; a damaged
/// file keeps the old content with the error a load of it logs; a new file waits for a rebuild.
/// </summary>
public sealed class DemoAssetReloadTests : IDisposable
{
    readonly TempFolders f_ = TempFolders.ForBoot();
    readonly string watched_;

    public DemoAssetReloadTests()
    {
        var content = TempFolders.DemoContent;
        f_.BuildContent(content);
        watched_ = Path.Combine(f_.Root, "watched");
        foreach (var file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(watched_, Path.GetRelativePath(content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        Game.StartInstead = null;
        f_.Dispose();
    }

    T Load<T>(string path) where T : Asset
    {
        Asset? found = null;
        bool done = false;
        XRes.Load(path, typeof(T), a => { found = a; done = true; });
        f_.StepUntil(() => done);
        return Assert.IsType<T>(found);
    }

    int saves_;

    /// <summary>Writes a content file as an editor would and waits until the watcher has dealt with it.</summary>
    void Save(string relative, byte[] bytes, string expectedLog)
    {
        var path = Path.Combine(watched_, relative);
        File.WriteAllBytes(path, bytes);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(++saves_));
        f_.StepUntil(() => f_.Log.Lines.Count(l => l.Message.Contains(expectedLog, StringComparison.Ordinal)) >= 1);
    }

    void Edit(string relative, string from, string to)
    {
        var text = File.ReadAllText(Path.Combine(watched_, relative));
        Assert.Contains(from, text, StringComparison.Ordinal);
        Save(relative, System.Text.Encoding.UTF8.GetBytes(text.Replace(from, to, StringComparison.Ordinal)), "Hot reload: " + relative + " swapped");
    }

    [Fact]
    public void EditedAssetsShowInTheRunningBattleAndADamagedOneKeepsItsOldContent()
    {
        Directory.CreateDirectory(f_.Data);
        File.WriteAllText(Path.Combine(f_.Data, "preferences"), """{ "IntPrefs": { "autoplay.waves": 5 }, "StrPrefs": { "autoplay.build": "gun@2,mortar@3,gun@6" } }""");
        HotReload.StartWatching(watched_);
        HostStart.OpenFirstScene();
        f_.StepUntil(() => f_.Log.Contains("Battle: wave 1 started"));
        Assert.Contains(f_.Infos, l => l.StartsWith("Hot reload: watching", StringComparison.Ordinal) && l.Contains("and the assets of", StringComparison.Ordinal));

        // What the game holds: the gun tower's template, the gun's sound, the arena's map, the muzzle flash.
        var gun = Load<Template>("towers/gun");
        var gunSound = Load<AudioConfig>("sounds/gun_cfg");
        var map = Load<MapData>("maps/arena");
        var muzzle = Load<EffectConfig>("effects/muzzle_fx");
        var (clip, mapFoundation, muzzlePrefab) = (gunSound.clip!, map.foundation, muzzle.prefab);
        Assert.InRange(clip.Length, 0.17f, 0.19f);

        // A template: the same template object clones the new tree.
        Edit("bundles/battle/towers/gun.template", "\"name\": \"Gun Tower\"", "\"name\": \"Gun Tower Mk2\"");
        Assert.Equal("Gun Tower Mk2", gun.Root.Name);
        Assert.Equal("Gun Tower Mk2", gun.Clone().Name);

        // A template that configurations refer to: the map and the effect hold its new tree, and the
        // effect pool makes new flashes from it.
        Edit("bundles/battle/towers/foundation.template", "\"name\": \"Foundation\"", "\"name\": \"Foundation Mk2\"");
        Assert.NotSame(mapFoundation, map.foundation);
        Assert.Equal("Foundation Mk2", map.foundation!.Name);
        Edit("bundles/effects/effects/muzzle.template", "\"name\": \"Muzzle\"", "\"name\": \"Bright Muzzle\"");
        Assert.NotSame(muzzlePrefab, muzzle.prefab);
        Assert.Equal("Bright Muzzle", muzzle.prefab!.Name);

        // A configuration changes in place.
        Edit("bundles/effects/effects/muzzle_fx.asset", "\"sortingOrder\": 0", "\"sortingOrder\": 5");
        Assert.Equal(5, muzzle.sortingOrder);

        // A sound recipe is rendered as the build renders it; the clip the game holds takes it.
        Edit("bundles/sounds/sounds/gun.synth", "\"duration\": 0.18", "\"duration\": 0.4");
        Assert.Same(clip, gunSound.clip);
        Assert.InRange(clip.Length, 0.39f, 0.41f);

        // A texture: the loaded one takes the new pixels and size.
        var banner = Load<Texture>("ui/banner");
        int version = banner.Version;
        Save("bundles/ui/ui/banner.png", PngWriter.EncodeRgb(4, 2, [.. Enumerable.Repeat((byte)200, 4 * 2 * 3)]), "Hot reload: bundles/ui/ui/banner.png swapped");
        Assert.Equal((4, 2, 200), (banner.Width, banner.Height, (int)banner.Pixels[0]));
        Assert.True(banner.Version > version);
        Assert.Same(banner, Load<Texture>("ui/banner"));
        Assert.Empty(f_.Errors);

        // A damaged file keeps the old content, with the error a load of it would log.
        Save("bundles/battle/towers/gun.template", "{ \"name\": "u8.ToArray(), "Hot reload: bundles/battle/towers/gun.template keeps its old content");
        var error = Assert.Single(f_.Errors);
        Assert.StartsWith("[Assets] can't read ", error);
        Assert.Contains("towers/gun.template", error);
        Assert.Equal("Gun Tower Mk2", gun.Root.Name);

        // A new file is not in the built bundle: it is found after a rebuild.
        Save("bundles/ui/ui/extra.txt", "new"u8.ToArray(), "Hot reload: bundles/ui/ui/extra.txt is not in the last build; a new file is found after a rebuild");

        // The battle went on through it all.
        f_.StepUntil(() => f_.Log.Contains("Battle: wave 1 cleared"));
        Assert.Single(f_.Errors);
    }
}
