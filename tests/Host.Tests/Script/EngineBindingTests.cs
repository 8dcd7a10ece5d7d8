/*
 * Holds the fixture that the script tests share and the tests of the engine bindings themselves.
 * EngineScripts builds a world, a Lua server and a log sink, runs the server's start-up to its
 * end, then loads a prelude of Lua helpers. Tests hand Lua text to Run, which fails the test with
 * the logged messages when the chunk raises; C# code drives input, clicks and frames between
 * chunks. Chunks share the server's globals but not their locals. Input, the screen size and the
 * list of log sinks are static, so the constructor sets them up for each test, and Dispose resets
 * the input and takes the sink out again.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Engine.Rendering;
using Tollmire.Engine.UI;
using Tollmire.Host.Script;
using Tollmire.Script;
using Tollmire.Tests.Shared;

namespace Tollmire.Host.Tests.Script;

/// <summary>A script server with both binding lists registered, in a fresh world, with the log captured.</summary>
public sealed class EngineScripts : IDisposable
{
    /// <summary>
    /// No frame passes unless a test steps this world, which is why a snippet can expect
    /// E.Time.frameCount to be 0.
    /// </summary>
    public readonly World World = new();
    /// <summary>
    /// Ready for scripts once the constructor has finished Initialize. Tests also use it directly
    /// to pass host objects in with SetGlobal and take them out with GetGlobal.
    /// </summary>
    public readonly LuaServer Server = new();
    /// <summary>
    /// Source of the failure text in Run. Its content goes back no further than the start of the
    /// last Run, so a test that looks for a message must do so before running another chunk.
    /// </summary>
    public readonly CaptureLogSink Log = new();

    /// <summary>Helpers every snippet can use: E, R and UI for the namespaces, near and nearV for floats and vectors, fails for errors.</summary>
    const string Prelude = """
        E = Tollmire.Engine
        R = Tollmire.Engine.Rendering
        UI = Tollmire.Engine.UI
        V3, V2, Q, C = E.Vector3, E.Vector2, E.Quaternion, E.Color
        function near(a, b, eps) return math.abs(a - b) <= (eps or 1e-3) end
        function nearV(a, b, eps) return near(a.x, b.x, eps) and near(a.y, b.y, eps) and near(a.z or 0, b.z or 0, eps) end
        function fails(f, fragment)
          local ok, err = pcall(f)
          assert(not ok, "expected an error containing: " .. fragment)
          assert(tostring(err):find(fragment, 1, true), "error was: " .. tostring(err))
          return true
        end
        """;

    /// <summary>
    /// The order matters: static state first, then the sink, then the bindings, and the prelude
    /// last, since it reads the Tollmire namespaces that the bindings register. If any assertion
    /// here fails, the test using the fixture fails before its own code starts.
    /// </summary>
    public EngineScripts()
    {
        // Input is static, so keys or buttons that an earlier test left down would otherwise show
        // up in this one.
        Input.Reset();
        // Snippets rely on these numbers: a point straight ahead of the camera must land at (640,
        // 360), half the width and half the height.
        Camera.ScreenSize = new Vector2(1280, 720);
        // Added before Initialize so that errors from registering the bindings are caught. The
        // longer name is needed because plain Log means the sink field in this class.
        Engine.Logging.Log.AddSink(Log);
        var init = Server.Initialize(BindCustom.AllLists(), progress: null, ready: () => { });
        // Initialize hands back its work in steps, and the server is complete when the last has
        // run. Running them all here spares the tests from waiting on frames.
        while (init.MoveNext()) { }
        // Must stand before the prelude is run, because Run clears the log and would wipe out any
        // start-up error.
        Assert.Empty(Log.Messages(LogLevel.Error));
        Run(Prelude);
    }

    /// <summary>
    /// Runs one chunk and fails the test if it does not compile or raises an error. Lua asserts in
    /// a snippet therefore work as test assertions. Globals stay for the next chunk, while locals
    /// are lost, so callbacks or objects needed later must be global.
    /// </summary>
    public void Run(string code)
    {
        // Limits the failure text, and any log check after this call, to what this chunk and later
        // frames write.
        Log.Clear();
        bool ok = Server.DoString(code, "test");
        // DoString reports failure as false and not as an exception, so the reason has to come
        // from the log; lines of every level are joined.
        Assert.True(ok, string.Join("\n", Log.Lines.Select(l => l.Message)));
    }

    /// <summary>Steps frames until the script expression <paramref name="condition"/> holds.</summary>
    public void StepUntil(string condition) => Frames.StepUntil(World, () =>
    {
        // Goes straight to DoString and not through Run, so waiting does not clear messages that
        // the test may still want to check. Any Lua value counts as the condition: "and true or
        // false" turns a count or an object into true and nil into false, which the C# test for
        // true below needs. The result passes through the global named met, which snippets should
        // leave alone.
        Assert.True(Server.DoString($"met = ({condition}) and true or false", "wait"));
        return Server.GetGlobal("met") is true;
    });

    /// <summary>
    /// The sink goes first, so nothing logged while the server shuts down reaches it, and the input
    /// is reset last for whichever test follows.
    /// </summary>
    public void Dispose()
    {
        Engine.Logging.Log.RemoveSink(Log);
        Server.Dispose();
        Input.Reset();
    }
}

/// <summary>
/// Each theory row and each fact gets its own instance from xUnit, and with it a new server and
/// world, so snippets may reuse object names and depend on a starting state such as no main camera.
/// </summary>
public sealed class EngineBindingTests : IDisposable
{
    readonly EngineScripts s_ = new();

    public void Dispose() => s_.Dispose();

    /// <summary>One snippet per registered group; each asserts on what it reads back.</summary>
    public static TheoryData<string, string> Snippets => new()
    {
        { "scene object", """
            local o = E.SceneObject("Hero")
            assert(o.name == "Hero" and o.activeFlag and o.activeInTree)
            o:SetActive(false)
            assert(not o.activeFlag)
            o:SetActive(true)
            assert(E.SceneObject.Find("Hero") == o)
            assert(o.transform.sceneObject == o)
            fails(function() o.transform = nil end, "read-only")
            """ },
        { "components by kind name", """
            local o = E.SceneObject("Kinds")
            local cam = o:AddComponent("Camera")
            assert(o:GetComponent("Camera") == cam)
            assert(o:GetComponent("Tollmire.Engine.Rendering.Camera") == cam)
            assert(cam:GetComponent("Camera") == cam and o.transform:GetComponent("Camera") == cam)
            assert(o:GetComponent("AudioSource") == nil)
            local bridge = o:AddComponent("LuaBridgeApplication")
            assert(o:GetComponent("LuaBridgeBase") == bridge)
            local child = E.SceneObject("Child")
            child.transform:SetParent(o.transform)
            local label = child:AddComponent("Label")
            assert(o:GetComponentInTree("Graphic") == label)
            fails(function() o:GetComponent("Nonsense") end, "unknown component kind 'Nonsense'")
            fails(function() o:AddComponent("Renderer") end, "base kind")
            """ },
        { "component members through a derived type", """
            local cam = E.SceneObject("C"):AddComponent("Camera")
            assert(cam.enabled and cam.isLive and cam.name == "C")
            cam.enabled = false
            assert(not cam.isLive)
            assert(cam.transform == cam.sceneObject.transform)
            """ },
        { "transform", """
            local parent, child = E.SceneObject("P"), E.SceneObject("Q")
            parent.transform.position = V3(10, 0, 0)
            child.transform.position = V3(11, 0, 0)
            child.transform:SetParent(parent.transform, true)
            assert(nearV(child.transform.localPosition, V3(1, 0, 0)))
            assert(parent.transform.childCount == 1 and parent.transform:GetChild(0) == child.transform)
            assert(parent.transform:Find("Q") == child.transform)
            fails(function() parent.transform:GetChild(3) end, "out of range")
            child.transform:FacePoint(V3(11, 0, 5))
            assert(nearV(child.transform.forward, V3(0, 0, 1)))
            child.transform.localEuler = V3(0, 90, 0)
            assert(nearV(child.transform.forward, V3(1, 0, 0)))
            -- The number forms give what the vector members give.
            local fx, fy, fz = E.Transform.ReadForward(child.transform)
            assert(nearV(V3(fx, fy, fz), child.transform.forward))
            local px, py, pz = E.Transform.ReadPosition(child.transform)
            assert(nearV(V3(px, py, pz), V3(11, 0, 0)))
            fails(function() E.Transform.ReadForward(parent) end, "bad argument #1")
            assert(nearV(parent.transform:LocalToWorld(V3(0, 0, 2)), V3(10, 0, 2)))
            """ },
        { "application and time", """
            E.Application.targetFrameRate = 30
            assert(E.Application.targetFrameRate == 30)
            E.Application.timeScale = 2
            assert(E.Time.scale == 2)
            E.Application.timeScale = 1
            assert(E.Application.platform == E.Platform.Linux or E.Application.platform == E.Platform.Windows or E.Application.platform == E.Platform.MacOS)
            assert(E.Screen.width == 1280 and E.Screen.height == 720 and E.Screen.size.x == 1280)
            assert(type(E.DeviceInfo.model) == "string" and E.Time.frameCount == 0)
            fails(function() E.Application.platform = 3 end, "read-only")
            """ },
        { "math and colour helpers", """
            local q = E.MathUtil.RotationAlong(V3(1, 0, 0))
            assert(nearV(E.MathUtil.Rotate(q, V3(0, 0, 1)), V3(1, 0, 0)))
            local e = E.MathUtil.Euler(0, 90, 0)
            assert(near(E.MathUtil.Angle(q, e), 0, 0.01))
            assert(nearV(E.MathUtil.ToEuler(E.MathUtil.Euler(V3(10, 20, 30))), V3(10, 20, 30), 0.01))
            assert(near(E.MathUtil.Angle(E.MathUtil.RotateTowards(Q.Identity(), e, 30), Q.Identity()), 30, 0.01))
            assert(near(E.MathUtil.Deg2Rad * 180, math.pi))
            local red = E.Colors.red
            red.g = 1
            assert(E.Colors.red == C(1, 0, 0, 1) and E.Colors.Lerp(E.Colors.black, E.Colors.white, 0.5) == C(0.5, 0.5, 0.5, 1))
            """ },
        { "camera", """
            local o = E.SceneObject("Eye")
            local cam = o:AddComponent("Camera")
            assert(R.Camera.Main == cam)
            cam.fieldOfView = 50
            cam.projection = R.Projection.Orthographic
            assert(cam.projection == 1 and cam.fieldOfView == 50)
            cam.projection = R.Projection.Perspective
            local p = cam:WorldToScreen(V3(0, 0, 10))
            assert(near(p.x, 640) and near(p.y, 360) and near(p.z, 10))
            local ray = cam:ScreenToRay(V2(640, 360))
            assert(nearV(ray.direction, V3(0, 0, 1)) and nearV(ray:GetPoint(5), ray.origin + V3(0, 0, 5)))
            fails(function() cam:ScreenToRay(640, 360) end, "ScreenToRay")
            o.transform.position = V3(0, 10, 0)
            o.transform:FacePoint(V3(0, 0, 5))
            local ground = cam:ScreenToRay(V2(640, 360)):PointAtHeight(0)
            assert(nearV(ground, V3(0, 0, 5), 0.01), tostring(ground))
            assert(ray:PointAtHeight(1) == nil)
            -- The number form gives what the vector form gives, for points off the centre too.
            for _, w in ipairs({ V3(0, 0, 5), V3(3, -1, 9), V3(-4, 2, 7) }) do
              local v = cam:WorldToScreen(w)
              local x, y, z = R.Camera.ReadWorldToScreen(cam, w.x, w.y, w.z)
              assert(near(x, v.x) and near(y, v.y) and near(z, v.z), x .. " " .. y .. " " .. z)
            end
            fails(function() R.Camera.ReadWorldToScreen(o, 0, 0, 0) end, "bad argument #1")
            """ },
        { "renderers", """
            local shape = E.SceneObject("S"):AddComponent("ShapeRenderer")
            shape.shape = R.Shape.Sphere
            shape.color = C(1, 0, 0, 1)
            assert(shape.shape == R.Shape.Sphere and shape.color == C(1, 0, 0, 1))
            shape.sortingLayerName = "Units"
            assert(shape.sortingLayerName == "Units" and shape.sortingLayer == R.SortingLayers.Define("Units") and shape.sortingLayer > 0)
            shape.sortingOrder = 7
            shape.visible = false
            assert(shape.sortingOrder == 7 and not shape.visible)
            local line = E.SceneObject("L"):AddComponent("LineRenderer")
            line.positionCount = 2
            line:SetPosition(1, V3(1, 2, 3))
            assert(nearV(line:GetPosition(1), V3(1, 2, 3)) and nearV(line:GetPosition(0), V3(0, 0, 0)))
            fails(function() line:SetPosition(V3(1, 2, 3), 1) end, "bad argument #1 to 'SetPosition'")
            fails(function() line:GetPosition(5) end, "outside")
            local sprite = E.SceneObject("Sp"):AddComponent("SpriteRenderer")
            sprite.flipX = true
            assert(sprite.flipX and sprite.sprite == nil and sprite.size == V2(0, 0))
            sprite.size = V2(2, 3)
            assert(sprite.size.x == 2 and sprite.size.y == 3)
            sprite:UseSpriteSize()
            assert(sprite.size == V2(0, 0))
            """ },
        { "particles", """
            local o = E.SceneObject("Fx")
            local emitter = o:AddComponent("ParticleEmitter")
            local look = o:AddComponent("ParticleRenderer")
            assert(emitter.renderer == look and look.emitter == emitter)
            assert(emitter.isPlaying)
            emitter:Stop(true, true)
            assert(not emitter.isPlaying and not emitter:IsAlive())
            emitter.emitRate = 50
            emitter.startColor = C(0, 1, 0, 1)
            emitter:AddBurst(0, 10)
            emitter:Play()
            assert(emitter.isPlaying and emitter.emitRate == 50 and emitter.startColor.g == 1)
            """ },
        { "audio", """
            local source = E.SceneObject("Snd"):AddComponent("AudioSource")
            source.volume = 2
            assert(source.volume == 1 and source.clip == nil and not source.isPlaying)
            source:Play()
            source:PlayOverlapping(nil, 0.5)
            assert(not source.isPlaying)
            E.Audio.AudioListener.volume = 0.25
            assert(E.Audio.AudioListener.volume == 0.25)
            E.Audio.AudioListener.volume = 1
            """ },
        { "user interface", """
            local root = E.SceneObject("Canvas")
            local canvas = root:AddComponent("Canvas")
            canvas.sortOrder = 3
            assert(canvas.isTopLevel and canvas.sortOrder == 3)
            local panel = E.SceneObject("Panel")
            panel.transform:SetParent(root.transform, false)
            local rect = UI.UIRect.Of(panel)
            rect.anchoredSize = V2(200, 100)
            assert(rect.size.x == 200 and rect.localRect.width == 200)
            local label = panel:AddComponent("Label")
            label.text = "Gold 100"
            label.alignment = UI.TextAlign.MiddleCenter
            label.color = C(1, 1, 0, 1)
            assert(label.text == "Gold 100" and label.alignment == 4 and label.rect == rect)
            local group = panel:AddComponent("UIGroup")
            group.alpha = 3
            assert(group.alpha == 1)
            local layout = root:AddComponent("VerticalLayout")
            layout.padding = UI.UIPadding(1, 2, 3, 4)
            layout.spacing = 5
            assert(layout.padding.top == 3 and layout.spacing == 5)
            local grid = E.SceneObject("Grid"):AddComponent("CellGridLayout")
            grid.constraint = UI.GridConstraint.FixedColumnCount
            grid.cellSize = V2(64, 64)
            assert(grid.constraint == UI.GridConstraint.FixedColumnCount and grid.cellSize.y == 64)
            assert(UI.PointerSystem.IsPointerOverUI() == false and UI.PointerSystem.Current == nil)
            local pointer = root:AddComponent("PointerSystem")
            assert(UI.PointerSystem.Current == pointer and not pointer.isPointerOverUI)
            """ },
        { "widget events", """
            local o = E.SceneObject("W")
            local slider = o:AddComponent("Slider")
            slider.min, slider.max = 0, 10
            local got = {}
            local function onValue(v) got[#got + 1] = v end
            slider:AddValueChangedListener(onValue)
            slider.value = 4
            slider:SetValueSilently(6)
            slider:RemoveValueChangedListener(onValue)
            slider.value = 8
            assert(#got == 1 and got[1] == 4, #got)
            local toggle = E.SceneObject("T"):AddComponent("Toggle")
            local seen
            toggle:AddValueChangedListener(function(on) seen = on end)
            toggle.isOn = not toggle.isOn
            assert(seen == toggle.isOn)
            """ },
        { "waits and task handles", """
            assert(E.GameTimeWait(2).seconds == 2 and E.RealTimeWait(0.5).seconds == 0.5)
            assert(E.EndOfFrameWait.Instance ~= nil)
            local owner = E.SceneObject("Tasks"):AddComponent("LuaBridgeBase")
            local steps = 0
            local handle = owner:StartScriptTask(function() steps = steps + 1; coroutine.yield(E.GameTimeWait(1)); steps = steps + 1 end)
            assert(steps == 1 and not handle.isDone and handle.owner == owner)
            owner:StopTask(handle)
            assert(handle.isDone)
            """ },
        { "web request and asynchronous operation", """
            local req = E.WebRequest("not a url", "GET")
            req:SetHeader("X-Test", "1")
            assert(req.url == "not a url" and req.method == "GET" and not req.isDone)
            local op = req:Send()
            local heard
            op:AddCompletedListener(function(o) heard = o end)
            assert(heard == op and op.isDone and req.isDone)
            assert(req.result == E.WebRequestResult.ConnectionError and req.error ~= nil)
            fails(function() req:Send() end, "only once")
            local post = E.WebRequest.Post("http://localhost/x", "{}")
            assert(post.method == "POST" and #post.uploadData == 2)
            """ },
        { "enumerations", """
            assert(E.Key.Space == 1 and E.Key.A > E.Key.Down and R.Shape.Box == 0 and UI.TextAlign.BottomRight == 8)
            assert(E.WebRequestResult.Success == 1 and E.NetworkAccess ~= nil)
            """ },
    };

    /// <summary>
    /// A row passes when its chunk runs to the end. A bare call to fails is enough, since it
    /// asserts by itself that an error was raised and that its text holds the fragment. In the
    /// widget events row, setting the slider to 4 calls the listener, setting 6 silently does not,
    /// and setting 8 comes after the listener was removed, so the list must hold the single value
    /// 4.
    /// </summary>
    [Theory]
    [MemberData(nameof(Snippets))]
    public void EachGroupWorksFromScripts(string group, string code)
    {
        // The group name does nothing but label the row in the test results; this line keeps the
        // parameter in use.
        Assert.NotNull(group);
        s_.Run(code);
    }

    /// <summary>
    /// Tells a held button or key from one that changed in this frame. Input is set from C# and the
    /// frame is begun by hand, with no world step in between, so the test alone decides where a
    /// frame starts.
    /// </summary>
    [Fact]
    public void InputReadsTheFrameState()
    {
        // Opens the frame that the following changes belong to; a press counts as new until the
        // next BeginFrame.
        Input.BeginFrame();
        Input.SetMousePosition(new Vector2(100, 50));
        Input.SetMouseButton(0, true);
        Input.SetKey(Key.Space, true);
        Input.AddScroll(2);
        // ReadMousePosition gives two plain numbers where mousePosition gives a vector, and both
        // must agree. A key passed by its name is refused, as the argument has to be a value of
        // E.Key.
        s_.Run("""
            local I = E.Input
            assert(I.mousePosition.x == 100 and I.mousePosition.y == 50 and I.scrollDelta == 2)
            local x, y = I.ReadMousePosition()
            assert(x == 100 and y == 50)
            assert(I.IsMouseButtonHeld(0) and I.WasMouseButtonPressed(0) and not I.WasMouseButtonReleased(0) and not I.IsMouseButtonHeld(1))
            assert(I.IsKeyHeld(E.Key.Space) and I.WasKeyPressed(E.Key.Space) and not I.IsKeyHeld(E.Key.A))
            fails(function() I.IsKeyHeld("Space") end, "bad argument #1 to 'IsKeyHeld'")
            """);
        // In this second frame the press is over: button 0 goes up and reads as released, while
        // Space is still down but no longer newly pressed.
        Input.BeginFrame();
        Input.SetMouseButton(0, false);
        s_.Run("assert(E.Input.WasMouseButtonReleased(0) and not E.Input.WasMouseButtonPressed(0) and not E.Input.WasKeyPressed(E.Key.Space))");
    }

    [Fact]
    public void ButtonClicksReachTheScriptUntilRemoved()
    {
        // The three names are global on purpose. The counter and the button are read after this
        // chunk has ended, and the listener must be the same function value when it is removed.
        s_.Run("""
            clicks = 0
            button = E.SceneObject("Build"):AddComponent("Button")
            onClick = function() clicks = clicks + 1 end
            button:AddClickListener(onClick)
            """);
        // The global comes back as the host's own Button and not a wrapper, so C# can click it
        // directly.
        var button = Assert.IsType<Button>(s_.Server.GetGlobal("button"));
        button.OnClick(new PointerEvent(null));
        s_.Run("assert(clicks == 1); button:RemoveClickListener(onClick)");
        // The second click comes after the removal, so a count of 2 would mean that the listener
        // was still attached.
        button.OnClick(new PointerEvent(null));
        s_.Run("assert(clicks == 1)");
    }

    [Fact]
    public void ApplicationQuitAsksThePlayerToStop()
    {
        bool asked = false;
        // Quit from a script is a request: the world raises this event and the subscriber decides.
        // The handler just records the call, so IsQuitting must still be false afterwards.
        s_.World.QuitRequested += () => asked = true;
        s_.Run("E.Application.Quit()");
        Assert.True(asked);
        Assert.False(s_.World.IsQuitting);
    }

    /// <summary>
    /// The Lua variables outlive the host objects they refer to. Reading, writing and calling
    /// through them must each raise an error that says destroyed, and must not answer with old
    /// state.
    /// </summary>
    [Fact]
    public void DestroyedObjectsRefuseTheirMembers()
    {
        s_.Run("""
            victim = E.SceneObject("Victim")
            cam = victim:AddComponent("Camera")
            -- used while alive, so that the names take the fast paths afterwards
            cam.fieldOfView = cam.fieldOfView + 1
            E.SceneObject.Destroy(victim)
            """);
        // Lets a frame pass after Destroy. The checks below describe the state from then on, not
        // the moment of the Destroy call itself.
        s_.World.Step(0.016f);
        // Camera.Main has to be nil as well, which shows that the destroyed camera, the one this
        // test created, is no longer offered as the main one.
        s_.Run("""
            fails(function() return cam.fieldOfView end, "destroyed")
            fails(function() cam.fieldOfView = 30 end, "destroyed")
            fails(function() victim:SetActive(true) end, "destroyed")
            assert(R.Camera.Main == nil)
            """);
    }
}
