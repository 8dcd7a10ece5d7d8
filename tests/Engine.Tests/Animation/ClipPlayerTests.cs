/*
 * Checks the clip player by stepping a world and comparing poses, colours and events with values
 * worked out by hand. The Clip helper reads clips from JSON, a test adds them to a ClipPlayer on a
 * scene object, and world_.Step then advances time, writes the sampled values and raises the
 * events passed on the way. Scene objects are not handed to the world: they are made after world_
 * exists and its steps reach them. xUnit makes a new instance of the class for each test, so frame
 * counts start again each time.
 */
using System.Numerics;
using System.Text.Json;
using Tollmire.Engine.Animation;
using Tollmire.Engine.Rendering;

namespace Tollmire.Engine.Tests.Animation;

public class ClipPlayerTests
{
    readonly World world_ = new();

    static AnimationClip Clip(string json, string name)
    {
        // The document is disposed on return, so the clip must be complete when Read returns and
        // can't go back to the JSON later.
        using var doc = JsonDocument.Parse(json);
        var clip = AnimationClip.Read(doc.RootElement);
        // The JSON used here holds no name, so it is set before the clip reaches a player, where
        // Play, PlayQueued and CrossFade look it up.
        clip.Name = name;
        return clip;
    }

    /// <summary>y rises from 0 to 2 over one second; events at the start, half-way and the end.</summary>
    static AnimationClip Rise(string wrap = "Loop") => Clip($$"""
        { "wrap": "{{wrap}}", "curves": [ { "property": "position.y", "keys": [[0, 0], [1, 2]] } ],
          "events": [ { "time": 0.5, "name": "Half", "argument": "h" }, { "time": 0, "name": "Start" }, { "time": 1, "name": "End" } ] }
        """, "rise");

    /// <summary>The child "Body" turns red to clear over half a second, played once.</summary>
    static AnimationClip Fade() => Clip("""
        { "curves": [ { "path": "Body", "property": "color.a", "keys": [[0, 1], [0.5, 0]] },
                      { "path": "Missing", "property": "scale.x", "keys": [[0, 3]] } ] }
        """, "fade");

    [Fact]
    public void ALoopingClipMovesItsObjectAndFiresEachEventOncePerCycle()
    {
        var unit = new SceneObject("Unit");
        var player = unit.AddComponent<ClipPlayer>();
        // Nothing calls Play here: the first clip added to a player starts by itself.
        player.AddClip(Rise());
        var heard = new List<string>();
        player.EventReached += (s, e) => heard.Add($"{world_.FrameCount}:{e.Name}");

        // A step advances time before it samples, so the first frame shows y = 2 × 0.25 = 0.5, not
        // 0. The fourth lands on time 1, which a looping clip shows as time 0, so y drops to 0
        // without showing 2.
        float[] expectedY = [0.5f, 1, 1.5f, 0, 0.5f, 1, 1.5f, 0];
        foreach (float y in expectedY)
        {
            world_.Step(0.25f);
            Assert.Equal(y, unit.Transform.LocalPosition.Y, 4);
        }
        // Events come in time order although the clip lists Half first. Frame 4 closes one cycle
        // and opens the next, so End is raised and then Start.
        Assert.Equal(["1:Start", "2:Half", "4:End", "4:Start", "6:Half", "8:End", "8:Start"], heard);
    }

    [Fact]
    public void EventsReachTheSceneObjectAsNotificationsWithTheirArgument()
    {
        var unit = new SceneObject("Unit");
        var listener = unit.AddComponent<NotificationLog>();
        unit.AddComponent<ClipPlayer>().AddClip(Rise("Once"));
        // Three steps reach 0.75 s, past Half but short of End.
        for (int i = 0; i < 3; i++) world_.Step(0.25f);
        Assert.Equal(["Start:", "Half:h"], listener.Heard);
    }

    [Fact]
    public void AReceiverThatRestartsOrStopsTheStateEndsTheEventsOfThatStep()
    {
        var player = new SceneObject("Unit").AddComponent<ClipPlayer>();
        player.AddClip(Rise());
        var heard = new List<string>();
        player.EventReached += (s, e) =>
        {
            heard.Add($"{world_.FrameCount}:{e.Name}");
            // The restart is limited to frame 1; done at each Start it would cut off Half in each
            // step, and Stop would not be reached.
            if (e.Name == "Start" && world_.FrameCount == 1) player.Play("rise"); // back to its start: the half-way mark of this step is not played
            if (e.Name == "Half") player.Stop();
        };
        // Each step would cross both 0 and 0.5. The first loses Half to the restart, the second
        // begins at 0 again and raises both, and the third raises nothing because the player is
        // stopped.
        world_.Step(0.75f);
        world_.Step(0.75f);
        world_.Step(0.75f);
        Assert.Equal(["1:Start", "2:Start", "2:Half"], heard);
        Assert.False(player.IsPlaying);
    }

