namespace Shell.Boot;

public sealed partial class UpdateWork
{
    /// <summary>The packaged opening movie, relative to the package root.</summary>
    public const string OpeningMoviePath = "movie/open.mp4";

    /// <summary>
    /// Plays the packaged opening movie full screen over the start-up, which goes on behind it; a
    /// touch or key skips it. One boot-log line says it plays, or why it does not.
    /// </summary>
    public void PlayOpeningMovie()
    {
        var path = Path.Combine(Engine.Paths.PackageRoot, OpeningMoviePath);
        string why;
        try { why = Engine.MoviePlayer.Play(path, OpeningMoviePath); }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            why = e.Message;
        }
        FirstUtil.WriteLog(why == null ? OpeningMoviePath + ": playing" : OpeningMoviePath + ": " + why + "; skipped");
    }
}
