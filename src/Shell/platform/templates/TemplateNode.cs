/*
 * Turns a template's stored JSON into a tree of plain objects that no longer depends on the JSON
 * document. TemplateNode.Parse checks each object, hands "components" and "rect" to their own
 * Parse methods and calls itself for "children". Missing optional values become defaults or null,
 * where null means "not given" and differs from zero. A missing name, a missing component type or
 * an unknown layer name throws, and that ends the whole parse.
 */
using System.Numerics;
using System.Text.Json;

namespace Shell.Platform;

/// <summary>
/// One object of a template, as stored:
/// {"name", "active", "layer" (number or layer name), "tag",
///  "rect": {"anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta"},
///  "position", "euler", "scale", "components": [{"type", "enabled", "settings": {…}}], "children": [node, …]}.
/// Only "name" is required.
/// </summary>
public sealed class TemplateNode
{
    /// <summary>
    /// This default serves only nodes built in code, because Parse throws when "name" is missing or
    /// not a string.
    /// </summary>
    public string Name { get; init; } = "GameObject";
    public bool Active { get; init; } = true;
    public int Layer { get; init; }
    public string Tag { get; init; }
    public TemplateRect Rect { get; init; }
    public Vector3? Position { get; init; }
    public Vector3? Euler { get; init; }
    public Vector3? Scale { get; init; }
    public IReadOnlyList<TemplateComponent> Components { get; init; } = Array.Empty<TemplateComponent>();
    public IReadOnlyList<TemplateNode> Children { get; init; } = Array.Empty<TemplateNode>();

    public static TemplateNode Parse(JsonElement e)
    {
        // Checked first because TryGetProperty itself throws on anything but an object, with a
        // less helpful message.
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a template node must be an object");
        var components = new List<TemplateComponent>();
        // A missing or non-array "components" counts as none, but a bad entry inside the array
        // throws. "children" follows the same rule.
        if (e.TryGetProperty("components", out var cs) && cs.ValueKind == JsonValueKind.Array)
            foreach (var c in cs.EnumerateArray()) components.Add(TemplateComponent.Parse(c));
        var children = new List<TemplateNode>();
        if (e.TryGetProperty("children", out var ch) && ch.ValueKind == JsonValueKind.Array)
            foreach (var c in ch.EnumerateArray()) children.Add(Parse(c));
        // Only a literal false makes a node inactive: a missing "active", null or 0 leaves it
        // active.
        return new TemplateNode
        {
            Name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : throw new InvalidDataException("a template node has no name"),
            Active = !e.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False,
            Layer = ParseLayer(e),
            Tag = e.TryGetProperty("tag", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null,
            Rect = e.TryGetProperty("rect", out var r) && r.ValueKind == JsonValueKind.Object ? TemplateRect.Parse(r) : null,
            Position = Vec3(e, "position"),
            Euler = Vec3(e, "euler"),
            Scale = Vec3(e, "scale"),
            Components = components,
            Children = children,
        };
    }

    /// <summary>
    /// Gives 0 when "layer" is missing or neither number nor text. A number is taken as it stands,
    /// without a range check; a name goes through Layers.NameToLayer, where a negative result means
    /// unknown and throws, so a misspelt layer does not silently become layer 0.
    /// </summary>
    private static int ParseLayer(JsonElement e)
    {
        if (!e.TryGetProperty("layer", out var l)) return 0;
        if (l.ValueKind == JsonValueKind.Number) return l.GetInt32();
        if (l.ValueKind == JsonValueKind.String)
        {
            int n = Layers.NameToLayer(l.GetString());
            if (n >= 0) return n;
            throw new InvalidDataException($"unknown layer \"{l.GetString()}\"");
        }
        return 0;
    }

    /// <summary>
    /// Passes on the null that Floats returns, so a caller can tell an absent vector from (0, 0,
    /// 0).
    /// </summary>
    internal static Vector3? Vec3(JsonElement e, string property)
    {
        var f = BundleAssetDecoder.Floats(e, property, 3);
        return f == null ? null : new Vector3(f[0], f[1], f[2]);
    }

    internal static Vector2? Vec2(JsonElement e, string property)
    {
        var f = BundleAssetDecoder.Floats(e, property, 2);
        return f == null ? null : new Vector2(f[0], f[1]);
    }
}

public sealed class TemplateRect
{
    public Vector2? AnchorMin { get; init; }
    public Vector2? AnchorMax { get; init; }
    public Vector2? Pivot { get; init; }
    public Vector2? AnchoredPosition { get; init; }
    public Vector2? SizeDelta { get; init; }

    internal static TemplateRect Parse(JsonElement e) => new()
    {
        AnchorMin = TemplateNode.Vec2(e, "anchorMin"),
        AnchorMax = TemplateNode.Vec2(e, "anchorMax"),
        Pivot = TemplateNode.Vec2(e, "pivot"),
        AnchoredPosition = TemplateNode.Vec2(e, "anchoredPosition"),
        SizeDelta = TemplateNode.Vec2(e, "sizeDelta"),
    };

    /// <summary>
    /// Writes only the values that were given. A rect holding just "pivot" changes the pivot and
    /// leaves the anchors, size and position of rt to whatever its setters keep.
    /// </summary>
    internal void ApplyTo(RectTransform rt)
    {
        if (AnchorMin is { } amin) rt.AnchorMin = amin;
        if (AnchorMax is { } amax) rt.AnchorMax = amax;
        if (Pivot is { } p) rt.Pivot = p;
        if (SizeDelta is { } s) rt.SizeDelta = s;
        if (AnchoredPosition is { } ap) rt.AnchoredPosition = ap;
    }
}

/// <summary>A component of a template node: its registered type name and its settings.</summary>
public sealed class TemplateComponent
{
    public string Type { get; init; }
    public bool Enabled { get; init; } = true;
    /// <summary>The settings object (a detached copy); undefined when none were given.</summary>
    public JsonElement Settings { get; init; }

    /// <summary>
    /// Checks the shape only; whether the type name is registered is not looked at here. Settings
    /// are cloned because a JsonElement is unusable once its document is disposed, and without
    /// settings the default element has the kind Undefined, which TemplateSettingsApplier.Apply
    /// skips.
    /// </summary>
    internal static TemplateComponent Parse(JsonElement e) => new()
    {
        Type = e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : throw new InvalidDataException("a component has no type"),
        Enabled = !e.TryGetProperty("enabled", out var en) || en.ValueKind != JsonValueKind.False,
        Settings = e.TryGetProperty("settings", out var s) && s.ValueKind == JsonValueKind.Object ? s.Clone() : default,
    };
}