    sealed class NotificationLog : Component
    {
        public readonly List<string> Heard = [];
        /// <summary>
        /// A null argument formats as empty text, so an event without one is logged as "Start:".
        /// </summary>
        protected override void OnNotification(string name, object? argument) => Heard.Add($"{name}:{argument}");
    }

    /// <summary>The clip time sampled for a state time of 1.5 s in a one-second clip, by wrap mode.</summary>
    [Theory]
    [InlineData(WrapMode.Loop, 0.5f)]
    [InlineData(WrapMode.PingPong, 0.5f)]
    [InlineData(WrapMode.ClampForever, 1f)]
    [InlineData(WrapMode.Once, 1f)]
    public void WrapModesMapTheStateTimeToAClipTime(WrapMode wrap, float clipTime)
    {
        var player = new SceneObject("P").AddComponent<ClipPlayer>();
        // AddClip returns the live state, so its wrap mode and time can be set and ClipTime read
        // without stepping the world.
        var state = player.AddClip(Rise());
        state.Wrap = wrap;
        state.Time = 1.5f;
        // At 1.5 s Loop gives 1.5 - 1 = 0.5, PingPong is on its way back at 2 - 1.5 = 0.5, and the
        // other two hold the end.
        Assert.Equal(clipTime, state.ClipTime, 4);
        state.Time = 2.75f;
        // Loop drops two whole cycles and PingPong one there-and-back of 2 s, so both give 0.75.
        Assert.Equal(wrap switch { WrapMode.Loop => 0.75f, WrapMode.PingPong => 0.75f, _ => 1f }, state.ClipTime, 4);
    }

