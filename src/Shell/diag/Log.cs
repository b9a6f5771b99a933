/*
 * Writes log lines to the engine console and to a daily text file. Debug opens or rolls the file
 * through OpenLogFileStream, then sends its line to the console, the extra sink and the file.
 * Warn, Record, Error and Exception write to the console only; the handler set by HookConsole
 * copies messages of the other types from there into the file. Both routes end in WriteFileLine,
 * whose lock CloseFile shares, so a stream is not disposed in the middle of a line.
 */
using System.Globalization;
using System.Text;

namespace Shell.Diag;

/// <summary>The shell's logger: the engine console and, when logging is on, one file per day.</summary>
public static class Log
{
    public const int TRACE = 5;
    public const int DEBUG = 6;
    public const int INFO = 7;
    public const int WARN = 8;
    public const int RECORD = 9;
    public const int EXCEPTION = 10;
    public const int ERROR = 11;

    /// <summary>
    /// Threshold for Record, Exception and Error: 10 drops records but keeps exceptions and errors.
    /// Debug and Warn ignore it and go by the switches.
    /// </summary>
    public static int LogLevel = TRACE;
    public static bool IsGmShowLog;
    public static int LOG_FILE_COUNT = 7;
    /// <summary>
    /// Limit in bytes for one day's file, 10 * 1024 * 1024; past it, lines still reach the console.
    /// </summary>
    public static long LOG_FILE_MAXSIZE = 10485760;
    public static string LOG_DIR;
    public static DateTime logFileDate = DateTime.MinValue;
    public static StreamWriter logFileStream;

    /// <summary>Local clock; tests move it across midnight.</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static bool IsShowLog => DiagSeams.LogSwitch();

    /// <summary>
    /// Passes no arguments, so braces in the text are not read as format items.
    /// </summary>
    public static void Debug(object obj) => Debug(obj?.ToString() ?? "", Array.Empty<object>());

    public static void Debug(string message, params object[] args)
    {
        bool show = IsShowLog;
        // The result is not used: it is false whenever logging is off, even with a file still
        // open. In that state the file does not roll at midnight either.
        OpenLogFileStream();
        // A file opened earlier stays in use even after logging is switched off.
        bool fileOpen = logFileStream != null;
        if (!show && !IsGmShowLog && !fileOpen) return;
        if (args != null && args.Length > 0)
        {
            try { message = string.Format(CultureInfo.CurrentCulture, message ?? "", args); }
            catch (FormatException) { /* keep the raw text rather than lose the line */ }
        }
        string line = Now().ToString("HH:mm:ss", CultureInfo.InvariantCulture) + "\t#" + (message ?? "").TrimEnd();
        EngineConsole.Info(line);
        DiagSeams.LogSink?.Invoke(line);
        if (fileOpen) WriteFileLine(line);
    }

    private static readonly object fileGate = new();

    private static void WriteFileLine(string line)
    {
        lock (fileGate)
        {
            var stream = logFileStream;
            if (stream == null) return;
            try
            {
                // Append mode starts at the file's end and each line is flushed, so the position
                // counts what earlier runs wrote too. It is checked before writing, so the last
                // line may pass the limit.
                if (stream.BaseStream.Position < LOG_FILE_MAXSIZE)
                {
                    stream.Write(line);
                    stream.Write('\n');
                    stream.Flush();
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // Taking the lock again here is fine, as it is re-entrant. failedDate stays unset,
                // so the next debug line with logging on reopens the file.
                CloseFile();
            }
        }
    }

    private static bool consoleHooked;

    /// <summary>
    /// Warnings, errors and exceptions of the whole console (the engine's as well as this logger's) go
    /// into the open day's file too, marked with their type; the debug lines are written by <see cref="Debug(string, object[])"/>.
    /// </summary>
    private static void HookConsole()
    {
        // Subscribes once per process, since a second handler would write each line twice. Reset
        // leaves the flag set; the handler looks up the current stream for every message.
        if (consoleHooked) return;
        consoleHooked = true;
        EngineConsole.MessageReceived += (text, stack, type) =>
        {
            if (type is LogType.Log || logFileStream == null) return;
            var line = Now().ToString("HH:mm:ss", CultureInfo.InvariantCulture) + "\t[" + type + "] " + (text ?? "").TrimEnd();
            if (type is LogType.Exception && !string.IsNullOrEmpty(stack)) line += "\n" + stack.TrimEnd();
            WriteFileLine(line);
        };
    }

    public static void Warn(object message)
    {
        if (!IsShowLog && !IsGmShowLog) return;
        EngineConsole.Warning(Stamp(message));
    }

    public static void Record(object message)
    {
        if (LogLevel > RECORD) return;
        EngineConsole.Info(Stamp(message));
    }

    public static void Error(object message)
    {
        if (LogLevel > ERROR) return;
        EngineConsole.Error(message?.ToString() ?? "Null");
    }

    public static void Exception(Exception exception)
    {
        if (LogLevel > EXCEPTION) return;
        EngineConsole.Exception(exception);
    }

    private static string Stamp(object message) =>
        Now().ToString(CultureInfo.CurrentCulture) + "\t\t\t\t#" + (message?.ToString() ?? "");

    /// <summary>Opens or rolls the day's file; true when a file is open for today.</summary>
    public static bool OpenLogFileStream()
    {
        if (!IsShowLog) return false;
        if (LOG_DIR == null)
        {
            var data = Application.PersistentDataPath;
            if (data == null) return false;
            LOG_DIR = Path.Combine(data, "log");
        }
        if (LOG_FILE_COUNT < 1) return false;
        var today = Now().Date;
        if (today == logFileDate && logFileStream != null) return true;
        // After a failed open, the rest of the day returns here instead of trying the disk again
        // for every debug line.
        if (today == logFileDate && logFileStream == null && failedDate == today) return false;

        CloseFile();
        // Set before the attempt, so that a failure also counts as today's.
        logFileDate = today;
        try
        {
            Directory.CreateDirectory(LOG_DIR);
            var fs = new FileStream(Path.Combine(LOG_DIR, logFileDate.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ".txt"),
                FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            logFileStream = new StreamWriter(fs, Utf8NoBom);
            HookConsole();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No file today; the next day change tries again. Console logging goes on.
            logFileStream = null;
            failedDate = today;
            return false;
        }

        // Names of the days to keep, today included: with a count of 7, the file of 10 March keeps
        // 4 to 10 March.
        var keep = new HashSet<string>();
        for (int i = 0; i < LOG_FILE_COUNT; i++)
            keep.Add(logFileDate.AddDays(-i).ToString("yyyyMMdd", CultureInfo.InvariantCulture));
        try
        {
            // Runs only when a file has just been opened. Names that do not begin with 20 are left
            // alone; a file that cannot be deleted is skipped.
            foreach (var file in Directory.GetFiles(LOG_DIR, "20*.txt"))
            {
                if (keep.Contains(Path.GetFileNameWithoutExtension(file))) continue;
                try { File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return true;
    }

    private static DateTime failedDate = DateTime.MinValue;

    private static void CloseFile()
    {
        lock (fileGate)
        {
            try { logFileStream?.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            logFileStream = null;
        }
    }

    /// <summary>Closes the file and forgets the directory and date (tests, a new data directory).</summary>
    public static void Reset()
    {
        CloseFile();
        LOG_DIR = null;
        logFileDate = DateTime.MinValue;
        failedDate = DateTime.MinValue;
        LogLevel = TRACE;
        IsGmShowLog = false;
        LOG_FILE_COUNT = 7;
        LOG_FILE_MAXSIZE = 10485760;
        Now = () => DateTime.Now;
    }
}
