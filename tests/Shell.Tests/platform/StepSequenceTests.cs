/*
 * Checks when step sequences run, wait, end and get cancelled, by advancing a headless engine
 * frame by frame. A test starts sequences on the shared host component, calls driver.Step with a
 * chosen frame count or length, then compares the log written by Record with the expected frames.
 * Record stamps each resumption with Time.frameCount, so the log shows both order and timing. The
 * constructor must create the driver before the host, because scene objects are made here without
 * naming an engine.
 */
using System.Collections;

namespace Shell.Tests.Platform;

public class StepSequenceTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly HeadlessDriver driver;
    private readonly Host host;

    public StepSequenceTests()
    {
        driver = new HeadlessDriver(new EngineOptions { DataDir = dir.Path });
        host = new SceneObject("host").AddComponent<Host>();
        driver.Step();
    }

    public void Dispose()
    {
        driver.Dispose();
        dir.Dispose();
    }

    private sealed class Host : Component { }

    private sealed class FakeRequest : IStepWait
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// Logs name:0 before the first wait, then name:n@frame after the n-th wait ends. Started in
    /// frame 10 with two null waits, "s" gives s:0, s:1@11 and s:2@12. The body runs lazily, so
    /// even s:0 appears only once something advances the enumerator.
    /// </summary>
    private static IEnumerator Record(List<string> log, string name, params object[] waits)
    {
        log.Add(name + ":0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add(name + ":" + (i + 1) + "@" + Time.frameCount);
        }
    }

    [Fact]
    public void Runs_to_the_first_wait_at_once_and_resumes_on_the_next_frame()
    {
        var log = new List<string>();
        int frame = Time.frameCount;
        host.StartSequence(Record(log, "s", null, null));
        // Checked before any step, so the part up to the first yield must have run inside
        // StartSequence itself.
        Assert.Equal(new[] { "s:0" }, log);
        driver.Step();
        driver.Step();
        Assert.Equal(new[] { "s:0", $"s:1@{frame + 1}", $"s:2@{frame + 2}" }, log);
    }

    [Fact]
    public void Waits_for_game_seconds_and_several_sequences_wait_independently()
    {
        var log = new List<string>();
        var a = host.StartSequence(Record(log, "a", new WaitSeconds(0.5f)));
        var b = host.StartSequence(Record(log, "b", new WaitSeconds(0.2f)));
        driver.Step(0.1f);
        Assert.Equal(2, log.Count);
        driver.Step(0.15f);           // t = 0.25
        Assert.Contains(log, l => l.StartsWith("b:1"));
        Assert.DoesNotContain(log, l => l.StartsWith("a:1"));
        driver.Engine.Clock.TimeScale = 0.5f;
        driver.Step(0.3f);            // game time 0.40
        // Unscaled time has already reached 0.55 s here, past the 0.5 s wait, so this fails if the
        // wait ignores TimeScale.
        Assert.False(a.IsDone);
        driver.Step(0.3f);            // game time 0.55
        Assert.True(a.IsDone);
        Assert.True(b.IsDone);
    }

    [Fact]
    public void One_wait_object_yielded_by_several_sequences_keeps_each_deadline()
    {
        var log = new List<string>();
        // The deadlines are 1.0 s for early and 1.5 s for late, which starts after two steps of
        // 0.25 s. The deadline therefore has to be kept per sequence: stored in this shared
        // object, the second yield would overwrite the first.
        var shared = new WaitSeconds(1f);
        var early = host.StartSequence(Record(log, "early", shared));
        driver.Step(2, 0.25f);
        var late = host.StartSequence(Record(log, "late", shared));
        driver.Step(3, 0.25f);        // 1.25 s after the first yield, 0.75 s after the second
        Assert.True(early.IsDone);
        Assert.False(late.IsDone);
        driver.Step(2, 0.25f);
        Assert.True(late.IsDone);
    }

    [Fact]
    public void At_time_scale_zero_game_waits_hold_and_real_waits_end()
    {
        var log = new List<string>();
        driver.Engine.Clock.TimeScale = 0;
        var game = host.StartSequence(Record(log, "game", new WaitSeconds(0.1f)));
        var real = host.StartSequence(Record(log, "real", new WaitRealSeconds(0.1f)));
        // Ten steps add 0.5 s of unscaled time but no game time; the three steps after the scale
        // is restored add 0.15 s, enough for the 0.1 s game wait.
        driver.Step(10, 0.05f);
        Assert.False(game.IsDone);
        Assert.True(real.IsDone);
        driver.Engine.Clock.TimeScale = 1;
        driver.Step(3, 0.05f);
        Assert.True(game.IsDone);
    }

    [Fact]
    public void Waits_for_a_request_and_for_another_sequence()
    {
        var log = new List<string>();
        var request = new FakeRequest();
        var first = host.StartSequence(Record(log, "req", request));
        var second = host.StartSequence(Record(log, "after", first));
        driver.Step(5);
        Assert.Equal(new[] { "req:0", "after:0" }, log);
        request.IsDone = true;
        driver.Step(2);
        Assert.True(first.IsDone);
        Assert.True(second.IsDone);
        // Both resume in the first of the two steps, hence frameCount - 1. The waiting sequence
        // was started after the one it waits for and notices its end within the same frame.
        Assert.Equal(new[] { "req:0", "after:0", "req:1@" + (Time.frameCount - 1), "after:1@" + (Time.frameCount - 1) }, log);
    }

    [Fact]
    public void Cancel_stops_one_sequence_and_stop_all_stops_the_component_sequences()
    {
        var log = new List<string>();
        var s1 = host.StartSequence(Record(log, "x", null, null, null));
        var s2 = host.StartSequence(Record(log, "y", null, null, null));
        driver.Step();
        host.StopSequence(s1);
        driver.Step();
        // Of the two steps, x takes part in the first alone, leaving x:1 as its one resumed entry,
        // while y reaches y:2. With three waits, y would still log y:3 if StopAllSequences failed
        // to stop it.
        Assert.Single(log, l => l.StartsWith("x:") && l != "x:0");
        Assert.Equal(3, log.Count(l => l.StartsWith("y:")));
        host.StopAllSequences();
        driver.Step(3);
        Assert.True(s2.Cancelled);
        Assert.Equal(3, log.Count(l => l.StartsWith("y:")));
    }

    [Fact]
    public void Sequences_end_with_their_component_or_when_the_object_is_deactivated()
    {
        var log = new List<string>();
        var other = new SceneObject("other").AddComponent<Host>();
        var s1 = host.StartSequence(Record(log, "h", null, null, null));
        var s2 = other.StartSequence(Record(log, "o", null, null, null));
        EngineObject.Destroy(host.SceneObject); // at the end of this frame: one more step still runs
        other.SceneObject.SetActive(false);
        driver.Step(3);
        Assert.True(s1.Cancelled);
        Assert.True(s2.Cancelled);
        // Destruction waits for the end of the frame, so h resumes once, in the first of three
        // steps. Deactivation takes effect at once, so o logs nothing after its start.
        Assert.Equal(new[] { "h:0", "o:0", "h:1@" + (Time.frameCount - 2) }, log);
    }

    [Fact]
    public void A_wait_whose_check_throws_ends_its_sequence_and_the_others_go_on()
    {
        using var capture = new ConsoleCapture();
        var log = new List<string>();
        int checks = 0;
        // The first check returns false, so the sequence really is waiting when the second one
        // throws. A single logged message over three steps shows that the check is not asked
        // again.
        var failing = host.StartSequence(Record(log, "bad", new WaitUntil(() => ++checks > 1 ? throw new InvalidOperationException("check failed") : false)));
        var other = host.StartSequence(Record(log, "good", null, null));
        driver.Step(3);
        Assert.True(failing.IsDone);
        Assert.True(other.IsDone);
        Assert.Equal(1, capture.Count("check failed"));
        Assert.DoesNotContain(log, l => l.StartsWith("bad:1"));
    }

    [Fact]
    public void A_sequence_on_an_inactive_object_is_refused_whole()
    {
        using var capture = new ConsoleCapture();
        var log = new List<string>();
        host.SceneObject.SetActive(false);
        var s = host.StartSequence(Record(log, "s", null));
        driver.Step(2);
        // Not even the code before the first yield may run. The caller still gets a handle,
        // already cancelled, instead of null.
        Assert.Empty(log);
        Assert.True(s.Cancelled);
        Assert.True(capture.Any("inactive object host"));
        host.SceneObject.SetActive(true);
        host.StartSequence(Record(log, "again", null));
        Assert.Equal(new[] { "again:0" }, log);
    }

    [Fact]
    public void Nested_steps_run_inline_and_a_throwing_sequence_is_logged_and_ended()
    {
        using var capture = new ConsoleCapture();
        var log = new List<string>();
        IEnumerator Outer()
        {
            // A bare null would be taken as the params array itself, so the single null wait is
            // wrapped in an array. Yielding the enumerator makes the outer sequence run it to its
            // end before going on.
            yield return Record(log, "inner", new object[] { null });
            log.Add("outer done");
            throw new InvalidOperationException("sequence failed");
        }
        var s = host.StartSequence(Outer());
        driver.Step(3);
        Assert.Equal(new[] { "inner:0", $"inner:1@{Time.frameCount - 2}", "outer done" }, log);
        Assert.True(s.IsDone);
        Assert.True(capture.Any("sequence failed"));
    }
}