    [Fact]
    public void AClipPlayedOnceKeepsItsLastFrameThenTheQueuedClipStarts()
    {
        var unit = new SceneObject("Unit");
        var body = new SceneObject("Body");
        body.Transform.SetParent(unit.Transform);
        var look = body.AddComponent<ShapeRenderer>();
        look.Color = Color.Red;
        var player = unit.AddComponent<ClipPlayer>();
        player.AddClip(Fade());
        player.AddClip(Rise("Once"));
        Assert.True(player.Play("fade"));
        // The queued clip waits for "fade", which lasts until its last key at 0.5 s as its JSON
        // gives no length.
        Assert.True(player.PlayQueued("rise"));

        world_.Step(0.25f);
        Assert.Equal(new Color(1, 0, 0, 0.5f), look.Color);
        Assert.Equal(1, body.Transform.LocalScale.X); // a curve whose path finds nothing moves nothing
        // This step reaches the end of "fade": it writes its last value, stops counting as
        // playing, and the queued state takes over within the same step.
        world_.Step(0.25f);
        Assert.Equal(0, look.Color.a);
        Assert.False(player.IsStatePlaying("fade"));
        Assert.True(player.IsStatePlaying("rise"));
        // "rise" counts from the moment it took over, so y = 2 × 0.5 = 1. Alpha stays 0 because a
        // finished clip does not put back what it changed.
        world_.Step(0.5f);
        Assert.Equal(1, unit.Transform.LocalPosition.Y, 4);
        Assert.Equal(0, look.Color.a);
        world_.Step(1f);
        world_.Step(1f);
        Assert.False(player.IsPlaying);
        Assert.Equal(2, unit.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void CrossFadeBlendsByWeightUntilTheOldStateIsGone()
    {
        var unit = new SceneObject("Unit");
        var player = unit.AddComponent<ClipPlayer>();
        // Both curves are constant, so x depends on the blend weights alone and not on the clip
        // times.
        player.AddClip(Clip("""{ "wrap": "Loop", "curves": [ { "property": "position.x", "keys": [[0, 10], [1, 10]] } ] }""", "left"));
        player.AddClip(Clip("""{ "wrap": "Loop", "curves": [ { "property": "position.x", "keys": [[0, 20], [1, 20]] } ] }""", "right"));
        unit.Transform.LocalPosition = new Vector3(0, 7, 0);
        world_.Step(0.1f);
        Assert.Equal(10, unit.Transform.LocalPosition.X, 4);

        Assert.True(player.CrossFade("right", 0.4f));
        world_.Step(0.1f);
        Assert.Equal(12.5f, unit.Transform.LocalPosition.X, 3); // weights 0.75 and 0.25
        // Half of the 0.4 s fade has passed, so the weights are equal: 10 × 0.5 + 20 × 0.5 = 15.
        world_.Step(0.1f);
        Assert.Equal(15, unit.Transform.LocalPosition.X, 3);
        world_.Step(0.2f);
        Assert.Equal(20, unit.Transform.LocalPosition.X, 3);
        Assert.False(player.IsStatePlaying("left"));
        Assert.Equal(7, unit.Transform.LocalPosition.Y); // no clip moves y
        Assert.False(player.CrossFade("nothing"));
    }

    [Fact]
    public void StopSpeedAndTimeControlTheState()
    {
        var unit = new SceneObject("Unit");
        var player = unit.AddComponent<ClipPlayer>();
        var state = player.AddClip(Rise());
        world_.Step(0.25f);
        state.Speed = 2;
        world_.Step(0.25f);
        // Speed scales only the steps after it is set: 0.25 + 0.25 × 2 = 0.75.
        Assert.Equal(0.75f, state.Time, 4);
        Assert.Equal(1.5f, unit.Transform.LocalPosition.Y, 4);
        player.Stop();
        world_.Step(0.25f);
        Assert.False(player.IsPlaying);
        Assert.Equal(1.5f, unit.Transform.LocalPosition.Y, 4);
        Assert.True(player.Play("rise"));
        // Play takes up the same state object again, and Sample writes the pose for its time at
        // once, without a step: y = 2 × 0.5 = 1.
        state.Time = 0.5f;
        player.Sample();
        Assert.Equal(1, unit.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void AMaterialColourCurveChangesOnlyTheAnimatedRenderersOwnMaterial()
    {
        var shared = new SurfaceMaterial(SurfaceShader.Additive) { Color = Color.White };
        var glowing = new SceneObject("Glow").AddComponent<ShapeRenderer>();
        var other = new SceneObject("Other").AddComponent<ShapeRenderer>();
        glowing.SharedMaterial = shared;
        other.SharedMaterial = shared;
        var player = glowing.SceneObject.AddComponent<ClipPlayer>();
        player.AddClip(Clip("""{ "wrap": "Loop", "curves": [ { "property": "material.color.g", "keys": [[0, 1], [1, 0]] } ] }""", "pulse"));
        world_.Step(0.5f);
        // Green falls from 1 to 0 in a second, so it is 0.5 here. The animated renderer has a
        // material of its own with the same shader; writing to the shared one would recolour the
        // other renderer too.
        Assert.Equal(0.5f, glowing.Material.Color.g, 4);
        Assert.Same(SurfaceShader.Additive, glowing.Material.Shader);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, other.SharedMaterial);
        Assert.Equal(Color.White, glowing.Color); // the tint is another property
    }

    [Fact]
    public void ACloneAnimatesItsOwnCopy()
    {
        var template = SceneObject.CreateTemplate("Walker");
        template.AddComponent<ClipPlayer>().AddClip(Rise());
        var a = SceneObject.Clone(template);
        world_.Step(0.25f);
        var b = SceneObject.Clone(template);
        world_.Step(0.25f);
        // The first clone lives through both steps (2 × 0.5 = 1), the second only through the last
        // (2 × 0.25 = 0.5). The template holds a player too but is not animated.
        Assert.Equal(1, a.Transform.LocalPosition.Y, 4);
        Assert.Equal(0.5f, b.Transform.LocalPosition.Y, 4);
        Assert.Equal(0, template.Transform.LocalPosition.Y);
    }

    [Theory]
    [InlineData("""{ "curves": [ { "property": "position.w", "keys": [[0, 1]] } ] }""", "unknown animated property position.w")]
    [InlineData("""{ "curves": [ { "property": "position.x", "keys": [[0]] } ] }""", "a key is [time, value]")]
    [InlineData("""{ "curves": [ { "property": "position.x", "keys": [] } ] }""", "has no keys")]
    [InlineData("""{ "curves": [ { "property": "position.x" } ] }""", "needs \"keys\"")]
    [InlineData("""{ "wrap": "Sometimes" }""", "unknown wrap mode Sometimes")]
    [InlineData("""{ "events": [ { "time": 1 } ] }""", "an event needs a \"name\"")]
    [InlineData("""{ "length": -1 }""", "length must be 0 or more")]
    public void DamagedStoredClipsSayWhatIsWrong(string json, string message)
    {
        // The JSON is well formed in each case, so the failure comes from reading the clip, before
        // the name "bad" is set. The exception type is left open and only the message is checked.
        var e = Assert.ThrowsAny<Exception>(() => Clip(json, "bad"));
        Assert.Contains(message, e.Message);
    }
}
