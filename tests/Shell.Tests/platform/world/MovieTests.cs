/*
 * Checks video decoding and playback against clips that ffmpeg encodes on the spot, so the
 * expected pixels are known without a stored video. Clip pipes raw frames into an ffmpeg process
 * and returns the path of the finished file, which the tests read through MovieDecoder directly or
 * through FfmpegMoviePlayer. An ffmpeg program must be on the search path. The polling loops give
 * up after 20 seconds of real time, and the asserts after them then report what is missing.
 */
using System.Diagnostics;

namespace Shell.Tests.Platform.World;

/// <summary>Decoding through the ffmpeg program (Debian package ffmpeg, installed by CI).</summary>
public class MovieTests
{
    /// <summary>A lossless clip of n 8×8 frames, frame k filled with the grey level 20·k.</summary>
    private static string Clip(TempDir dir, int frames)
    {
        var path = dir.Combine("clip.mkv");
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        // Order matters to ffmpeg: the options before "-i -" describe the raw bytes on standard
        // input (8×8 rgba at 10 frames a second), those after it the lossless ffv1 output.
        foreach (var a in new[] { "-v", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", "8x8", "-r", "10", "-i", "-", "-c:v", "ffv1", "-pix_fmt", "bgra", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading starts before the frames are written, so a full error pipe cannot block ffmpeg
        // while this method is still feeding it.
        var stderr = p.StandardError.ReadToEndAsync();
        for (int k = 0; k < frames; k++)
        {
            var px = new byte[8 * 8 * 4];
            // Equal red, green and blue make the grey level. The cast holds up to frame 12 (240);
            // frame 13 would wrap from 260 to 4.
            for (int i = 0; i < px.Length; i += 4) { px[i] = px[i + 1] = px[i + 2] = (byte)(20 * k); px[i + 3] = 255; }
            p.StandardInput.BaseStream.Write(px);
        }
        // Closing the pipe marks the end of the clip; without it ffmpeg waits for more input and
        // never exits.
        p.StandardInput.Close();
        Assert.True(p.WaitForExit(20_000), "ffmpeg did not finish");
        Assert.True(p.ExitCode == 0, stderr.Result);
        return path;
    }

    [Fact]
    public void Frames_come_out_in_order_with_the_movies_size_and_rate()
    {
        using var dir = new TempDir();
        var path = Clip(dir, 8);
        using var decoder = MovieDecoder.Open(path, out var error);
        Assert.True(decoder != null, error);
        Assert.Equal((8, 8, 10.0), (decoder.Width, decoder.Height, decoder.FrameRate));
        var levels = new List<int>();
        var watch = Stopwatch.StartNew();
        while (!decoder.Finished && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (!decoder.TryTake(out var frame)) { Thread.Sleep(1); continue; }
            // The count of frames seen so far is the index expected next, so a lost, repeated or
            // swapped frame fails here.
            Assert.Equal(levels.Count, frame.Index);
            levels.Add(frame.Pixels[0]);
            // The pixel is read before this call, since a recycled frame goes back to the decoder.
            decoder.Recycle(frame);
        }
        Assert.Equal(new[] { 0, 20, 40, 60, 80, 100, 120, 140 }, levels);
        Assert.Null(decoder.Error);
    }

    [Fact]
    public void Playback_shows_the_frame_whose_time_has_come_and_a_skip_ends_it()
    {
        using var dir = new TempDir();
        using var engine = new HeadlessDriver(new EngineOptions { DataDir = dir.Combine("data") });
        using var player = new FfmpegMoviePlayer();
        // Play returns null when playback starts and a reason when it is refused.
        Assert.Null(player.Play(Clip(dir, 8), "clip"));
        var playing = player.Playing;
        // Let the decoder get ahead (it holds four frames) however long ffmpeg takes to start.
        Assert.True(SpinWait.SpinUntil(() => playing.FramesDecoded >= 4, 20_000), "the decoder gave no frames");
        player.Advance(0.25);
        Assert.Equal(2, playing.Current.Index); // 10 frames a second: frame 2 is due at 0.25 s
        // Now at 0.35 s, which is 3.5 frames in, so frame 3 is showing.
        player.Advance(0.1);
        Assert.Equal(3, playing.Current.Index);
        playing.Skip();
        player.Advance(0.01);
        Assert.Null(player.Playing);
        Assert.True(playing.Skipped);

        Assert.Null(player.Play(Clip(dir, 3), "short"));
        var watch = Stopwatch.StartNew();
        while (player.Playing != null && watch.Elapsed < TimeSpan.FromSeconds(20)) { player.Advance(0.05); Thread.Sleep(5); }
        Assert.Null(player.Playing); // over after its last frame
    }

    [Fact]
    public void A_missing_program_a_missing_file_and_a_file_that_does_not_decode_are_refused_with_one_reason()
    {
        using var dir = new TempDir();
        var broken = dir.Combine("broken.mp4");
        // Begins like an mp4 file but ends after 15 bytes, so the file exists and only decoding
        // can refuse it.
        File.WriteAllBytes(broken, new byte[] { 0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', 1, 2, 3, 4, 5, 6, 7 });
        var clip = Clip(dir, 2);
        var cases = new (string Path, string Program, string Reason)[]
        {
            (clip, "/nonexistent/bin/ffmpeg", "the ffmpeg program was not found"),
            (dir.Combine("none.mp4"), "ffmpeg", "the file is missing"),
            (broken, "ffmpeg", "the file does not decode"),
        };
        foreach (var (path, program, reason) in cases)
        {
            var decoder = MovieDecoder.Open(path, out var error, program);
            Assert.Null(decoder);
            // Only the start is fixed, which leaves room for details after the reason, on the same
            // line.
            Assert.StartsWith(reason, error);
            Assert.DoesNotContain('\n', error);
        }
        Assert.Equal("headless run, not shown", NoMoviePlayer.Instance.Play(clip, "clip"));
    }
}
