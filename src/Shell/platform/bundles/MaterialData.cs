/*
 * Turns stored JSON into a live material: the shader is settled first because the material is
 * built on it, then textures, colors, floats and the queue are applied. Each section is optional,
 * and one of the wrong JSON kind is skipped. Values inside a section are less forgiving, since
 * JSON getters throw on a kind they cannot read.
 */
using System.Text.Json;

namespace Shell.Platform;

/// <summary>
/// A material as stored: {"shader": name, "textures": {property: texture asset name},
/// "colors": {property: "#RRGGBBAA"}, "floats": {property: number}, "renderQueue": n}.
/// </summary>
internal static class MaterialData
{
    public static Material Decode(string name, byte[] bytes, ITemplateAssetSource assets)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        var shaderName = root.TryGetProperty("shader", out var s) ? s.GetString() : "UI/Default";
        // Tries the engine's shaders, then the asset source if there is one, and last creates a
        // shader by that name, so an unknown name does not stop decoding.
        var shader = Shader.Find(shaderName) ?? assets?.FindAsset(shaderName, typeof(Shader)) as Shader ?? new Shader(shaderName);
        var m = new Material(shader) { Name = name };
        if (root.TryGetProperty("textures", out var textures) && textures.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in textures.EnumerateObject())
            {
                var tex = TemplateValues.FindTexture(assets, p.Value.GetString());
                if (tex == null) EngineLog.Warn($"Material {name}: texture \"{p.Value.GetString()}\" not found");
                // A failed lookup is only logged; the property is still set with the lookup's
                // result.
                m.SetTexture(p.Name, tex);
            }
        }
        if (root.TryGetProperty("colors", out var colors) && colors.ValueKind == JsonValueKind.Object)
        {
            // Text that does not parse as a color is skipped without a message, leaving that
            // property as the shader set it up.
            foreach (var p in colors.EnumerateObject())
                if (Color.TryParseHtml(p.Value.GetString(), out var c)) m.SetColor(p.Name, c);
        }
        if (root.TryGetProperty("floats", out var floats) && floats.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in floats.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
        }
        // A number that is not a whole 32-bit value, such as 2.5, makes GetInt32 throw.
        if (root.TryGetProperty("renderQueue", out var q) && q.ValueKind == JsonValueKind.Number) m.RenderQueue = q.GetInt32();
        return m;
    }
}
