using System.Text.Json;
using Tollmire.Engine.Animation;
using Tollmire.Engine.Assets;

namespace Tollmire.Engine.Tests.Animation;

public class AnimationControllerTests
{
    readonly World world_ = new();

    sealed class Recording : StateMachineHook
    {
        public static readonly List<string> Heard = [];
        public override void OnStateEntered(SceneObject controller, AnimationStateRecord s, int layer) => Heard.Add($"{controller.Name} enter {s.Name} {s.Progress:0.##}");
        public override void OnStateExited(SceneObject controller, AnimationStateRecord s, int layer) => Heard.Add($"{controller.Name} exit {s.Name} {s.Progress:0.##}");
    }

    public AnimationControllerTests()
    {
        Recording.Heard.Clear();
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

    static ControllerAsset Read(string json)
    {
        var lift = AnimationClip.Read(JsonDocument.Parse("""{ "curves": [ { "property": "position.y", "keys": [[0, 0], [1, 4]] } ] }""").RootElement);
        using var doc = JsonDocument.Parse(json);
        var context = new AssetReadContext("gate.asset", (path, type) => path == "lift" ? lift : null);
        return ControllerAsset.Read(doc.RootElement, context);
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
        world_.Step(0.25f);
        Assert.Equal("Opening", controller.CurrentStateName);
        Assert.Equal(["Gate enter Closed 0", "Gate exit Closed 0.45", "Gate enter Opening 0"], Recording.Heard);
        world_.Step(0.25f);
        Assert.Equal(1, gate.Transform.LocalPosition.Y, 4);
        Assert.Equal(0.25f, controller.CurrentState.Progress, 4);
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
        world_.Step(0.1f);
        Assert.Equal("Broken", controller.CurrentStateName);
        Assert.Single(Recording.Heard, h => h.Contains("enter Broken"));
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
        Assert.Contains("has no stored controller", Assert.Throws<InvalidOperationException>(() => controller.SetBool("open", true)).Message);
        controller.Asset = Read(Gate);
        Assert.Contains("no parameter speed", Assert.Throws<ArgumentException>(() => controller.SetFloat("speed", 1)).Message);
        Assert.Contains("is a Bool, not a Int", Assert.Throws<ArgumentException>(() => controller.SetInteger("open", 1)).Message);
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
        var e = Assert.ThrowsAny<Exception>(() => Read(json));
        Assert.Contains(message, e.Message);
    }
}
