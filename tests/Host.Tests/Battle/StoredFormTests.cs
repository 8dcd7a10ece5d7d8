/*
 * Writes small resource files into a temporary folder, loads them through ResourceFolder and
 * checks the objects that come out. The constructor points the static Folders.Resources at that
 * folder, registers the component types and unloads unused assets before a test loads anything.
 * Dispose puts the earlier folder back and then deletes the temporary one. One test follows
 * references between files, and the other reads the errors that broken files leave in the world's
 * log.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Particles;
using Tollmire.Host.Audio;
using Tollmire.Host.Battle;
using Tollmire.Host.Boot;

namespace Tollmire.Host.Tests.Battle;

/// <summary>Battle and sound configurations and components read from resource files.</summary>
public class StoredFormTests : IDisposable
{
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-battle-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this catches the folder in use before
    /// root_ replaces it.
    /// </summary>
    readonly string previous_ = Folders.Resources;
    readonly BattleWorld w_ = new();

    public StoredFormTests()
    {
        Folders.Resources = root_;
        HostStart.RegisterComponents();
        ResourceFolder.UnloadUnused();
    }

    public void Dispose()
    {
        w_.Dispose();
        Folders.Resources = previous_;
        Directory.Delete(root_, recursive: true);
    }

    void Write(string path, string text)
    {
        // Paths given here carry their extension, while loads and references between files leave
        // it out: "fx/spark.asset" is loaded as "fx/spark".
        var full = Path.Combine(root_, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    [Fact]
    public void ConfigurationsReferToTemplatesAndOtherConfigurations()
    {
        // The later burst is written first, so the check on the burst times below proves that
        // loading sorts them.
        Write("fx/spark_fx.template", """
            { "name": "spark", "components": [
                { "type": "ParticleEmitter", "rate": 0, "bursts": [[0.5, 2], [0, 6]], "lifetime": 0.4, "looping": false },
                { "type": "ParticleRenderer", "additive": true, "sortingOrder": 3 } ],
              "children": [ { "name": "head" } ] }
            """);
        Write("fx/tower.template", """
            { "name": "tower", "components": [ { "type": "TowerGunsight", "yLimit": 2 }, { "type": "ReferGameObjects", "refs": { "head": "head", "self": "" } } ],
              "children": [ { "name": "head" } ] }
            """);
        Write("fx/bang.asset", """{ "type": "AudioConfig", "loop": true, "volume": "FREQUENT" }""");
        Write("fx/spark.asset", """{ "type": "EffectConfig", "prefab": "fx/spark_fx", "audio": "fx/bang", "sortingOrder": 4 }""");
        Write("fx/shot.asset", """{ "type": "BulletConfig", "flyEffectPrefab": "fx/spark_fx", "hitAudio": "fx/bang" }""");
        Write("maps/one.asset", """{ "type": "MapData", "sceneName": "one", "landLine": [[0, 0, 0], [1, 0, 0]], "towerGroup": [[5, 0, 5]] }""");

        // Loads share an asset while something holds it: the template itself, not only its root.
        var sparkTemplate = ResourceFolder.Load<Template>("fx/spark_fx");
        var effect = ResourceFolder.Load<EffectConfig>("fx/spark")!;
        Assert.Equal(4, effect.sortingOrder);
        Assert.Equal(AudioConfig.VolumeType.FREQUENT, effect.audio!.volume);
        Assert.True(effect.audio.loop);
        var emitter = effect.prefab!.GetComponent<ParticleEmitter>()!;
        Assert.Equal([0f, 0.5f], emitter.Bursts.Select(b => b.Time)); // bursts kept in time order
        Assert.True(effect.prefab.GetComponent<ParticleRenderer>()!.Additive);

        var shot = ResourceFolder.Load<BulletConfig>("fx/shot")!;
        // Both configurations name fx/spark_fx and must get the same prefab, which holds because
        // sparkTemplate keeps the template alive between the two loads.
        Assert.Same(effect.prefab, shot.flyEffectPrefab);
        // Without this the runtime may collect the template after the local's last use, even
        // though it is still in scope; the second load could then build another one and the check
        // above would fail.
        GC.KeepAlive(sparkTemplate);
        Assert.Null(shot.hitEffectPrefab);

        var map = ResourceFolder.Load<MapData>("maps/one")!;
        Assert.Equal("one", map.sceneName);
        Assert.Equal(new Vector3(1, 0, 0), map.GetEndPoint(MapLineType.Land));
        Assert.Equal(new Vector3(5, 0, 5), map.GetTowerPos(0));

        var tower = SceneObject.Clone(ResourceFolder.Load<Template>("fx/tower")!.Root);
        var refs = tower.GetComponent<ReferGameObjects>()!;
        // Both references must resolve inside the clone: "head" to its own child and "self" to its
        // root.
        Assert.Same(tower.Transform.Find("head")!.SceneObject, refs.Get("head"));
        Assert.Same(tower, refs.Get("self"));
        Assert.Equal(2f, tower.GetComponent<TowerGunsight>()!.yLimit);
    }

    [Fact]
    public void BadMembersAreReportedAndGiveNothing()
    {
        // LOUD is no volume class and fx/none has no file. Either fault makes the whole asset load
        // as null, not as an object with a gap, and leaves an error that names the bad value.
        Write("fx/bad.asset", """{ "type": "AudioConfig", "volume": "LOUD" }""");
        Write("fx/gone.asset", """{ "type": "EffectConfig", "prefab": "fx/none" }""");
        Assert.Null(ResourceFolder.Load<AudioConfig>("fx/bad"));
        Assert.Null(ResourceFolder.Load<EffectConfig>("fx/gone"));
        Assert.Contains(w_.Errors, e => e.Contains("unknown volume class LOUD"));
        Assert.Contains(w_.Errors, e => e.Contains("template fx/none not found"));
    }
}
