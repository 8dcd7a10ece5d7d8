/*
 * Checks how many particles an emitter holds, when it counts as playing or alive, and how parents,
 * clones and time scaling bear on that. Make sets up an emitter in World.Current, so a test
 * constructs its World first, then advances it with Step and compares exact counts. The expected
 * counts follow from rate times elapsed time, in whole particles, plus the bursts reached, up to
 * MaxParticles.
 */
using Tollmire.Engine.Particles;

namespace Tollmire.Engine.Tests.Particles;

public class ParticleEmitterTests
{
    /// <summary>
    /// The object is off while the component is added and set up, so an emitter that plays on
    /// enable starts with its settings in place when the object is switched on at the end.
    /// </summary>
    static (World world, ParticleEmitter emitter) Make(Action<ParticleEmitter> setup, SceneObject? parent = null)
    {
        var world = World.Current;
        var obj = new SceneObject("fx");
        if (parent != null) obj.Transform.SetParent(parent.Transform);
        obj.SetActive(false);
        var e = obj.AddComponent<ParticleEmitter>();
        setup(e);
        obj.SetActive(true);
        return (world, e);
    }

    [Fact]
    public void RateAndBurstsEmitOverTheCycle()
    {
        new World();
        var (world, e) = Make(e =>
        {
            e.EmitRate = 10; e.Duration = 1; e.Looping = false; e.StartLifetime = 5;
            e.Bursts = [new ParticleBurst(0, 3), new ParticleBurst(0.5f, 4)];
        });
        world.Step(0.25f);
        // 10 per second for 0.25 s is 2.5, so two whole particles join the burst of three. The
        // half is carried over: at 0.5 s the rate has given five, and the second burst brings the
        // total to 12.
        Assert.Equal(3 + 2, e.ParticleCount);
        world.Step(0.25f);
        Assert.Equal(3 + 5 + 4, e.ParticleCount);
        world.Step(0.5f);
        Assert.Equal(3 + 10 + 4, e.ParticleCount);
        Assert.False(e.IsPlaying);
        Assert.True(e.IsAlive());
    }

    [Theory]
    [InlineData(float.PositiveInfinity, 0)]
    [InlineData(1e15f, 0)]
    [InlineData(0, int.MaxValue)]
    [InlineData(float.NaN, 0)]
    public void AHugeRateOrBurstFillsThePoolAndReturns(float rate, int burst)
    {
        new World();
        var (world, e) = Make(e => { e.EmitRate = rate; e.Duration = 1e-3f; e.StartLifetime = 10; e.MaxParticles = 50; e.Bursts = [new ParticleBurst(0, burst)]; });
        world.Step(0.1f);
        world.Step(0.1f);
        // A NaN rate emits nothing; the other rows fill the pool and stop at MaxParticles.
        Assert.Equal(float.IsNaN(rate) ? 0 : 50, e.ParticleCount);
    }

