/*
 * Exercises ResourceFolder on real files: which file a name and a type pick, which names are
 * refused, how loaded assets are shared and forgotten, and how templates and configurations are
 * read. The fixture supplies the folder, the log and the world; tests write files first, then
 * load, and for asynchronous loads step the world until the request is done. Failed loads are
 * expected to give null, with the reason looked up in the log, not an exception. ResourceFolder,
 * ComponentRegistry and LoadPacing are used through static members, so a setting changed here has
 * to be put back.
 */
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;
using Tollmire.Engine.Rendering;

namespace Tollmire.Engine.Tests.Assets;

public sealed class ResourceFolderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one has a fixture of its own.
    /// </summary>
    readonly AssetFixture f_ = new();

    public void Dispose() => f_.Dispose();

    [Fact]
    public void TypedLoadPicksTheFileOfThatKind()
    {
        f_.Write("ui/a.txt", "text");
        f_.Write("ui/a.png", AssetFixture.Png(1, 1, [1, 2, 3, 4]));
        f_.Write("ui/a.b.wav", AssetFixture.Wav([1], 1, 100));
        Assert.Equal("text", ResourceFolder.Load<TextAsset>("ui/a")?.Text);
        Assert.Equal(1, ResourceFolder.Load<Texture>("ui/a")?.Width);
        // Both a.txt and a.png fit the type Asset; the image is the one that must win.
        Assert.IsType<Texture>(ResourceFolder.Load("ui/a", typeof(Asset)));
        // Only the last extension is cut from a file name, so a.b.wav is the asset ui/a.b and does
        // not answer to ui/a.
        Assert.Null(ResourceFolder.Load<SoundClip>("ui/a"));
        Assert.NotNull(ResourceFolder.Load<SoundClip>("ui/a.b"));
        // Names are matched by exact case, whatever the file system itself would accept.
        Assert.Null(ResourceFolder.Load<TextAsset>("UI/a"));
        Assert.Equal("a", ResourceFolder.Load<Texture>("ui/a")?.Name);
    }

    [Fact]
    public void AnAssetThatRefersToItselfIsRefusedWithALineInsteadOfRecursingForever()
    {
        // A configuration may give any asset kind, so a reference to its own name finds itself again.
        ComponentRegistry.RegisterConfig("SelfReferring", static (_, context) =>
            context.Load<Template>("fx/boom") is { } t ? t : throw new FormatException("template fx/boom not found"));
        // Loading fx/boom runs the reader above, which asks for fx/boom again while the first load
        // is still under way. The outer load must then end in null.
        f_.Write("fx/boom.asset", "{ \"type\": \"SelfReferring\" }");
        Assert.Null(ResourceFolder.Load<Template>("fx/boom"));
        Assert.True(f_.Log.Contains("refers to itself"));
    }

    [Fact]
    public void TextAssetsKeepRawBytesAndFilesWithoutExtension()
    {
        // 0xFF cannot occur in UTF-8, so these bytes come back intact only if the asset keeps the
        // file's content and not text encoded again.
        byte[] bytes = [0xFF, 0x00, 0x1B, 0x4C];
        f_.Write("files/0123abcd", bytes);
        Assert.Equal(bytes, ResourceFolder.Load<TextAsset>("files/0123abcd")?.Bytes);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("ui/../../outside")]
    [InlineData("ui/*")]
    [InlineData("")]
    [InlineData("ui\\a")]
    public void NamesThatLeaveTheFolderFindNothing(string name)
    {
        File.WriteAllText(Path.Combine(f_.Root, "outside.txt"), "secret");
        // Gives the wildcard and the backslash name a file they could match, so null means that
        // the name was not taken as a pattern or a path.
        f_.Write("ui/a.txt", "x");
        Assert.Null(ResourceFolder.Load<TextAsset>(name));
    }

    [Fact]
    public void LoadedAssetsAreSharedWhileReferenced()
    {
        f_.Write("a.txt", "x");
        var first = ResourceFolder.Load<TextAsset>("a");
        Assert.Same(first, ResourceFolder.Load<TextAsset>("a"));
        // The asynchronous path must hand out the same remembered instance. The last line still
        // uses first, which keeps it reachable until then.
        var request = ResourceFolder.LoadAsync("a", typeof(TextAsset));
        f_.StepUntil(request);
        Assert.Same(first, request.Asset);
    }

    [Fact]
    public void AsyncLoadCompletesOnTheMainThreadInExactlyOneFrame()
    {
        f_.Write("ui/panel.png", AssetFixture.Png(2, 2, new byte[16]));
        var request = ResourceFolder.LoadAsync("ui/panel", typeof(Texture));
        Assert.False(request.IsDone);
        // Stays -1 if Completed is never raised, which then fails the thread comparison below.
        int completedOn = -1;
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // The result is the number of frames stepped. One means that the first step delivers the
        // asset, however long the read takes.
        Assert.Equal(1, f_.StepUntil(request));
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        Assert.IsType<Texture>(request.Asset);
    }

    [Fact]
    public void WithAWaitBudgetFramesGoOnWhileAReadIsStuck()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The budget is static, so it is saved here and restored in the finally block for the
        // tests that follow.
        double budget = LoadPacing.FrameWaitMilliseconds;
        LoadPacing.FrameWaitMilliseconds = 1;
        // Opening a named pipe for reading blocks until a writer opens it, which gives a read that
        // is stuck for as long as the test wants.
        string fifo = Path.Combine(Folders.Resources, "slow.txt");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo])) mkfifo.WaitForExit();
        var request = ResourceFolder.LoadAsync("slow", typeof(TextAsset));  // the worker waits until someone writes

        bool doneWhileStuck;
        try
        {
            for (int i = 0; i < 5; i++) f_.World.Step(1 / 60f);
            // Sampled before the pipe is written, as the request may complete at any step after
            // that.
            doneWhileStuck = request.IsDone;
        }
        finally
        {
            // Releases the worker even if a step threw; without a writer it would stay blocked in
            // its read.
            File.WriteAllText(fifo, "late");
            LoadPacing.FrameWaitMilliseconds = budget;
        }

        Assert.False(doneWhileStuck);
        f_.StepUntil(request);
        Assert.Equal("late", (request.Asset as TextAsset)?.Text);
    }

    [Fact]
    public void AsyncLoadOfMissingOrDamagedAssetGivesNothing()
    {
        f_.Write("bad.png", "not a png");
        var missing = ResourceFolder.LoadAsync("nothing", typeof(Asset));
        var damaged = ResourceFolder.LoadAsync("bad", typeof(Texture));
        // Waits for both requests, as they need not finish in the same frame.
        f_.StepUntil(() => missing.IsDone && damaged.IsDone);
        Assert.Null(missing.Asset);
        Assert.Null(damaged.Asset);
        Assert.Contains(f_.Log.Messages(LogLevel.Error), m => m.StartsWith("[Assets] can't read") && m.Contains("bad.png"));
    }

    [Fact]
    public void UnloadUnusedAssetsForgetsUnreferencedOnes()
    {
        f_.Write("a.txt", "x");
        f_.Write("b.txt", "y");
        var kept = ResourceFolder.Load<TextAsset>("a");
        LoadAndDrop("b");
        // Assets from elsewhere may be remembered as well, so the test compares counts and expects
        // no fixed number.
        int before = ResourceFolder.RememberedCount;
        var op = ResourceFolder.UnloadUnused();
        Assert.True(ResourceFolder.RememberedCount < before);
        // The asset is forgotten during the call, but the operation reports done only after the
        // world has stepped.
        Assert.False(op.IsDone);
        f_.World.Step(0.1f);
        Assert.True(op.IsDone);
        Assert.Same(kept, ResourceFolder.Load<TextAsset>("a"));
        GC.KeepAlive(kept);
    }

    /// <summary>
    /// Without inlining, the only reference to the asset dies with this method's frame; inlined, it
    /// could stay alive in the caller and keep the asset from being collected.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void LoadAndDrop(string name) => Assert.NotNull(ResourceFolder.Load<TextAsset>(name));

    [Fact]
    public void TemplatesBuildStoredTreesWithRegisteredComponents()
    {
        f_.Write("towers/red.template", """
            { "name": "Red", "position": [1, 2, 3], "scale": [2, 2, 2], "tag": "tower",
              "components": [ { "type": "ShapeRenderer", "shape": "Sphere", "color": [1, 0, 0] }, { "type": "NoSuchType" } ],
              "children": [ { "name": "Barrel", "active": false, "rotation": [0, 90, 0] } ] }
            """);
        var template = ResourceFolder.Load<Template>("towers/red");
        Assert.NotNull(template);
        Assert.True(template.Root.IsTemplate);
        // The stored tree must stay out of the world; only clones belong there.
        Assert.DoesNotContain(f_.World.Roots, r => r.SceneObject.Name == "Red");

        var live = template.Clone();
        Assert.Equal(("Red", "tower", new System.Numerics.Vector3(1, 2, 3)), (live.Name, live.Tag, live.Transform.LocalPosition));
        var shape = live.GetComponent<ShapeRenderer>();
        Assert.Equal((Shape.Sphere, Color.Red), (shape?.Shape, shape?.Color));
        var barrel = live.Transform.Find("Barrel")!.SceneObject;
        Assert.False(barrel.ActiveFlag);
        // An unknown component type costs a warning and that component only, while the rest of the
        // template still loads.
        Assert.Contains(f_.Log.Messages(LogLevel.Warning), m => m.Contains("unknown component type NoSuchType"));
    }

    sealed class Marker : Component
    {
        public int value;
        /// <summary>
        /// Tells the outcomes apart: -1 if OnCreated never ran, 0 if it ran before value was set, 7
        /// if the order is right.
        /// </summary>
        public int valueAtCreation = -1;
        protected override void OnCreated() => valueAtCreation = value;
    }

    [Fact]
    public void ComponentFieldsAreSetBeforeTheComponentComesToLife()
    {
        ComponentRegistry.Register("TestMarker", static (s, _) => new Marker { value = AssetReadContext.Int(s, "value") });
        f_.Write("m.template", "{ \"components\": [ { \"type\": \"TestMarker\", \"value\": 7 } ] }");
        var live = ResourceFolder.Load<Template>("m")!.Clone();
        Assert.Equal(7, live.GetComponent<Marker>()!.valueAtCreation);
    }

    /// <summary>
    /// Each case breaks at another place: a root that is no object, a colour and a position with
    /// too few numbers, children that are no array, and text that ends early.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{ \"components\": [ { \"type\": \"ShapeRenderer\", \"color\": [1] } ] }")]
    [InlineData("{ \"position\": [1, 2] }")]
    [InlineData("{ \"children\": 3 }")]
    [InlineData("{ \"name\": ")]
    public void DamagedTemplatesGiveNothingWithAnError(string text)
    {
        f_.Write("bad.template", text);
        Assert.Null(ResourceFolder.Load<Template>("bad"));
        Assert.Contains(f_.Log.Messages(LogLevel.Error), m => m.StartsWith("[Assets] can't read"));
    }

    sealed class SpeedConfig(float speed) : Asset
    {
        public float Speed { get; } = speed;
    }

    [Fact]
    public void ConfigurationAssetsUseTheReaderOfTheirType()
    {
        ComponentRegistry.RegisterConfig("TestSpeedConfig", static (s, _) => new SpeedConfig(AssetReadContext.Float(s, "speed")));
        f_.Write("cfg/fast.asset", "{ \"type\": \"TestSpeedConfig\", \"speed\": 4.5 }");
        f_.Write("cfg/unknown.asset", "{ \"type\": \"Nope\" }");
        Assert.Equal(4.5f, ResourceFolder.Load<SpeedConfig>("cfg/fast")?.Speed);
        // The file is found and readable, but a result of the wrong kind counts as nothing.
        Assert.Null(ResourceFolder.Load<Texture>("cfg/fast"));
        // Unlike an unknown component, an unknown configuration type leaves nothing to return.
        Assert.Null(ResourceFolder.Load<SpeedConfig>("cfg/unknown"));
    }
}
