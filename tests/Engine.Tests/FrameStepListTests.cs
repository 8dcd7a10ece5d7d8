namespace Tollmire.Engine.Tests;

/// <summary>
/// The world calls each step only on the components whose kind has it, from lists kept in the order
/// the components were added. Checked against the plain rule (every live, started component in the
/// order it was added, if its kind has the step) while components of four kinds are added, switched
/// off and on, cloned and destroyed at random over many frames.
/// </summary>
public class FrameStepListTests
{
    static readonly List<(Component C, string Step)> calls_ = [];

    sealed class Both : Component
    {
        protected override void OnFrame() => calls_.Add((this, "frame"));
        protected override void OnLateFrame() => calls_.Add((this, "late"));
    }

    sealed class FrameOnly : Component
    {
        protected override void OnFrame() => calls_.Add((this, "frame"));
    }

    sealed class LateOnly : Component
    {
        protected override void OnLateFrame() => calls_.Add((this, "late"));
    }

    sealed class Neither : Component { }

    static bool HasFrame(Component c) => c is Both or FrameOnly;
    static bool HasLate(Component c) => c is Both or LateOnly;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryStepReachesExactlyTheComponentsWithWorkInTheOrderTheyWereAdded(int seed)
    {
        var world = new World();
        var random = new Random(seed);
        var added = new List<Component>(); // every component ever added, in order: the oracle's list
        var objects = new List<SceneObject>();

        void Add(SceneObject o)
        {
            Component c = random.Next(4) switch
            {
                0 => o.AddComponent<Both>(),
                1 => o.AddComponent<FrameOnly>(),
                2 => o.AddComponent<LateOnly>(),
                _ => o.AddComponent<Neither>(),
            };
            added.Add(c);
        }

        for (int frame = 0; frame < 400; frame++)
        {
            for (int change = random.Next(6); change > 0; change--)
            {
                int what = random.Next(10);
                var live = objects.Where(o => !o.IsDestroyed).ToList();
                if (what < 3 || live.Count == 0)
                {
                    var o = new SceneObject("o" + objects.Count);
                    objects.Add(o);
                    Add(o);
                }
                else if (what == 3) Add(live[random.Next(live.Count)]);
                else if (what == 4) live[random.Next(live.Count)].SetActive(random.Next(2) == 0);
                else if (what == 5)
                {
                    var cs = live[random.Next(live.Count)].Components;
                    if (cs.Count > 0) cs[random.Next(cs.Count)].Enabled = random.Next(2) == 0;
                }
                else if (what == 6)
                {
                    var copy = SceneObject.Clone(live[random.Next(live.Count)]);
                    objects.Add(copy);
                    added.AddRange(copy.Components);
                }
                else if (what == 7 && random.Next(3) == 0) SceneObject.DestroyNow(live[random.Next(live.Count)]);
                else SceneObject.Destroy(live[random.Next(live.Count)]);
            }

            // Who must be called, worked out before the frame runs: everything live takes part (a new
            // component starts in this frame; a deferred destroy happens at its end).
            var expected = new List<(Component, string)>();
            foreach (var c in added) if (!c.IsDestroyed && c.IsLive && HasFrame(c)) expected.Add((c, "frame"));
            foreach (var c in added) if (!c.IsDestroyed && c.IsLive && HasLate(c)) expected.Add((c, "late"));
            calls_.Clear();
            world.Step(1 / 60f);
            Assert.True(expected.Count == calls_.Count, $"frame {frame}: expected {expected.Count} calls, got {calls_.Count}: " + string.Join(", ", calls_.Select(c => $"{c.Step} of #{added.IndexOf(c.C)}")));
            for (int i = 0; i < expected.Count; i++) Assert.True(ReferenceEquals(expected[i].Item1, calls_[i].C) && expected[i].Item2 == calls_[i].Step, $"frame {frame}, call {i}");
        }
    }

    /// <summary>Switches other components on or off from its own frame step.</summary>
    sealed class Switcher : Component
    {
        public readonly List<(Component C, bool On)> Switches = [];
        protected override void OnFrame()
        {
            calls_.Add((this, "frame"));
            foreach (var (c, on) in Switches) c.Enabled = on;
        }
    }

    [Fact]
    public void AComponentSwitchedDuringAStepRunsByItsStateWhenTheStepReachesIt()
    {
        var world = new World();
        var before = new SceneObject(world, "before").AddComponent<FrameOnly>();
        var switcher = new SceneObject(world, "switcher").AddComponent<Switcher>();
        var offLater = new SceneObject(world, "offLater").AddComponent<FrameOnly>();
        var onLater = new SceneObject(world, "onLater").AddComponent<Both>();
        world.Step(1 / 60f); // all started
        onLater.Enabled = false;
        // Off and on again before the step reaches them: off is skipped, on runs in this very frame;
        // one earlier in the list switched off and on again has run already and does not run twice.
        switcher.Switches.AddRange([(offLater, false), (onLater, true), (before, false), (before, true)]);
        calls_.Clear();
        world.Step(1 / 60f);
        Assert.Equal([(before, "frame"), (switcher, "frame"), (onLater, "frame"), (onLater, "late")], calls_);
        switcher.Switches.Clear();
        calls_.Clear();
        world.Step(1 / 60f);
        Assert.Equal([(before, "frame"), (switcher, "frame"), (onLater, "frame"), (onLater, "late")], calls_);
    }
}
