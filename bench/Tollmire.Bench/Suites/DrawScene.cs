using System.Numerics;
using Tollmire.ContentBuild;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Host.Audio;
using Tollmire.Host.Battle;
using Tollmire.Host.Boot;
using Tollmire.Host.Resources;

namespace Tollmire.Bench;

/// <summary>
/// The demo's arena with clones of its real unit, tower and projectile templates: units walk the map's
/// lanes (walkers, runners and flyers in turn, each starting over at the end), towers of the four kinds
/// stand on a grid over the field and fire the real projectile configurations, with their muzzle,
/// flight and impact effects, at a unit every 0.2 s; each shot flies for about a second.
/// </summary>
public sealed class DrawScene
{
    public const float Dt = 1f / 60;
    const float FireInterval = 0.2f;
    const float FlyTime = 1f;

    static readonly string[] UnitPaths = ["units/walker", "units/runner", "units/flyer"];
    static readonly MapLineType[] UnitLanes = [MapLineType.Land, MapLineType.LandBranch, MapLineType.Air];
    static readonly string[] TowerPaths = ["towers/gun", "towers/missile", "towers/mortar", "towers/beam"];
    static readonly string[] ShotPaths = ["bullets/gun_shot", "bullets/missile_shot", "bullets/mortar_shot", "bullets/beam_shot"];

    public World World { get; } = new();
    readonly List<EntityMovement> units_ = [];
    readonly List<Tower> towers_ = [];
    MapData map_ = null!;
    SceneObject[] unitTemplates_ = [];
    SceneObject[] towerTemplates_ = [];

    public int UnitCount => units_.Count;
    public int TowerCount => towers_.Count;

    /// <summary>Builds the demo content into <paramref name="root"/> and opens the arena with the templates loaded.</summary>
    public static DrawScene Open(string root)
    {
        var builder = new ContentBuilder(Path.Combine(RepositoryRoot(), "content"), root);
        builder.Build();
        Folders.Resources = builder.ResourcesDir;
        Folders.Package = builder.PackageDir;
        Folders.Data = Path.Combine(root, "data");
        Directory.CreateDirectory(Folders.Data);

        var scene = new DrawScene();
        HostStart.RegisterComponents();
        XRes.Initialize();
        EffectManager.Instance.objectContainer = new SceneObject("Effects").Transform;

        bool done = false;
        XRes.LoadScene("arena", _ => done = true);
        scene.StepUntil(() => done);
        Asset?[]? loaded = null;
        XRes.LoadMulti(["maps/arena", .. UnitPaths, .. TowerPaths], list => loaded = list);
        scene.StepUntil(() => loaded != null);
        scene.map_ = (MapData)loaded![0]!;
        scene.unitTemplates_ = [.. loaded[1..(1 + UnitPaths.Length)].Select(a => ((Template)a!).Root)];
        scene.towerTemplates_ = [.. loaded[(1 + UnitPaths.Length)..].Select(a => ((Template)a!).Root)];
        done = false;
        EffectManager.Instance.PreloadBulletPrefabs(ShotPaths, _ => done = true);
        scene.StepUntil(() => done);
        return scene;
    }

    void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 600 && !done(); i++) World.Step(Dt);
        if (!done()) throw new InvalidOperationException("The arena's content did not load");
    }

    /// <summary>Adds units at the starts of their lanes, cycling through the kinds.</summary>
    public void AddUnits(int count)
    {
        for (int i = 0; i < count; i++)
        {
            int kind = units_.Count % UnitPaths.Length;
            var obj = SceneObject.Clone(unitTemplates_[kind]);
            var unit = obj.GetComponent<EntityMovement>()!;
            unit.Go(UnitLanes[kind], map_, e => { if (e == (int)EntityMovement.MoveEvent.Reach) unit.Go(); });
            units_.Add(unit);
        }
    }

    /// <summary>Adds towers on a grid of 20 by 15 places over the field, cycling through the kinds.</summary>
    public void AddTowers(int count)
    {
        for (int i = 0; i < count; i++)
        {
            int n = towers_.Count, kind = n % TowerPaths.Length;
            var obj = SceneObject.Clone(towerTemplates_[kind]);
            obj.Transform.Position = new Vector3(-20.9f + n % 20 * 2.2f, 0.24f, -15 + n / 20 % 15 * 2);
            var refs = obj.GetComponent<ReferGameObjects>()!;
            var head = (SceneObject)refs.Get("head")!;
            var tower = obj.AddComponent(new Tower
            {
                Scene = this, Index = n, Kind = kind,
                Sight = head.GetComponent<TowerGunsight>()!, Head = head.Transform, Muzzle = ((SceneObject)refs.Get("muzzle")!).Transform,
            });
            towers_.Add(tower);
        }
    }

    /// <summary>Aims at a unit and fires its kind of shot at it on a fixed interval.</summary>
    sealed class Tower : Component
    {
        public DrawScene Scene = null!;
        public int Index, Kind;
        public TowerGunsight Sight = null!;
        public Transform Head = null!, Muzzle = null!;
        readonly BulletProperty property_ = new(10, 0, 0.3f, FlyTime);
        float timer_;
        int shots_;

        protected override void OnFirstActivation() => timer_ = Index % 12 * (FireInterval / 12);

        protected override void OnFrame()
        {
            timer_ -= World.Delta;
            if (timer_ > 0) return;
            timer_ += FireInterval;
            var units = Scene.units_;
            if (units.Count == 0) return;
            var target = units[(Index * 7 + shots_++ * 13) % units.Count].Transform;
            Sight.Aim(target);
            var from = Muzzle.Position;
            var to = target.Position + new Vector3(0, 0.5f, 0);
            bool homing = Kind is 1 or 3;
            property_.speed = MathF.Max(5, Vector3.Distance(from, to) / FlyTime);
            property_.gravity = Kind == 2 ? 9.8f : 0;
            property_.flyTime = FlyTime;
            EffectManager.GenerateBullet(ShotPaths[Kind], Head, from, to, property_, null, homing ? target : null, null);
        }
    }

    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tollmire.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root");
    }
}