    [Fact]
    public void NonLoopingEmitterDiesWhenItsLastParticleHasLived()
    {
        new World();
        var (world, e) = Make(e => { e.Duration = 0.5f; e.Looping = false; e.EmitRate = 0; e.Bursts = [new ParticleBurst(0, 5)]; e.StartLifetime = 1; });
        world.Step(0.1f);
        Assert.Equal(5, e.ParticleCount);
        // Eight more steps reach 0.9 s: emission ended at 0.5 s, but the particles live for 1 s.
        // The two steps after that go to 1.1 s, past their end.
        for (int i = 0; i < 8; i++) world.Step(0.1f);
        Assert.False(e.IsPlaying);
        Assert.True(e.IsAlive());
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsAlive());
    }

    [Fact]
    public void LoopingRepeatsBurstsAndMaxParticlesCaps()
    {
        new World();
        var (world, e) = Make(e => { e.Duration = 1; e.EmitRate = 0; e.Bursts = [new ParticleBurst(0, 4)]; e.StartLifetime = 10; e.MaxParticles = 10; });
        world.Step(0.1f);
        Assert.Equal(4, e.ParticleCount);
        // Each 1 s step takes the loop round once and repeats the burst: 4, then 8, then 12 cut to
        // the cap of 10.
        world.Step(1f);
        Assert.Equal(8, e.ParticleCount);
        world.Step(1f);
        Assert.Equal(10, e.ParticleCount);
        Assert.True(e.IsPlaying);
    }

    [Fact]
    public void AHugeRateOrBurstFillsTheRoomAndNoMore()
    {
        new World();
        var (world, e) = Make(e =>
        {
            e.EmitRate = 1e30f; e.Duration = 1; e.Looping = true; e.StartLifetime = 5; e.MaxParticles = 50;
            e.Bursts = [new ParticleBurst(0, int.MaxValue)];
        });
        // A hang guard, not a speed figure: a loop over every particle the rate asks for ran for minutes.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 10; i++) world.Step(0.3f);
        Assert.Equal(50, e.ParticleCount);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"ten frames took {clock.Elapsed}");
    }

    [Fact]
    public void SizeAndColourFollowLife()
    {
        new World();
        var (world, e) = Make(e =>
        {
            e.EmitRate = 0; e.Bursts = [new ParticleBurst(0, 1)]; e.StartLifetime = 1; e.StartSize = 2;
            e.SizeAtBirth = 1; e.SizeAtDeath = 0; e.ColorAtBirth = Color.White; e.ColorAtDeath = new Color(1, 1, 1, 0);
            e.StartSpeed = 4; e.SpreadAngle = 0;
        });
        world.Step(0.5f);
        // Half of the 1 s life has passed, so the size is 2 × 0.5 and the alpha is midway between
        // 1 and 0.
        var p = e.Particles[0];
        Assert.Equal(1f, p.Size, 3);
        Assert.Equal(0.5f, p.Color.a, 3);
        Assert.Equal(2f, p.Position.Z, 3); // forward at speed 4 for 0.5 s
    }

    [Fact]
    public void UnscaledEmittersRunWhileGameTimeIsStopped()
    {
        var world = new World { TimeScale = 0 };
        var (_, scaled) = Make(e => { e.EmitRate = 10; });
        var (_, unscaled) = Make(e => { e.EmitRate = 10; e.UseUnscaledTime = true; });
        world.Step(0.5f);
        Assert.Equal(0, scaled.ParticleCount);
        Assert.Equal(5, unscaled.ParticleCount);
    }

    [Fact]
    public void ChildrenCountForPlayStopAndAlive()
    {
        var world = new World();
        var (_, parent) = Make(e => { e.EmitRate = 0; e.Looping = false; e.Duration = 0.1f; e.PlayOnEnable = false; });
        var (_, child) = Make(e => { e.EmitRate = 10; e.StartLifetime = 1; e.PlayOnEnable = false; }, parent.SceneObject);
        Assert.False(parent.IsAlive());

        parent.Play();
        Assert.True(child.IsPlaying);
        // Afterwards the parent's 0.1 s cycle is over and it has no particles of its own, while
        // the child has made five.
        world.Step(0.5f);
        parent.Stop();
        Assert.False(child.IsPlaying);
        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(parent.IsAlive()); // the child's particles still live
        world.Step(1f);
        Assert.False(parent.IsAlive());
    }

    [Fact]
    public void SwitchingOffClearsAndSwitchingOnRestarts()
    {
        var world = new World();
        var (_, e) = Make(e => { e.Looping = false; e.Duration = 0.2f; e.EmitRate = 50; e.StartLifetime = 5; });
        world.Step(0.3f);
        Assert.False(e.IsPlaying);
        e.SceneObject.SetActive(false);
        // The particles would have lived 5 s, so this holds only because switching the object off
        // clears them.
        Assert.False(e.IsAlive());
        e.SceneObject.SetActive(true);
        Assert.True(e.IsPlaying);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void ClonesHaveTheirOwnParticles()
    {
        var world = new World();
        var template = SceneObject.CreateTemplate("fx");
        template.AddComponent(new ParticleEmitter { EmitRate = 10, Bursts = [new ParticleBurst(0, 2)] });
        var a = SceneObject.Clone(template).GetComponent<ParticleEmitter>()!;
        var b = SceneObject.Clone(template).GetComponent<ParticleEmitter>()!;
        world.Step(0.5f);
        b.Stop(clear: true);
        // Each clone makes two particles from the burst and five from the rate; clearing b leaves
        // the seven of a alone.
        Assert.Equal(7, a.ParticleCount);
        Assert.Equal(0, b.ParticleCount);
        Assert.NotSame(a.Bursts, b.Bursts);
    }
}
