using System.Text.Json;

namespace Packer;

/// <summary>JSON of the content source: comments and trailing commas allowed, bad text a packing error naming the file.</summary>
public static class SourceJson
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonDocument Parse(byte[] bytes, string where)
    {
        try { return JsonDocument.Parse(bytes, Options); }
        catch (JsonException e) { throw new PackException($"{where} is not valid JSON: {e.Message}"); }
    }
}
