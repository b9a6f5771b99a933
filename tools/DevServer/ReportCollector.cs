using System.Collections.Concurrent;

namespace DevServer;

/// <summary>One form post received on the report endpoint.</summary>
public sealed record ReportPost(string Key, string Body, IReadOnlyDictionary<string, string> Fields, DateTime ReceivedUtc);

/// <summary>Keeps the report posts ("/api/apm/" + key) for tests to list.</summary>
public sealed class ReportCollector
{
    private readonly ConcurrentQueue<ReportPost> posts = new();

    public IReadOnlyList<ReportPost> All => posts.ToArray();

    public void Clear() => posts.Clear();

    public ReportPost Add(string key, string body)
    {
        var post = new ReportPost(key, body, ParseForm(body), DateTime.UtcNow);
        posts.Enqueue(post);
        return post;
    }

    /// <summary>"&a=1&b=x%20y" → {a: 1, b: x y}; empty pieces are skipped, a later field wins.</summary>
    public static Dictionary<string, string> ParseForm(string body)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in (body ?? "").Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = piece.IndexOf('=');
            var name = eq < 0 ? piece : piece[..eq];
            var value = eq < 0 ? "" : piece[(eq + 1)..];
            fields[Decode(name)] = Decode(value);
        }
        return fields;
    }

    private static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
}
