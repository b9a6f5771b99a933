namespace Shell.Platform;

/// <summary>
/// Plays a decoded movie against real time: the frame to show is the one whose time has come
/// (late frames are dropped, an early one waits); it ends after the last frame or when skipped.
/// Drawing the current frame is the host's part.
/// </summary>
public sealed class MoviePlayback : IDisposable
{
    private readonly MovieDecoder decoder;
    private double time;
    private bool reportedError;

    public MoviePlayback(MovieDecoder decoder, string name)
    {
        this.decoder = decoder;
        Name = name;
    }

    public string Name { get; }
    public int Width => decoder.Width;
    public int Height => decoder.Height;
    /// <summary>The frame to show now (null before the first arrives).</summary>
    public MovieFrame Current { get; private set; }
    public int FramesShown { get; private set; }
    /// <summary>Frames the decoder has read so far, shown or waiting.</summary>
    public int FramesDecoded => decoder.FramesDecoded;
    public bool Done { get; private set; }
    public bool Skipped { get; private set; }

    /// <summary>Moves the movie on by real seconds; false once it is over.</summary>
    public bool Advance(double seconds)
    {
        if (Done) return false;
        time += Math.Max(0, seconds);
        int due = (int)(time * decoder.FrameRate);
        // Show the newest frame whose time has come; older ones are dropped.
        while ((Current == null || Current.Index < due) && decoder.TryTake(out var next))
        {
            decoder.Recycle(Current);
            Current = next;
            FramesShown++;
        }
        if (decoder.Finished && (Current == null || Current.Index <= due))
        {
            if (decoder.Error != null && !reportedError)
            {
                reportedError = true;
                EngineLog.Error($"{Name}: {decoder.Error}; the movie stopped");
            }
            Done = true;
        }
        return !Done;
    }

    /// <summary>A touch, click or key ends the movie at once.</summary>
    public void Skip()
    {
        Skipped = true;
        Done = true;
    }

    public void Dispose() => decoder.Dispose();
}

/// <summary>Full-screen movie playback as the start-up asks for it.</summary>
public interface IMoviePlayer
{
    /// <summary>Starts playing; null when it started, else the one-line reason it did not.</summary>
    string Play(string path, string name);
    /// <summary>The movie playing now, or null.</summary>
    MoviePlayback Playing { get; }
}

/// <summary>Headless runs show no movie.</summary>
public sealed class NoMoviePlayer : IMoviePlayer
{
    public static readonly NoMoviePlayer Instance = new();
    public string Play(string path, string name) => "headless run, not shown";
    public MoviePlayback Playing => null;
}

/// <summary>Plays movies decoded by the ffmpeg program (the window draws <see cref="Playing"/>).</summary>
public sealed class FfmpegMoviePlayer : IMoviePlayer, IDisposable
{
    private readonly string program;

    public FfmpegMoviePlayer(string ffmpeg = "ffmpeg") { program = ffmpeg; }

    public MoviePlayback Playing { get; private set; }

    public string Play(string path, string name)
    {
        Stop();
        var decoder = MovieDecoder.Open(path, out var error, program);
        if (decoder == null) return error;
        Playing = new MoviePlayback(decoder, name);
        return null;
    }

    /// <summary>Moves the playing movie on; drops it once it is over.</summary>
    public void Advance(double seconds)
    {
        if (Playing != null && !Playing.Advance(seconds)) Stop();
    }

    /// <summary>Drops the playing movie; its decoder ends off the main loop (killing the program can take a moment).</summary>
    public void Stop()
    {
        var playing = Playing;
        Playing = null;
        if (playing != null) Task.Run(playing.Dispose);
    }

    public void Dispose()
    {
        Playing?.Dispose();
        Playing = null;
    }
}

public sealed partial class Engine
{
    /// <summary>Full-screen movies: none headless; the window puts in one that decodes and draws them.</summary>
    public IMoviePlayer MoviePlayer { get; set; } = NoMoviePlayer.Instance;
}
