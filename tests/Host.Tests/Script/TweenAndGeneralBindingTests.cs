/*
 * Checks the integer list, text and tween bindings by running Lua snippets that assert their own
 * results. The constructor adds a Lua function, step, that advances the fixture's world, and sets
 * short global names for the bound types; Snippets supplies named pieces of code and Snippet runs
 * one of them. A snippet can thus create a tween, play some frames and look at the result without
 * returning to C#. The last test stands apart because it also inspects the host's log, where
 * errors raised in tween callbacks must end up.
 */
using Tollmire.Engine.Logging;
using Tollmire.Script.Binding;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Host.Tests.Script;

/// <summary>
/// The integer list, the text type and the tweening library as scripts see them, run through the real
/// server. Snippets advance the fixture's world with step(frames, dt), so tweens play frame by frame.
/// </summary>
public sealed class TweenAndGeneralBindingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each row of the theory, so each snippet starts
    /// with its own script host and no globals from another. The initializer runs before the
    /// constructor body, which needs the server.
    /// </summary>
    readonly EngineScripts s_ = new();

    public TweenAndGeneralBindingTests()
    {
        // A function registered this way works on the Lua stack: it reads its arguments by
        // position from L and returns how many results it pushed. The world is stepped while the
        // calling snippet is still running, so getters, setters and tween callbacks written in Lua
        // are entered from inside step. By the time step returns, the effects of those frames can
        // be asserted on the next line of the snippet.
        s_.Server.Binder.Function("step", L =>
        {
            // The frame count is argument 1. With zero or a negative number the loop below does
            // not run and the world stays where it is.
            int frames = (int)Arg.Integer(L, 1);
            // The stack top is the number of arguments given. step(5) uses the default and plays 5
            // × 0.1 = 0.5 s, while step(5, 0.02) would play 0.1 s. An explicit nil also counts as
            // an argument, so it goes to Arg.Number and not to the default.
            float dt = lua_gettop(L) >= 2 ? (float)Arg.Number(L, 2) : 0.1f;
            // As 0.1f is not exactly a tenth, the summed time may fall slightly short of or beyond
            // a round figure. This is why snippets compare with near and often run one frame more
            // than the duration needs, such as step(5) and then step(6) for a tween of 1 s.
            for (int i = 0; i < frames; i++) s_.World.Step(dt);
            // No results were pushed, so step gives nothing back to Lua.
            return 0;
        });
        // These are globals because each Run is a chunk of its own, and locals would be gone when
        // the snippet starts. The other short names that snippets use, such as E, V3, near and
        // fails, are not set here and have to come with the EngineScripts fixture.
        s_.Run("T = Tollmire.Tween; IntList = System.IntList; Text = System.Text");
    }

    public void Dispose() => s_.Dispose();

    /// <summary>
    /// Each row is a name and a Lua chunk. Expected numbers follow from 0.1 s frames: in the first
    /// tween row a linear run from 2 to 12 in 1 s stands at 7 after step(5), finishes in the tenth
    /// frame, and so has 10 updates and one completion however many frames follow. In the sequence
    /// row the parts last 0.5 + 0.2 + 0.5 = 1.2 s; after 0.4 s the first tween is at 0.4 / 0.5 =
    /// 0.8, and nine more frames pass the end. A relative tween adds its end value to the start:
    /// (1, 1, 1) and (3, 1, 1) give (4, 2, 2).
    /// </summary>
    public static TheoryData<string, string> Snippets => new()
    {
        { "integer list edits and bounds", """
            local l = IntList()
            l:Add(5); l:Add(7); l:Insert(0, 3); l:Insert(3, 9)
            assert(l.Count == 4 and l:Get(0) == 3 and l:Get(3) == 9)
            l:Set(1, 6)
            assert(l:IndexOf(6) == 1 and l:Contains(7) and not l:Contains(5))
            assert(l:Remove(7) and not l:Remove(42))
            l:RemoveAt(0)
            assert(l.Count == 2 and l:Get(0) == 6 and l:Get(1) == 9)
            fails(function() l:Get(2) end, "out of range")
            fails(function() l:Insert(3, 1) end, "out of range")
            fails(function() l:RemoveAt(-1) end, "out of range")
            l:Clear()
            assert(l.Count == 0 and IntList(16).Count == 0)
            """ },
        { "integer list sort and searches with script functions", """
            local l = IntList()
            for _, v in ipairs({ 4, 9, 1, 8, 3, 6 }) do l:Add(v) end
            l:Sort(function(a, b) return b - a end)          -- descending
            local order = {}
            for i = 0, l.Count - 1 do order[#order + 1] = l:Get(i) end
            assert(table.concat(order, ",") == "9,8,6,4,3,1", table.concat(order, ","))
            l:Sort()
            assert(l:Get(0) == 1 and l:Get(5) == 9)
            local even = function(x) return x % 2 == 0 end
            assert(l:Find(even) == 4 and l:FindIndex(even) == 2)
            assert(l:Find(function(x) return x > 100 end) == 0 and l:FindIndex(function(x) return x > 100 end) == -1)
            local evens = l:FindAll(even)
            assert(evens.Count == 3 and evens:Get(0) == 4 and evens:Get(2) == 8)
            assert(l:Exists(function(x) return x == 9 end) and not l:Exists(function(x) return x == 2 end))
            assert(l:RemoveAll(even) == 3 and l.Count == 3 and l:Get(2) == 9)
            """ },
        { "text operations", """
            local parts = Text.Split("a,b,,c", ",")
            assert(#parts == 4 and parts[1] == "a" and parts[3] == "" and parts[4] == "c")
            assert(#Text.Split("a,b,,c", ",", true) == 3)
            assert(#Text.Split("one--two", "--") == 2)
            assert(Text.Trim("  hi \t") == "hi" and Text.TrimStart("  hi ") == "hi " and Text.TrimEnd(" hi  ") == " hi")
            assert(Text.Trim("xxhixy", "xy") == "hi" and Text.TrimStart("0012", "0") == "12" and Text.TrimEnd("1.500", "0") == "1.5")
            assert(Text.Contains("tower", "we") and Text.StartsWith("tower", "to") and Text.EndsWith("tower", "er"))
            assert(not Text.Contains("Tower", "tow"))
            assert(Text.IndexOf("banana", "an") == 1 and Text.IndexOf("banana", "an", 2) == 3 and Text.LastIndexOf("banana", "an") == 3)
            assert(Text.IndexOf("banana", "x") == -1)
            assert(Text.Replace("a-b-c", "-", "+") == "a+b+c")
            assert(Text.ToUpper("straße i") == "STRASSE I" or Text.ToUpper("straße i") == "STRAßE I")
            assert(Text.ToLower("ITEM") == "item")
            assert(Text.Format("{0} hit {1} for {2}", "tower", 3, 2.5) == "tower hit 3 for 2.5")
            assert(Text.Format("{0}/{1}/{2}", true, nil, {}) == "True//table")
            assert(Text.Format("{0:F2}", 1) == "1.00")
            assert(Text.Join(", ", { "a", "b", 3 }) == "a, b, 3" and Text.Join("-", {}) == "")
            assert(Text.Compare("a", "b") == -1 and Text.Compare("b", "a") == 1 and Text.Compare("B", "a") == -1 and Text.Compare("x", "x") == 0)
            assert(Text.IsNullOrEmpty(nil) and Text.IsNullOrEmpty("") and not Text.IsNullOrEmpty(" "))
            assert(Text.Substring("tollmire", 4) == "mire" and Text.Substring("tollmire", 0, 4) == "toll")
            assert(Text.Length("héllo") == 5 and #"héllo" == 6)
            """ },
        { "text errors", """
            fails(function() Text.Trim(nil) end, "Text.Trim: a text is expected, got nil")
            fails(function() Text.Substring("abc", 2, 5) end, "outside the text of length 3")
            fails(function() Text.IndexOf("abc", "a", 9) end, "outside the text")
            fails(function() Text.Replace("abc", "", "x") end, "the text to replace is empty")
            fails(function() Text.Format("{0} {1}", "only one") end, "Text.Format")
            fails(function() Text.Join(",", { "a", {} }) end, "table of strings")
            fails(function() Text.Split({}, ",") end, "Split")
            """ },
        { "a tween with a script getter and setter advances over frames", """
            local value, updates, started, completed = 2, 0, 0, 0
            local t = T.Tweens.To(function() return value end, function(v) value = v end, 12, 1)
            t:SetEase(T.Ease.Linear)
            t.OnStart = function() started = started + 1 end
            t.OnUpdate = function() updates = updates + 1 end
            t.OnComplete = function() completed = completed + 1 end
            assert(not t.isStarted and t.isPlaying and t.duration == 1)
            step(5)
            assert(near(value, 7, 0.01), value)
            assert(t.isStarted and started == 1 and updates == 5 and not t.isComplete)
            assert(near(t.startValue, 2) and near(t.endValue, 12) and near(t.elapsed, 0.5, 0.01))
            step(6)
            assert(near(value, 12) and completed == 1 and t.isComplete and not t.isActive)
            step(2)
            assert(completed == 1 and updates == 10)
            """ },
        { "vector and colour tweens pick their kind from the end value", """
            local p, c, q = V2(0, 0), C(0, 0, 0, 1), V3(1, 1, 1)
            local a = T.Tweens.To(function() return p end, function(v) p = v end, V2(4, 2), 1):SetEase(T.Ease.Linear)
            local b = T.Tweens.To(function() return c end, function(v) c = v end, C(1, 0.5, 0, 1), 1):SetEase(T.Ease.Linear)
            local d = T.Tweens.To(function() return q end, function(v) q = v end, V3(3, 1, 1), 0.5):SetRelative()
            step(5)
            assert(nearV(p, V2(2, 1), 0.01) and near(c.g, 0.25, 0.01) and nearV(q, V3(4, 2, 2), 0.01))
            assert(tostring(a):find("Vector2") and tostring(b):find("Color") and tostring(d):find("Vector3"))
            """ },
        { "rotation and 4-vector tweens, the other value kinds scripts pass", """
            local r, v = Q.Identity(), E.Vector4(0, 0, 0, 0)
            local a = T.Tweens.To(function() return r end, function(x) r = x end, Q.FromEuler(0, 90, 0), 1):SetEase(T.Ease.Linear)
            local b = T.Tweens.To(function() return v end, function(x) v = x end, E.Vector4(2, 4, 6, 8), 1):SetEase(T.Ease.Linear)
            step(5)
            assert(near(Q.Angle(r, Q.FromEuler(0, 45, 0)), 0, 0.1), tostring(r))
            assert(near(v.x, 1, 0.01) and near(v.w, 4, 0.01), tostring(v))
            assert(tostring(a):find("Quaternion") and tostring(b):find("Vector4"))
            step(10)
            assert(near(Q.Angle(r, Q.FromEuler(0, 90, 0)), 0, 0.1) and near(v.w, 8, 0.01))
            """ },
        { "settings chain: loops, yoyo, delay and real time", """
            local x = 0
            local t = T.Tweens.To(function() return x end, function(v) x = v end, 1, 1)
            t:SetEase(T.Ease.Linear):SetLoops(2, T.LoopType.Yoyo):SetDelay(0.5):SetUpdate(true):SetAutoKill(false)
            assert(t.loops == 2 and t.loopType == T.LoopType.Yoyo and t.delay == 0.5 and t.useRealTime and not t.autoKill)
            assert(t.fullDuration == 2)
            step(4)
            assert(x == 0 and not t.isStarted)
            step(15)                                          -- 1.4 s played: 0.4 s into the way back
            assert(near(x, 0.6, 0.02) and t.completedLoops == 1, x)
            step(10)
            assert(near(x, 0) and t.isComplete and t.isActive)  -- kept: no auto kill
            t:Restart()
            step(10)
            assert(near(x, 0.5, 0.02) and t.isPlaying)
            t:Pause(); step(3)
            assert(near(x, 0.5, 0.02) and not t.isPlaying)
            t:TogglePause(); t:Goto(0.25)
            assert(near(x, 0.25) and t.isPlaying)
            t:Kill(true)
            assert(not t.isActive and near(x, 0))
            """ },
        { "a custom ease function from the script", """
            local x = 0
            local t = T.Tweens.To(function() return x end, function(v) x = v end, 10, 1)
            t:SetEase(function(elapsed, duration) return (elapsed / duration) ^ 2 end)
            step(5)
            assert(near(x, 2.5, 0.05), x)
            """ },
        { "a shortcut MoveTo on a transform reaches its end and dies with its target", """
            local o = E.SceneObject("Mover")
            o.transform.position = V3(0, 0, 0)
            local t = o.transform:MoveTo(V3(10, 0, 0), 1):SetEase(T.Ease.Linear)
            assert(t.target == o.transform)
            step(5)
            assert(nearV(o.transform.position, V3(5, 0, 0), 0.01))
            assert(T.Tweens.IsTweening(o.transform))
            step(6)
            assert(nearV(o.transform.position, V3(10, 0, 0)) and t.isComplete and not T.Tweens.IsTweening(o.transform))
            local s = o.transform:ScaleTo(3, 1)
            local r = o.transform:RotateTo(V3(0, 90, 0), 1)
            assert(tostring(r):find("Vector3"))
            E.SceneObject.Destroy(o)
            step(2)
            assert(not s.isActive and not r.isActive)
            """ },
        { "transform shortcuts: local move, rotate, scale, punch and shake", """
            local o = E.SceneObject("Many")
            local tr = o.transform
            tr:LocalMoveTo(V3(0, 2, 0), 0.5)
            tr:LocalRotateTo(V3(0, 45, 0), 0.5)
            tr:ScaleTo(V3(2, 2, 2), 0.5)
            step(6)
            assert(nearV(tr.localPosition, V3(0, 2, 0)) and nearV(tr.localScale, V3(2, 2, 2)) and near(tr.localEuler.y, 45, 0.05))
            local p = tr:PunchPosition(V3(1, 0, 0), 0.5, 4)
            local k = tr:ShakeScale(0.5, V3(0.5, 0.5, 0.5))
            step(2)
            assert(not nearV(tr.localPosition, V3(0, 2, 0)) and not nearV(tr.localScale, V3(2, 2, 2)))
            step(5)
            assert(nearV(tr.localPosition, V3(0, 2, 0)) and nearV(tr.localScale, V3(2, 2, 2)) and p.isComplete and k.isComplete)
            -- one at a time: each settles back where its object was when it started
            tr:PunchScale(V3(1, 1, 1), 0.2); step(3)
            tr:PunchRotation(V3(0, 30, 0), 0.2, 3); step(3)
            tr:ShakePosition(0.2, V3(1, 1, 0)); step(3)
            tr:ShakeRotation(0.2, V3(0, 10, 0), 4); step(3)
            assert(nearV(tr.localPosition, V3(0, 2, 0)) and nearV(tr.localScale, V3(2, 2, 2)) and near(tr.localEuler.y, 45, 0.05))
            """ },
        { "shape renderer colour and fade", """
            local shape = E.SceneObject("Dot"):AddComponent("ShapeRenderer")
            shape.color = C(1, 1, 1, 1)
            shape:ColorTo(C(1, 0, 0, 1), 0.5)
            step(6)
            assert(near(shape.color.g, 0) and near(shape.color.a, 1))
            local f = shape:FadeTo(0, 0.5)
            assert(f.target == shape)
            step(6)
            assert(near(shape.color.a, 0) and near(shape.color.r, 1))
            """ },
        { "a path along a table of vectors reports each waypoint", """
            local o = E.SceneObject("Walker")
            local reached = {}
            local t = o.transform:PathTo({ V3(1, 0, 0), V3(1, 0, 1) }, 1):SetEase(T.Ease.Linear)
            t.OnWaypointChange = function(i) reached[#reached + 1] = i end
            assert(t.pathType == T.PathType.Linear)
            step(6)                                           -- 1.2 of 2 units: past the first waypoint
            assert(nearV(o.transform.position, V3(1, 0, 0.2), 0.01) and #reached == 1 and reached[1] == 0)
            step(5)
            assert(nearV(o.transform.position, V3(1, 0, 1)) and #reached == 2 and reached[2] == 1)
            local smooth = o.transform:PathTo({ V3(0, 0, 0) }, 0.5, T.PathType.CatmullRom)
            step(6)
            assert(smooth.isComplete and nearV(o.transform.position, V3(0, 0, 0)))
            fails(function() o.transform:PathTo({ V3(1, 0, 0), 5 }, 1) end, "waypoint 2 is not a Vector3")
            fails(function() o.transform:PathTo(7, 1) end, "PathTo needs its waypoints")
            """ },
        { "a sequence with script callbacks", """
            local log = {}
            local a, b = 0, 0
            local s = T.Tweens.Sequence()
            s:Append(T.Tweens.To(function() return a end, function(v) a = v end, 1, 0.5):SetEase(T.Ease.Linear))
             :AppendCallback(function() log[#log + 1] = a == 1 and "middle" or "early middle" end)
             :AppendInterval(0.2)
             :Append(T.Tweens.To(function() return b end, function(v) b = v end, 1, 0.5))
             :InsertCallback(0.1, function() log[#log + 1] = "early" end)
            s.OnComplete = function() log[#log + 1] = "done" end
            assert(near(s.duration, 1.2))
            step(4)
            assert(near(a, 0.8, 0.01) and b == 0 and table.concat(log, " ") == "early")
            step(9)
            assert(a == 1 and near(b, 1) and table.concat(log, " ") == "early middle done", table.concat(log, " "))
            assert(not s.isActive)
            local joined = T.Sequence()
            local x, y = 0, 0
            joined:Append(T.Tweens.To(function() return x end, function(v) x = v end, 1, 0.4))
                  :Join(T.Tweens.To(function() return y end, function(v) y = v end, 1, 0.4))
            step(5)
            assert(x == 1 and y == 1)
            """ },
        { "kill, pause and play by id and by target", """
            local x, y = 0, 0
            local a = T.Tweens.To(function() return x end, function(v) x = v end, 1, 1):SetId("wave")
            local b = T.Tweens.To(function() return y end, function(v) y = v end, 1, 1):SetId(7)
            assert(a.id == "wave" and b.id == 7)
            step(2)
            assert(T.Tweens.Pause(7.0) == 1 and not b.isPlaying and T.Tweens.IsTweening("wave") and not T.Tweens.IsTweening(7))
            assert(T.Tweens.Play(7) == 1 and b.isPlaying)
            assert(T.Tweens.Kill("wave") == 1 and not a.isActive and b.isActive)
            assert(T.Tweens.Kill(nil) == 0 and b.isActive and not T.Tweens.IsTweening(nil))
            local frozen = x
            step(3)
            assert(x == frozen and y > 0)
            assert(T.Tweens.Complete(7) == 1 and y == 1 and not b.isActive)
            local o = E.SceneObject("Target")
            local owner = T.Tweens.To(function() return x end, function(v) x = v end, 5, 1):SetTarget(o)
            assert(owner.target == o and T.Tweens.Kill(o, true) == 1 and x == 5)
            local fired = false
            local later = T.Tweens.DelayedCall(0.3, function() fired = true end)
            step(2)
            assert(not fired and T.Tweens.TotalActive >= 1)
            step(2)
            assert(fired and not later.isActive)
            T.Tweens.To(function() return x end, function(v) x = v end, 0, 1)
            T.Tweens.To(function() return y end, function(v) y = v end, 0, 1)
            assert(T.Tweens.KillAll() == 2 and T.Tweens.TotalActive == 0)
            """ },
        { "wrong argument kinds are script errors", """
            local get, set = function() return 0 end, function(v) end
            fails(function() T.Tweens.To(get, set, "far", 1) end, "No matched override function To to call")
            fails(function() T.Tweens.To(get, set, { 1, 2 }, 1) end, "No matched override function To to call")  -- a plain table is no value kind
            fails(function() T.Tweens.To(get, set, 1) end, "No matched override function To to call")
            fails(function() T.Tweens.To(nil, set, 1, 1) end, "needs a getter function")
            T.Tweens.To(get, set, 1, 1):Kill()                                 -- get is a number getter from now on
            fails(function() T.Tweens.To(get, set, V3(1, 1, 1), 1) end, "needs a getter function () -> Vector3")
            local o = E.SceneObject("Bad")
            fails(function() o.transform:MoveTo(5, 1) end, "MoveTo")
            fails(function() o.transform:MoveTo(V3(1, 0, 0), "soon") end, "MoveTo")
            local t = o.transform:MoveTo(V3(1, 0, 0), 1)
            fails(function() t:SetId({}) end, "not a table")
            fails(function() t:SetLoops("many") end, "SetLoops")
            fails(function() t.isPlaying = false end, "read-only")
            fails(function() return t.OnComplete end, "write-only")
            fails(function() T.Tweens.Sequence():Append(nil) end, "Sequence.Append needs a tween")
            local s = T.Tweens.Sequence()
            s:Append(t)
            fails(function() T.Tweens.Sequence():Append(t) end, "one sequence only")
            fails(function() s:AppendCallback(nil) end, "AppendCallback needs a function")
            fails(function() T.Tweens.DelayedCall(1, 5) end, "expect valid Delegate")
            fails(function() IntList():Sort(nil) end, "IntList.Sort needs an ordering function")
            local order, l = function(a, b) return a - b end, IntList()
            l:Add(2); l:Add(1); l:Sort(order)
            fails(function() l:Find(order) end, "IntList.Find needs a test function")  -- already an ordering
            """ },
    };

    /// <summary>
    /// The rows come from the static property above, looked up by name. For a new row, use fails
    /// with a function and a fragment of the expected message when an error is wanted, since an
    /// error that escapes fails the row. Reuse Lua functions with care: once a function has been
    /// converted to one kind of delegate, a binding that needs another kind refuses it, as the rows
    /// on wrong arguments show for a number getter passed with a vector and for an ordering passed
    /// to Find.
    /// </summary>
    [Theory]
    [MemberData(nameof(Snippets))]
    public void Snippet(string name, string code)
    {
        // The name tells the rows apart in the test results and has no influence on the code that
        // runs.
        Assert.NotEmpty(name);
        // There is no further assert because the checks are inside the snippet. A row that needs
        // time to pass has to call step itself, as nothing here advances the world.
        s_.Run(code);
    }

    /// <summary>
    /// Covers three places where script code can fail during a tween: the setter, the step handler
    /// and the getter. In each case the error must be logged, must not escape through the running
    /// step call, and must not keep the tween from ending.
    /// </summary>
    [Fact]
    public void ScriptErrorsInsideTweenCallbacksAreLoggedAndTheTweenGoesOn()
    {
        // The variables read again by the second chunk are globals; broken is local because only
        // the setter uses it. It is set before the error is raised, so the setter fails once, at
        // about the middle of the way, and that frame's value is skipped while the next frame
        // writes its own. The getter of u fails whenever it is called, so its start value must
        // come from elsewhere. Eleven frames give 1.1 s, enough for both tweens of 1 s.
        s_.Run("""
            x, y, completed = 0, 0, false
            local broken = false
            t = T.Tweens.To(function() return x end, function(v)
              if v > 0.5 and not broken then broken = true; error("setter broke") end
              x = v
            end, 1, 1):SetEase(T.Ease.Linear)
            t.OnStepComplete = function() error("step handler broke") end
            t.OnComplete = function() completed = true end
            u = T.Tweens.To(function() error("getter broke") end, function(v) y = v end, 4, 1)
            step(11)
            """);
        // Copied into a list before the second Run. The last assert expects the log to hold no
        // errors, so these messages are gone from it by then, and a lazily read sequence could no
        // longer be relied on to show them.
        var errors = s_.Log.Messages(LogLevel.Error).ToList();
        // Each message has its own text, so one logged failure cannot stand in for another, and
        // each of the three sources must have been reported.
        Assert.Contains(errors, m => m.Contains("setter broke"));
        Assert.Contains(errors, m => m.Contains("step handler broke"));
        Assert.Contains(errors, m => m.Contains("getter broke"));
        // The failed calls changed nothing on the host side: both tweens ran to their end and were killed,
        // the one with the broken getter from the kind's default start.
        s_.Run("""
            assert(completed and x == 1 and not t.isActive)
            assert(y == 4 and near(u.startValue, 0) and not u.isActive)
            step(1)
            """);
        // The second snippet played one more frame after both tweens had ended. An empty error log
        // shows that the failing getter and step handler are not called again once their tweens
        // are killed.
        Assert.Empty(s_.Log.Messages(LogLevel.Error));
    }
}
