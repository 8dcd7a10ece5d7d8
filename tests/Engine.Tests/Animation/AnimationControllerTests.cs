/*
 * Drives AnimationController through state machines read from JSON and checks, frame by frame, its
 * states, hooks, clip events and parameters. Read builds a controller asset around two clips made
 * in memory, and Listened attaches one to an object with a listener on both ways an event goes
 * out. A parameter set between steps acts at the next world_.Step, so the expected texts follow
 * from adding up step lengths. The hook log is static and is emptied before each test.
 */
using System.Text.Json;
using Tollmire.Engine.Animation;
using Tollmire.Engine.Assets;

namespace Tollmire.Engine.Tests.Animation;

public class AnimationControllerTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so frames count from 1 again; the
    /// expected texts that start with a frame number rely on that.
    /// </summary>
    readonly World world_ = new();

    /// <summary>
    /// Writes down each entry and exit with the state's progress at that moment, rounded to two
    /// decimals. The list is static because the registered factory makes the instances, out of the
    /// tests' reach.
    /// </summary>
    sealed class Recording : StateMachineHook
    {
        public static readonly List<string> Heard = [];
        public override void OnStateEntered(SceneObject controller, AnimationStateRecord s, int layer) => Heard.Add($"{controller.Name} enter {s.Name} {s.Progress:0.##}");
        public override void OnStateExited(SceneObject controller, AnimationStateRecord s, int layer) => Heard.Add($"{controller.Name} exit {s.Name} {s.Progress:0.##}");
    }

    public AnimationControllerTests()
    {
        Recording.Heard.Clear();
        // The name matches the "hooks" entries in Gate. This runs again for each test, so Register
        // has to accept a name it already holds.
        StateMachineHooks.Register("Recording", static () => new Recording());
    }

    /// <summary>A gate: closed until "open" is set, opening for one second (a clip raising it by 4), then open; a trigger breaks it from any state.</summary>
    const string Gate = """
        { "defaultState": "Closed",
          "parameters": [ { "name": "open", "kind": "Bool" }, { "name": "hits", "kind": "Int" }, { "name": "smash", "kind": "Trigger" } ],
          "states": [ { "name": "Closed", "hooks": ["Recording"] },
                      { "name": "Opening", "clip": "lift", "hooks": ["Recording"] },
                      { "name": "Open", "hooks": ["Recording"] },
                      { "name": "Broken", "hooks": ["Recording"] } ],
          "transitions": [ { "from": "Closed", "to": "Opening", "conditions": [ { "parameter": "open", "mode": "If" } ] },
                           { "from": "Opening", "to": "Open", "exitTime": 1 },
                           { "from": "Open", "to": "Closed", "conditions": [ { "parameter": "open", "mode": "IfNot" } ] },
                           { "from": "*", "to": "Broken", "conditions": [ { "parameter": "smash", "mode": "If" }, { "parameter": "hits", "mode": "Greater", "threshold": 2 } ] } ] }
        """;

    /// <summary>
    /// Asset names in the JSON are answered by the callback: "lift" and "step" give the clips
    /// below, and another name gives null, which is how the "can't be loaded" case arises.
    /// </summary>
    static ControllerAsset Read(string json)
    {
        // States no length; its last key and event lie at 1 s, and the gate test sees it play in
        // one second. The events sit exactly on both ends, the edge where one could be missed or
        // fired twice.
        var lift = AnimationClip.Read(JsonDocument.Parse("""
            { "curves": [ { "property": "position.y", "keys": [[0, 0], [1, 4]] } ],
              "events": [ { "time": 0, "name": "Lift", "argument": "start" }, { "time": 1, "name": "Lift", "argument": "end" } ] }
            """).RootElement);
        // The events lie inside the cycle, at 0.1 and 0.6 s, so a looping state passes them at
        // 1.1, 1.6, 2.1 and so on.
        var step = AnimationClip.Read(JsonDocument.Parse("""
            { "length": 1, "curves": [ { "property": "position.x", "keys": [[0, 0], [1, 1]] } ],
              "events": [ { "time": 0.1, "name": "Step", "argument": "left" }, { "time": 0.6, "name": "Step", "argument": "right" } ] }
            """).RootElement);
        // The document is disposed on return, so the asset can't go on reading from its elements.
        using var doc = JsonDocument.Parse(json);
        var context = new AssetReadContext("gate.asset", (path, type) => path switch { "lift" => lift, "step" => step, _ => null });
        return ControllerAsset.Read(doc.RootElement, context);
    }

    /// <summary>A walker: walking or running (the same clip, twice as fast), cross-fading over half a second either way.</summary>
    const string Walker = """
        { "parameters": [ { "name": "run", "kind": "Bool" } ],
          "states": [ { "name": "Walk", "clip": "step", "loop": true }, { "name": "Run", "clip": "step", "speed": 2, "loop": true } ],
          "transitions": [ { "from": "Walk", "to": "Run", "duration": 0.5, "conditions": [ { "parameter": "run", "mode": "If" } ] },
                           { "from": "Run", "to": "Walk", "duration": 0.5, "conditions": [ { "parameter": "run", "mode": "IfNot" } ] } ] }
        """;

    /// <summary>
    /// Hears clip events as notifications sent to the components of the controller's object, the
    /// second way beside the EventReached event.
    /// </summary>
    sealed class NotificationLog : Component
    {
        public readonly List<string> Heard = [];
        protected override void OnNotification(string name, object? argument) => Heard.Add($"{name}:{argument}");
    }

    (AnimationController, List<string> hooked, NotificationLog) Listened(string json)
    {
        var unit = new SceneObject("Unit");
        var log = unit.AddComponent<NotificationLog>();
        var controller = unit.AddComponent<AnimationController>();
        controller.Asset = Read(json);
        var hooked = new List<string>();
        // The frame number is read inside the handler, so "5 Walk:left" means the event fired
        // during the fifth step.
        controller.EventReached += (state, e) => hooked.Add($"{world_.FrameCount} {state.Name}:{e.Argument}");
        return (controller, hooked, log);
    }

    [Fact]
    public void AStateFiresItsClipsEventsOncePerCycleAndACrossFadeNeitherLosesNorDoublesOne()
    {
        var (controller, hooked, log) = Listened(Walker);
        // Four steps of 0.25 s play one walk cycle: the left step at 0.1 s falls in frame 1, the
        // right step at 0.6 s in frame 3.
        for (int i = 0; i < 4; i++) world_.Step(0.25f);
        controller.SetBool("run", true);
        // Frame 5 passes the walk's second left step and leaves for the run; while the walk fades out
        // (frames 6 and 7, where its right step at 1.6 s lies) only the run fires, from its own start.
        for (int i = 0; i < 2; i++) world_.Step(0.25f);
        // One frame after leaving, 0.25 s of the half-second fade has passed, so both states are
        // still blending.
        Assert.True(controller.InTransition);
        // At double speed the run moves 0.5 s of clip a frame: frame 6 covers 0 to 0.5 (left at
        // 0.1), frame 7 up to 1 (right at 0.6), frame 8 up to 1.5 (left at 1.1).
        for (int i = 0; i < 2; i++) world_.Step(0.25f);
        Assert.Equal(["1 Walk:left", "3 Walk:right", "5 Walk:left", "6 Run:left", "7 Run:right", "8 Run:left"], hooked);
        // The inner _ is an ordinary parameter that is read: the text after its colon is the
        // event's argument. The notifications must carry the same events in the same order.
        Assert.Equal(hooked.Select(_ => "Step:" + _[(_.IndexOf(':') + 1)..]), log.Heard);

        world_.Step(1.5f); // three cycles of the run (twice as fast) in one step: each event once per cycle, in order
        // The run stands at 1.5 s of clip and moves on by 3 to 4.5, passing right at 1.6, left at
        // 2.1, right at 2.6, left at 3.1, right at 3.6 and left at 4.1.
        Assert.Equal(["9 Run:right", "9 Run:left", "9 Run:right", "9 Run:left", "9 Run:right", "9 Run:left"], hooked.Skip(6));
    }

    [Fact]
    public void AStateThatPlaysOnceFiresItsEndOnceAsItsExitTimeLeavesIt()
    {
        var (controller, hooked, _) = Listened(Gate);
        world_.Step(0.1f);
        controller.SetBool("open", true);
        world_.Step(0.1f); // into Opening
        // Opening first advances in frame 3, which fires its event at 0. Frame 6 brings it to 1 s,
        // where the end event and the exit time meet. The two frames left over show that neither
        // event repeats.
        for (int i = 0; i < 6; i++) world_.Step(0.25f);
        Assert.Equal("Open", controller.CurrentStateName);
        Assert.Equal(["3 Opening:start", "6 Opening:end"], hooked);
    }

    [Theory]
    [InlineData(-1f, "")]             // played backwards: no events
    [InlineData(0f, "")]              // stopped: none either
    [InlineData(1f, "1 Walk:left")]   // a receiver that moves the controller ends the step: the right step of the same step never fires
    public void EventsFireOnlyForwardsAndStopWhenAReceiverMovesTheController(float speed, string expected)
    {
        var (controller, hooked, _) = Listened(Walker);
        controller.Speed = speed;
        controller.EventReached += (_, _) => controller.Play("Run");
        // One step of 0.75 s passes both events of the walk, at 0.1 and 0.6 s, so at speed 1 only
        // the receiver's Play holds the second one back.
        world_.Step(0.75f);
        Assert.Equal(expected, string.Join(",", hooked));
    }

    [Fact]
    public void ParametersMoveTheGateBetweenStatesAndEachMoveCallsTheHooks()
    {
        var gate = new SceneObject("Gate");
        var controller = gate.AddComponent<AnimationController>();
        controller.Asset = Read(Gate);
        world_.Step(0.1f);
        Assert.Equal(["Gate enter Closed 0"], Recording.Heard);
        world_.Step(0.1f);
        Assert.True(controller.IsInState("Closed"));

        controller.SetBool("open", true);
        // Closed has no clip, yet its progress runs on: 0.1 + 0.1 + 0.25 = 0.45 when it is left.
        // Opening is entered at 0 and gets no share of this step.
        world_.Step(0.25f);
        Assert.Equal("Opening", controller.CurrentStateName);
        Assert.Equal(["Gate enter Closed 0", "Gate exit Closed 0.45", "Gate enter Opening 0"], Recording.Heard);
        // A quarter of the one-second clip that raises Y from 0 to 4 gives a height of 1.
        world_.Step(0.25f);
        Assert.Equal(1, gate.Transform.LocalPosition.Y, 4);
        Assert.Equal(0.25f, controller.CurrentState.Progress, 4);
        // This brings Opening to 0.75 s, short of its exit time; the next step reaches 1 and
        // leaves it.
        world_.Step(0.5f);
        world_.Step(0.25f);
        Assert.Equal("Open", controller.CurrentStateName);
        Assert.Contains("Gate exit Opening 1", Recording.Heard);

        controller.SetBool("open", false);
        world_.Step(0.1f);
        Assert.Equal("Closed", controller.CurrentStateName);
    }

    [Fact]
    public void ATriggerIsUsedUpOnlyByTheTransitionThatTakesIt()
    {
        var controller = new SceneObject("Gate").AddComponent<AnimationController>();
        controller.Asset = Read(Gate);
        world_.Step(0.1f);
        controller.SetTrigger("smash");
        world_.Step(0.1f);
        Assert.Equal("Closed", controller.CurrentStateName); // hits not above 2 yet: the trigger waits
        controller.SetInteger("hits", 3);
        world_.Step(0.1f);
        Assert.Equal("Broken", controller.CurrentStateName);
        // The transition from "*" also applies to Broken itself and hits is still 3, so only the
        // spent trigger keeps Broken from being entered a second time.
        world_.Step(0.1f);
        Assert.Equal("Broken", controller.CurrentStateName);
        Assert.Single(Recording.Heard, h => h.Contains("enter Broken"));
        // With hits still 3, a trigger left set would break the gate again in the next step;
        // staying in Opening shows that the reset took it back.
        controller.SetTrigger("smash");
        controller.ResetTrigger("smash");
        Assert.True(controller.Play("Opening"));
        world_.Step(0.1f);
        Assert.Equal("Opening", controller.CurrentStateName);
    }

    [Fact]
    public void ParametersRefuseUnknownNamesAndOtherKinds()
    {
        var controller = new SceneObject("Gate").AddComponent<AnimationController>();
        // Parameters come from the asset, so setting one before an asset is assigned throws a
        // different exception from a wrong name or kind afterwards.
        Assert.Contains("has no stored controller", Assert.Throws<InvalidOperationException>(() => controller.SetBool("open", true)).Message);
        controller.Asset = Read(Gate);
        Assert.Contains("no parameter speed", Assert.Throws<ArgumentException>(() => controller.SetFloat("speed", 1)).Message);
        Assert.Contains("is a Bool, not a Int", Assert.Throws<ArgumentException>(() => controller.SetInteger("open", 1)).Message);
        // An unknown state is answered with false, unlike an unknown parameter, which throws.
        Assert.False(controller.Play("Nowhere"));
    }

    [Theory]
    [InlineData("""{ "states": [] }""", "at least one state")]
    [InlineData("""{ "states": [ { "name": "A" }, { "name": "A" } ] }""", "listed twice")]
    [InlineData("""{ "states": [ { "name": "A", "clip": "nothing" } ] }""", "can't be loaded")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "B", "exitTime": 1 } ] }""", "no state B")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A" } ] }""", "needs conditions or an exit time")]
    [InlineData("""{ "parameters": [ { "name": "n", "kind": "Int" } ], "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A", "conditions": [ { "parameter": "n", "mode": "If" } ] } ] }""", "does not fit")]
    [InlineData("""{ "parameters": [ { "name": "n", "kind": "Colour" } ], "states": [ { "name": "A" } ] }""", "unknown parameter kind Colour")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A", "conditions": [ { "parameter": "x" } ] } ] }""", "not listed")]
    public void DamagedStoredControllersSayWhatIsWrong(string json, string message)
    {
        // The exception's type is left open; only the part of the message that tells an author
        // what to mend is fixed.
        var e = Assert.ThrowsAny<Exception>(() => Read(json));
        Assert.Contains(message, e.Message);
    }

    /// <summary>A walker switching between walking and running every half second, fades and clip events included, allocates nothing once warmed up.</summary>
    [Fact]
    public void ChangingStatesMakesNoGarbage()
    {
        var controller = new SceneObject("Walker").AddComponent<AnimationController>();
        controller.Asset = Read(Walker);
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Thirty frames of 1/60 s make half a second: i from 0 to 29 asks for walking, 30
                // to 59 for running. Both calls of Run end on running, since 239 / 30 = 7 and 1199
                // / 30 = 39 are odd.
                controller.SetBool("run", i / 30 % 2 == 1);
                world_.Step(1 / 60f);
            }
        }
        // Four rounds of walking and running come first, so that one-time allocations, such as
        // buffers growing to size, are over before the count starts.
        Run(240);
        // Counts this thread's allocations only, so other threads can't disturb the result, but
        // work moved to another thread would go unseen as well.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(1200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Run", controller.CurrentStateName); // the last half second asked for running
    }
}
