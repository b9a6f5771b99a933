/*
 * Checks RenderCirculateActive, which switches its object off and on once per cycle, by stepping
 * the engine in frames of 1/8 s. Effect builds the common object, whose emitter gives a cycle of
 * 2.5 s, or 20 frames. Restarts are seen from outside, through a counter of OnEnable calls on the
 * root or through a delay whose child is hidden again. A fixed CirculateTime has to be set before
 * the first step, since a missing one is derived there.
 */
using Shell.Effects;

namespace Shell.Tests.Effects;

public sealed class EffectCycleTests
{
    /// <summary>Counts how often its object was switched on.</summary>
    private sealed class EnableCounter : Component
    {
        public int Enables;
        protected override void OnEnable() => Enables++;
    }

    /// <summary>
    /// The playback speed of 3 is a marker: it becomes 1 when the cycle component derives its time
    /// from the emitter, and stays 3 when a time was already set.
    /// </summary>
    private static SceneObject Effect(out ParticleSystem ps, out ParticleSystemRenderer renderer)
    {
        var fx = new SceneObject("reward");
        var sparkles = EffectFixture.Child(fx, "sparkles");
        ps = sparkles.AddComponent<ParticleSystem>();
        ps.Duration = 2f;
        ps.StartDelay = 0.5f;
        ps.PlaybackSpeed = 3f;
        renderer = sparkles.AddComponent<ParticleSystemRenderer>();
        return fx;
    }

    [Fact]
    public void A_cycle_taken_from_the_particle_system_restarts_the_object_only_while_it_is_on_screen()
    {
        using var f = new EffectFixture();
        var fx = Effect(out var ps, out var renderer);
        // Sits on an active object, so the first enable is counted before any restart; restarts
        // show from 2 upwards.
        var counter = fx.AddComponent<EnableCounter>();
        var cycle = fx.AddComponent<RenderCirculateActive>();
        f.Step();
        // Duration 2 plus start delay 0.5. The speed of 3 does not shorten the time, because it is
        // set to 1 instead.
        Assert.Equal(2.5f, cycle.CirculateTime);
        Assert.Equal(1f, ps.PlaybackSpeed);
        Assert.Equal(1, cycle.RendererCount);
        Assert.Equal(1, counter.Enables);

        f.Step(18); // 19 frames of 1/8 s: 2.375 s
        Assert.Equal(1, counter.Enables);
        f.Step();   // 2.5 s: switched off and on
        Assert.Equal(2, counter.Enables);
        Assert.True(fx.ActiveSelf);

        renderer.Culled = true; // off screen: the cycle passes without a restart
        // These 20 frames are one whole cycle that ends while culled. The clock starts over all
        // the same, so the next restart comes a full 20 frames later and not on the first visible
        // frame.
        f.Step(20);
        Assert.Equal(2, counter.Enables);
        renderer.Culled = false;
        f.Step(19);
        Assert.Equal(2, counter.Enables);
        f.Step();
        Assert.Equal(3, counter.Enables);

        cycle.ManualRender = true; // at once, and the clock starts again
        f.Step();
        Assert.Equal(4, counter.Enables);
        Assert.False(cycle.ManualRender);
        Assert.Equal(0f, cycle.Elapsed);
    }

    [Fact]
    public void The_longest_emitter_or_clip_sets_the_cycle_and_a_set_cycle_is_kept()
    {
        using var f = new EffectFixture();
        var fx = Effect(out _, out _);
        var anim = EffectFixture.Child(fx, "ring").AddComponent<Animation>();
        var spin = anim.AddClip(new AnimationClip("spin", 3f));
        spin.Speed = 0.5f;
        var hidden = EffectFixture.Child(fx, "icon");
        // The null clip has to be passed over without a fault.
        hidden.AddComponent<Animator>().RuntimeAnimatorController = new AnimatorController { AnimationClips = { new AnimationClip("bob", 4f), null } };
        hidden.SetActive(false); // inactive ones count
        var cycle = fx.AddComponent<RenderCirculateActive>();
        f.Step();
        // The candidates are 2.5 s from the emitter, 3 s from "spin" and 4 s from "bob", and the
        // longest wins. The speed of 0.5 does not stretch "spin" to 6 s, since it is put back to
        // 1.
        Assert.Equal(4f, cycle.CirculateTime);
        Assert.Equal(1f, spin.Speed);

        var fixedFx = Effect(out var ps, out _);
        var fixedCycle = fixedFx.AddComponent<RenderCirculateActive>();
        fixedCycle.CirculateTime = 0.25f;
        f.Step();
        Assert.Equal((0.25f, 3f), (fixedCycle.CirculateTime, ps.PlaybackSpeed)); // nothing was looked at
    }

    [Fact]
    public void Nothing_to_time_gives_one_error_and_switches_the_object_off()
    {
        using var f = new EffectFixture();
        var fx = new SceneObject("empty");
        EffectFixture.Child(fx, "quad").AddComponent<MeshRenderer>();
        var cycle = fx.AddComponent<RenderCirculateActive>();
        f.Step();
        Assert.False(fx.ActiveSelf);
        Assert.Equal(100f, cycle.CirculateTime);
        // The quad's renderer is not counted, as there is no time to run a cycle with.
        Assert.Equal(0, cycle.RendererCount);
        var error = Assert.Single(f.Console.Lines, l => l.Type == LogType.Error);
        Assert.Equal("未找到ParticleSystem、Animation或Animator组件，无法自动计算周期时间", error.Text);

        fx.SetActive(true); // switched on again by hand: it stays on and does nothing
        // 1000 frames are 125 s, longer than the 100 s in CirculateTime, so a restart or a second
        // error would have had time to show.
        f.Step(1000);
        Assert.True(fx.ActiveSelf);
        Assert.Single(f.Console.Lines, l => l.Type == LogType.Error);
    }

    [Fact]
    public void A_cycle_restarts_the_delays_inside_it()
    {
        using var f = new EffectFixture();
        var fx = Effect(out _, out _);
        var delayed = EffectFixture.Child(fx, "late");
        EffectFixture.Child(delayed, "spark");
        delayed.AddComponent<EffectDelay>().delayTime = 0.5f;
        fx.AddComponent<RenderCirculateActive>();
        // 19 frames are 2.375 s: the 4 frames of the delay are long over and the cycle of 20 is
        // one short.
        f.Step(19);
        var spark = delayed.Transform.GetChild(0).SceneObject;
        Assert.True(spark.ActiveSelf);
        f.Step(); // the cycle: hidden again for the delay
        Assert.False(spark.ActiveSelf);
        f.Step(4);
        Assert.True(spark.ActiveSelf);
    }
}
