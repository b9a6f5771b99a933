/*
 * Checks EffectDelay and EffectRotation, and the game and real clocks, by stepping the engine in
 * frames of 1/8 s, so that 4 frames make half a second. The delay tests watch whether the children
 * are switched on, since that is how the component hides and shows them. The rotation test
 * compares axis directions before and after by their dot product: 1 means unmoved, 0 a quarter
 * turn and -1 a half turn.
 */
using System.Numerics;
using Shell.Effects;

namespace Shell.Tests.Effects;

public sealed class EffectTimingTests
{
    /// <summary>
    /// Reads the object's own switch and not the state of its parents, so the answer still concerns
    /// the delay when the root has been toggled.
    /// </summary>
    private static bool Shown(SceneObject o) => o.ActiveSelf;

    [Fact]
    public void A_delay_hides_the_children_until_its_time_has_passed_after_each_start_and_re_enable()
    {
        using var f = new EffectFixture();
        var fx = new SceneObject("fx");
        var sparkles = EffectFixture.Child(fx, "sparkles");
        var ring = EffectFixture.Child(fx, "ring");
        var delay = fx.AddComponent<EffectDelay>();
        // Set after creation has already hidden the children, and still honoured, because the
        // countdown is only run down by later frames.
        delay.delayTime = 0.5f;
        Assert.False(Shown(sparkles) || Shown(ring)); // hidden from creation

        f.Step(3); // 0.375 s
        Assert.False(Shown(sparkles));
        f.Step();  // 0.5 s
        Assert.True(Shown(sparkles) && Shown(ring));
        Assert.True(delay.Done);

        fx.SetActive(false);
        fx.SetActive(true);
        // Enabling rewinds the whole delay, so 3 frames are again too few and the fourth shows the
        // children.
        Assert.False(Shown(sparkles)); // hidden again at once
        f.Step(3);
        Assert.False(Shown(sparkles));
        f.Step();
        Assert.True(Shown(sparkles));

        // stop() only clears the switch; restart() rewinds the countdown.
        delay.stop();
        Assert.False(delay.activeTool);
        delay.restart();
        Assert.True(delay.activeTool);
        Assert.False(Shown(ring));
        f.Step(4);
        Assert.True(Shown(ring));

        // A stop during the countdown does not hold the children back.
        delay.restart();
        delay.stop();
        f.Step(4);
        Assert.True(Shown(ring));
    }

    [Fact]
    public void Without_a_delay_the_children_show_at_the_first_start()
    {
        using var f = new EffectFixture();
        var fx = new SceneObject("fx");
        fx.SetActive(false);
        var child = EffectFixture.Child(fx, "c");
        fx.AddComponent<EffectDelay>();
        Assert.True(Shown(child)); // not created yet while the object is inactive
        fx.SetActive(true);
        // A delay of zero still hides the child on enabling. Showing it is the work of the next
        // frame, whatever time that frame takes.
        Assert.False(Shown(child));
        f.Driver.Step(0f); // a frame in which no game time passes
        Assert.True(Shown(child));
    }

    [Fact]
    public void A_delay_counts_game_time_and_real_time_ignores_the_time_scale()
    {
        using var f = new EffectFixture();
        var fx = new SceneObject("fx");
        var child = EffectFixture.Child(fx, "c");
        fx.AddComponent<EffectDelay>().delayTime = 0.5f;
        Time.timeScale = 0.5f;
        f.Step(4); // 0.5 s of real time, 0.25 s of game time
        Assert.False(Shown(child));
        Assert.Equal(0.125f, RealTime.deltaTime);
        Assert.Equal(0.5f, RealTime.time);
        Assert.Equal(0.25f, Time.time);
        // Eight frames in all: 8 × 0.125 × 0.5 = 0.5 s of game time, just enough for the delay.
        f.Step(4);
        Assert.True(Shown(child));
        Time.timeScale = 0f;
        f.Step(2);
        // Real time goes on at scale 0: 10 frames × 0.125 = 1.25 s.
        Assert.Equal((0.125f, 1.25f), (RealTime.deltaTime, RealTime.time));
    }

    /// <summary>
    /// Gives the world direction of a local axis. Subtracting the position removes the translation,
    /// and normalising makes the dot product a plain cosine. Under a parent turned 90° about z, for
    /// example, local x comes out along the world's y.
    /// </summary>
    private static Vector3 Axis(SceneObject o, Vector3 local) => Vector3.Normalize(o.Transform.TransformPoint(local) - o.Transform.Position);

    [Fact]
    public void A_rotation_turns_by_its_speed_in_own_or_world_axes_and_pauses_while_stopped()
    {
        using var f = new EffectFixture();
        var parent = new SceneObject("parent");
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // the children's own y lies across the world's y
        var own = EffectFixture.Child(parent, "own");
        var world = EffectFixture.Child(parent, "world");
        var spinOwn = own.AddComponent<EffectRotation>();
        var spinWorld = world.AddComponent<EffectRotation>();
        spinWorld.worldSpace = true;
        // The default is one full turn a second about y; the test halves it to make the angles
        // easy to follow.
        Assert.Equal(new Vector3(0, 360, 0), spinOwn.rotationValue);
        spinOwn.rotationValue = spinWorld.rotationValue = new Vector3(0, 180, 0);
        var ownY = Axis(own, Vector3.UnitY);
        var ownX = Axis(own, Vector3.UnitX);
        var worldX = Axis(world, Vector3.UnitX); // along the world's y
        var worldY = Axis(world, Vector3.UnitY);

        f.Step(4); // 180°/s for 0.5 s: a quarter turn
        Assert.Equal(1f, Vector3.Dot(ownY, Axis(own, Vector3.UnitY)), 3);     // turned about its own y
        Assert.Equal(0f, Vector3.Dot(ownX, Axis(own, Vector3.UnitX)), 3);
        Assert.Equal(1f, Vector3.Dot(worldX, Axis(world, Vector3.UnitX)), 3); // turned about the world's y
        Assert.Equal(0f, Vector3.Dot(worldY, Axis(world, Vector3.UnitY)), 3);
        f.Step(4);
        // 8 frames at 180° a second are half a turn, so the x axis points the opposite way.
        Assert.Equal(-1f, Vector3.Dot(ownX, Axis(own, Vector3.UnitX)), 3);

        spinOwn.stop();
        var before = own.Transform.Rotation;
        f.Step(2);
        Assert.Equal(before, own.Transform.Rotation);
        // One frame turns it by 180 × 0.125 = 22.5°, so the rotation must differ from the one held
        // while stopped.
        spinOwn.restart();
        f.Step();
        Assert.NotEqual(before, own.Transform.Rotation);
    }
}
