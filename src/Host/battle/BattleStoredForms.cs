/*
 * Teaches the component registry to build the battle configurations and components from JSON.
 * Register supplies one reader per type name; the readers share TemplateRoot, Config and Points,
 * which treat an absent member as "none" and throw FormatException for a path that does not load
 * or a list of the wrong shape. ReferGameObjects is read in two steps: its names and paths at
 * once, its objects in a callback that receives the root.
 */
using System.Numerics;
using System.Text.Json;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Host.Audio;
using static Tollmire.Engine.Assets.AssetReadContext;

namespace Tollmire.Host.Battle;

/// <summary>
/// Stored forms of the battle configurations (".asset" files) and components (in templates and scenes).
/// Templates and other assets are named by resource path.
/// </summary>
internal static class BattleStoredForms
{
    /// <summary>
    /// Defaults here decide behaviour: a BulletConfig without "flyEffectPrefab" is valid, and its
    /// shot skips the flight and reports its hit as soon as it is fired. An EntityMovement without
    /// "turnSpeed" gets MathF.Tau, about 6.283, one full turn in radians.
    /// </summary>
    public static void Register()
    {
        // { "type": "MapData", "sceneName": "", "scenePath": "", "foundation": "template path", "foundationLock": "template path",
        //   "landLine": [[x, y, z], ...], "landBranchLine": [...], "airLine": [...], "towerGroup": [...] }
        ComponentRegistry.RegisterConfig("MapData", static (s, context) => new MapData
        {
            sceneName = String(s, "sceneName", "")!,
            scenePath = String(s, "scenePath", "")!,
            foundation = TemplateRoot(s, "foundation", context),
            foundationLock = TemplateRoot(s, "foundationLock", context),
            landLine = Points(s, "landLine"),
            landBranchLine = Points(s, "landBranchLine"),
            airLine = Points(s, "airLine"),
            towerGroup = Points(s, "towerGroup"),
        });
        // { "type": "EffectConfig", "prefab": "template path", "audio": "audio config path", "unscaleTime": false, "sortingOrder": 0 }
        ComponentRegistry.RegisterConfig("EffectConfig", static (s, context) => new EffectConfig
        {
            prefab = TemplateRoot(s, "prefab", context),
            audio = Config<AudioConfig>(s, "audio", context),
            unscaleTime = Bool(s, "unscaleTime"),
            sortingOrder = Int(s, "sortingOrder"),
        });
        // { "type": "BulletConfig", "fireEffectPrefab", "flyEffectPrefab", "hitEffectPrefab": "template path",
        //   "fireAudio", "flyAudio", "hitAudio": "audio config path" } — every member optional
        ComponentRegistry.RegisterConfig("BulletConfig", static (s, context) => new BulletConfig
        {
            fireEffectPrefab = TemplateRoot(s, "fireEffectPrefab", context),
            flyEffectPrefab = TemplateRoot(s, "flyEffectPrefab", context),
            hitEffectPrefab = TemplateRoot(s, "hitEffectPrefab", context),
            fireAudio = Config<AudioConfig>(s, "fireAudio", context),
            flyAudio = Config<AudioConfig>(s, "flyAudio", context),
            hitAudio = Config<AudioConfig>(s, "hitAudio", context),
        });
        // { "type": "EntityMovement", "speed": 1, "turnSpeed": 6.2831855 }
        ComponentRegistry.Register("EntityMovement", static (s, _) => new EntityMovement
        {
            speed = Float(s, "speed", 1),
            turnSpeed = Float(s, "turnSpeed", MathF.Tau),
        });
        // { "type": "TowerGunsight", "speed": 4.08407, "yLimit": 0 }
        ComponentRegistry.Register("TowerGunsight", static (s, _) => new TowerGunsight
        {
            speed = Float(s, "speed", TowerGunsight.DefaultSpeed),
            yLimit = Float(s, "yLimit"),
        });
        // { "type": "ReferGameObjects", "refs": { "name": "child/path", ... } } — paths from the template's root;
        // "" names the root itself
        ComponentRegistry.Register("ReferGameObjects", static (s, context) =>
        {
            var refs = new ReferGameObjects();
            if (!Member(s, "refs", out var map)) return refs;
            if (map.ValueKind != JsonValueKind.Object) throw new FormatException("\"refs\" must map names to child paths");
            var paths = new List<string>();
            foreach (var entry in map.EnumerateObject())
            {
                // Names and paths are added in the same pass, so entry i of one belongs to entry i
                // of the other; monos is later filled by that same index.
                refs.names.Add(entry.Name);
                // A JSON null becomes "" and so names the root, just as an empty path does.
                paths.Add(entry.Value.GetString() ?? "");
            }
            // Sized now but filled later: each slot holds null until the callback below has run.
            refs.monos = new object?[paths.Count];
            // The lookup needs the template's root, which this reader is not given, so it waits
            // for the callback.
            context.Later(root =>
            {
                // With refs { "body": "", "gun": "turret/gun" }, monos[0] becomes the root and
                // monos[1] the object found at turret/gun. A path that matches no child leaves
                // null in its slot instead of throwing, so users of monos must expect null.
                for (int i = 0; i < paths.Count; i++)
                    refs.monos[i] = paths[i].Length == 0 ? root : root.Transform.Find(paths[i])?.SceneObject;
            });
            return refs;
        });
    }

    /// <summary>
    /// Returns the loaded template's own root, not a clone; Bullet, for one, clones it for each
    /// effect it makes. Null means the member is absent, while a path that does not load throws.
    /// </summary>
    static SceneObject? TemplateRoot(JsonElement s, string member, AssetReadContext context)
    {
        var path = String(s, member);
        if (path == null) return null;
        return (context.Load<Template>(path) ?? throw new FormatException($"template {path} not found")).Root;
    }

    /// <summary>
    /// T is both the type asked of the loader and the name in the error, so a missing sound reads
    /// "AudioConfig ... not found". An absent member gives null, which keeps the reference
    /// optional.
    /// </summary>
    internal static T? Config<T>(JsonElement s, string member, AssetReadContext context) where T : Asset
    {
        var path = String(s, member);
        if (path == null) return null;
        return context.Load<T>(path) ?? throw new FormatException($"{typeof(T).Name} {path} not found");
    }

    /// <summary>
    /// Gives an empty list, not null, when the member is absent, so the lines of a MapData can be
    /// walked without a null check.
    /// </summary>
    static List<Vector3> Points(JsonElement s, string member)
    {
        var points = new List<Vector3>();
        if (!Member(s, member, out var list)) return points;
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{member}\" must be an array of [x, y, z]");
        foreach (var item in list.EnumerateArray())
        {
            // The kind is tested first because GetArrayLength throws InvalidOperationException on
            // anything but an array; the length test then keeps the three indexes below in range.
            // [1, 2] and [1, 2, 3, 4] are both refused.
            if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 3) throw new FormatException($"a point of \"{member}\" must be [x, y, z]");
            points.Add(new Vector3(item[0].GetSingle(), item[1].GetSingle(), item[2].GetSingle()));
        }
        return points;
    }
}
