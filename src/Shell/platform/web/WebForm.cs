using System.Text;

namespace Shell.Platform;

/// <summary>Fields of a form post, sent as "application/x-www-form-urlencoded" in the order added.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> fields = new();
    private string rawBody;

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public void AddField(string name, string value) => fields.Add(new(name ?? "", value ?? ""));

    public void AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A form whose body the caller has already encoded (reports build their own).</summary>
    public static WebForm FromEncodedBody(string body) => new() { rawBody = body ?? "" };

    public string ContentType { get; set; } = "application/x-www-form-urlencoded";

    public byte[] Encode()
    {
        if (rawBody != null) return Encoding.UTF8.GetBytes(rawBody);
        var sb = new StringBuilder();
        foreach (var f in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(f.Key)).Append('=').Append(Uri.EscapeDataString(f.Value));
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}
