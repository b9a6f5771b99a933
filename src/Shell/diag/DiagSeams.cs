namespace Shell.Diag;

/// <summary>What the logger takes from above: its on/off switch and one extra output for every debug line.</summary>
public static class DiagSeams
{
    /// <summary>Logging is on: warnings show and debug lines go to the day's file.</summary>
    public static Func<bool> LogSwitch = () => false;

    /// <summary>Gets every debug line after the console (a native log on devices that keep one).</summary>
    public static Action<string> LogSink;
}
