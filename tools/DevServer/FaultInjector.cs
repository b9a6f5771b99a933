using System.Collections.Concurrent;

namespace DevServer;

public enum FaultKind
{
    /// <summary>Answer 500 instead of the real answer.</summary>
    Status500,
    /// <summary>Close the connection without an answer.</summary>
    Drop,
    /// <summary>Serve the real answer with some bytes flipped.</summary>
    Corrupt,
    /// <summary>Wait before answering normally.</summary>
    Delay,
}

/// <summary>
/// Faults armed per path for the next N requests. Update-server paths are named relative to the
/// release folder ("version.txt", "1.0.1/Android/x.ab"); every other path as requested ("/api/apm/k").
/// </summary>
public sealed class FaultInjector
{
    private readonly ConcurrentDictionary<string, Rule> rules = new(StringComparer.Ordinal);

    public sealed class Rule
    {
        public FaultKind Kind { get; init; }
        public int Remaining;
        public int DelayMilliseconds { get; init; }
    }

    public void Arm(string path, FaultKind kind, int count = 1, int delayMilliseconds = 0)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("A fault needs a path.");
        rules[path] = new Rule { Kind = kind, Remaining = Math.Max(1, count), DelayMilliseconds = Math.Max(0, delayMilliseconds) };
    }

    public void Clear() => rules.Clear();

    /// <summary>Whether uses of a rule for the path are left.</summary>
    public bool IsArmed(string path) => path != null && rules.TryGetValue(path, out var rule) && Volatile.Read(ref rule.Remaining) > 0;

    /// <summary>Takes one use of the rule for the path, if one is armed.</summary>
    public Rule Take(string path)
    {
        if (path == null || !rules.TryGetValue(path, out var rule)) return null;
        if (Interlocked.Decrement(ref rule.Remaining) < 0) return null;
        if (rule.Remaining <= 0) rules.TryRemove(new KeyValuePair<string, Rule>(path, rule));
        return rule;
    }

    /// <summary>Flips the first byte and every 64th after it: enough to break a checksum or a header.</summary>
    public static byte[] Corrupt(byte[] data)
    {
        var copy = (byte[])data.Clone();
        for (int i = 0; i < copy.Length; i += 64) copy[i] ^= 0xFF;
        return copy;
    }

    public static bool TryParseKind(string text, out FaultKind kind)
    {
        switch ((text ?? "").ToLowerInvariant())
        {
            case "500": case "status500": kind = FaultKind.Status500; return true;
            case "drop": kind = FaultKind.Drop; return true;
            case "corrupt": kind = FaultKind.Corrupt; return true;
            case "delay": kind = FaultKind.Delay; return true;
            default: kind = default; return false;
        }
    }
}
