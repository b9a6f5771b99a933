/*
 * Keeps a bounded tail of the engine's console output. The constructor subscribes to
 * EngineConsole.MessageReceived, OnMessage splits what arrives into lines, and Snapshot hands them
 * out until Dispose unsubscribes.
 */
namespace Shell.Desktop;

/// <summary>The last console lines, kept for drawing in the window.</summary>
public sealed class ConsoleLines : IDisposable
{
    private readonly object gate = new();
    private readonly Queue<(string Text, LogType Type)> lines = new();
    private readonly int capacity;

    public ConsoleLines(int capacity = 40)
    {
        this.capacity = capacity;
        EngineConsole.MessageReceived += OnMessage;
    }

    /// <summary>An error has been logged since the window opened.</summary>
    public bool ErrorSeen { get; private set; }

    private void OnMessage(string text, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Assert) ErrorSeen = true;
        lock (gate)
        {
            // A three-line message takes three of the capacity's places, each with the message's
            // type; the oldest lines drop out first.
            foreach (var line in text.Split('\n'))
            {
                lines.Enqueue((line.TrimEnd('\r'), type));
                while (lines.Count > capacity) lines.Dequeue();
            }
        }
    }

    public (string Text, LogType Type)[] Snapshot()
    {
        // Copied under the lock, so the caller can walk the array while new messages arrive.
        lock (gate) return lines.ToArray();
    }

    public void Dispose() => EngineConsole.MessageReceived -= OnMessage;
}
