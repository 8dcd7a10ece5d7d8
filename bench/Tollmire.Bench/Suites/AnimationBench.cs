using System.Numerics;
using System.Text.Json;
using Tollmire.Engine;
using Tollmire.Engine.Animation;

namespace Tollmire.Bench;

/// <summary>
/// Frame cost of 2,000 objects, each playing a looping walk clip (a bob, a sway and a tint) with an event
/// per cycle: through clip players, and through animation controllers whose walk state plays the clip.
/// </summary>
public static class AnimationBench
{
    public const int Objects = 2000;

    const string Walk = """
        { "wrap": "Loop", "length": 0.8,
          "curves": [ { "path": "Body", "property": "position.y", "keys": [[0, 0], [0.2, 0.1], [0.4, 0], [0.6, 0.1], [0.8, 0]] },
                      { "path": "Body", "property": "euler.z", "keys": [[0, -5], [0.4, 5], [0.8, -5]] },
                      { "path": "Body", "property": "color.g", "keys": [[0, 1], [0.4, 0.8], [0.8, 1]] } ],
          "events": [ { "time": 0.4, "name": "OnStep" } ] }
        """;

    static AnimationClip WalkClip()
    {
        using var doc = JsonDocument.Parse(Walk);
        var clip = AnimationClip.Read(doc.RootElement);
        clip.Name = "walk";
        return clip;
    }

    /// <param name="controllers">Animate through controllers (a single looping walk state) instead of clip players.</param>
    public static World MakeScene(bool controllers = false)
    {
        var world = new World();
        var clip = WalkClip();
        var walker = new ControllerAsset([], [new ControllerState("Walk", clip, 1, true, [])], [], 0);
        for (int i = 0; i < Objects; i++)
        {
            var unit = new SceneObject($"unit{i}");
            unit.Transform.Position = new Vector3(i % 50, 0, i / 50);
            var body = new SceneObject("Body");
            body.Transform.SetParent(unit.Transform);
            body.AddComponent<Engine.Rendering.ShapeRenderer>();
            if (controllers) unit.AddComponent<AnimationController>().Asset = walker;
            else unit.AddComponent<ClipPlayer>().AddClip(clip).Time = i * 0.01f;
        }
        return world;
    }

    public static void Quick(QuickReport report)
    {
        var (median, allocated) = Measure(MakeScene());
        report.Figure("animation_frame_ms", median, "ms");
        report.Figure("animation_alloc_per_frame", allocated, "B");
        (median, allocated) = Measure(MakeScene(controllers: true));
        report.Figure("animation_controller_frame_ms", median, "ms");
        report.Figure("animation_controller_alloc_per_frame", allocated, "B");
    }

    /// <summary>The median frame time and the bytes allocated per frame over 1,000 steady frames.</summary>
    static (double median, double allocated) Measure(World world)
    {
        for (int i = 0; i < 300; i++) world.Step(1f / 60);
        return FrameTiming.Steps(world, 1f / 60, frames: 1000);
    }
}
