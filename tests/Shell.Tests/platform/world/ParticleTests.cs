using System.Numerics;
using Shell.Tests.UI;

namespace Shell.Tests.Platform.World;

public class ParticleTests
{
    private static ParticleSystem System(UIFixture f, Action<ParticleSystem> setup)
    {
        var o = new SceneObject("fx");
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        setup(ps);
        o.SetActive(true);
        return ps;
    }

    [Fact]
    public void Emission_waits_for_the_delay_runs_for_the_duration_and_particles_die_after_their_lifetime()
    {
        using var f = new UIFixture();
        var ps = System(f, p =>
        {
            p.StartDelay = 0.5f; p.Duration = 1f; p.Loop = false;
            p.RateOverTime = 20; p.StartLifetime = 0.75f; p.StartSpeed = 2; p.ShapeAngle = 0;
        });
        f.Driver.Step(frames: 29, seconds: 1 / 60f);
        Assert.Equal(0, ps.ParticleCount); // still in its delay
        Assert.True(ps.IsPlaying);
        f.Driver.Step(frames: 31, seconds: 1 / 60f);  // 0.5 s into emitting: 10 born, none old enough to die
        Assert.InRange(ps.ParticleCount, 9, 10);
        var first = ps.Particles.ToArray().MaxBy(p => p.Age);
        Assert.Equal(new Vector3(0, 1, 0), Vector3.Normalize(first.Velocity));
        Assert.True(first.Color.A < 1 && first.Color.A > 0); // fading
        f.Driver.Step(frames: 60, seconds: 1 / 60f);  // at 2 s: emission ended at 1.5 s, those born after 1.25 s live
        Assert.InRange(ps.ParticleCount, 4, 6);
        Assert.False(ps.IsEmitting);
        f.Driver.Step(frames: 46, seconds: 1 / 60f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);                   // a one-shot system ends when its last particle dies
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Playback_speed_limits_and_looping_shape_the_particle_count()
    {
        using var f = new UIFixture();
        var fast = System(f, p => { p.PlaybackSpeed = 2; p.RateOverTime = 10; p.StartLifetime = 100; });
        var capped = System(f, p => { p.RateOverTime = 1000; p.MaxParticles = 50; p.StartLifetime = 100; });
        var looping = System(f, p => { p.Duration = 0.5f; p.RateOverTime = 10; p.StartLifetime = 100; });
        f.Driver.Step(frames: 60, seconds: 1 / 60f);
        Assert.InRange(fast.ParticleCount, 19, 20);    // two seconds of its own time
        Assert.Equal(50, capped.ParticleCount);
        Assert.InRange(looping.ParticleCount, 9, 10);  // cycles of 0.5 s go on
        Assert.InRange(looping.Time, 0f, 0.5f);

        fast.Stop();
        f.Driver.Step();
        Assert.InRange(fast.ParticleCount, 19, 20);    // stopped: no new ones, the old ones live on
        fast.Stop(clear: true);
        Assert.Equal(0, fast.ParticleCount);
        var r = capped.SceneObject.AddComponent<ParticleSystemRenderer>();
        Assert.True(r.Bounds.Size.Y > 0);
    }
}
