/*
 * Checks that button changes sampled between frames are queued and played back in order, so a
 * quick press and release is not lost. Samples go into the engine's input, Frame feeds them and
 * runs one step, and an EventRecorder on a box logs the resulting events.
 */
using System.Numerics;
using Shell.Platform.UI;

namespace Shell.Tests.UI;

/// <summary>Pointer samples a window host takes between frames, fed one button change a frame.</summary>
public class PointerSampleTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static (UIFixture f, List<string> log) Button()
    {
        var f = new UIFixture();
        var log = new List<string>();
        f.Box("B", 100, 100, 200, 100).AddComponent<EventRecorder>().Log = log;
        f.Driver.Step();
        return (f, log);
    }

    /// <summary>
    /// Feeding comes before the step, so the step handles the sample just fed.
    /// </summary>
    private static void Frame(UIFixture f)
    {
        f.Engine.UI.Input.FeedSampled();
        f.Driver.Step();
    }

    [Fact]
    public void A_press_and_release_sampled_before_one_frame_are_a_click_over_two_frames()
    {
        var (f, log) = Button();
        using (f)
        {
            var input = f.Engine.UI.Input;
            // The first and last samples both have the button up, so looking only at the newest
            // state would miss the press. The two changes in between take a frame each.
            input.Sample(new Vector2(150, 150), 0);
            input.Sample(new Vector2(150, 150), 1);
            input.Sample(new Vector2(150, 150), 0);
            Frame(f);
            Assert.Equal(new[] { "B:enter", "B:down" }, log);
            Frame(f);
            Assert.Equal(new[] { "B:enter", "B:down", "B:up", "B:click" }, log);
            Assert.Equal(0, input.PendingChanges);
        }
    }

    [Fact]
    public void A_change_is_fed_where_it_was_sampled_and_the_pointer_then_follows_the_latest_sample()
    {
        var (f, log) = Button();
        using (f)
        {
            var input = f.Engine.UI.Input;
            // pressed on the button, released off it, pointer gone further: no click
            input.Sample(new Vector2(150, 150), 1);
            input.Sample(new Vector2(600, 600), 0);
            input.Sample(new Vector2(700, 700), 0);
            Frame(f);
            Assert.Equal(new Vector2(150, 150), input.PointerPosition);
            Frame(f);
            Assert.Equal(new Vector2(600, 600), input.PointerPosition);
            Frame(f);
            Assert.Equal(new Vector2(700, 700), input.PointerPosition);
            // The release lands outside the box, so exit comes before up and no click follows.
            Assert.Equal(new[] { "B:enter", "B:down", "B:exit", "B:up" }, log);
            // samples without a change add nothing to wait for
            input.Sample(new Vector2(10, 10), 0);
            input.Sample(new Vector2(20, 20), 0);
            Assert.Equal(0, input.PendingChanges);
        }
    }
}
