/*
 * Turns one source file into the bytes a bundle stores and refuses files the game could not use.
 * TryClassify picks kind and name from the file's ending; Encode then reads the file through the
 * SourceView and checks or rewrites it according to that kind. Some assets pull in further files:
 * an atlas takes its texture, a shader its program texts. An atlas reports the texture it took
 * through "consumed", so that the caller does not pack it a second time. Problems are raised as
 * PackException with the file's path in front.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Shell.Platform;

namespace Packer;

/// <summary>How a source file becomes a bundle asset: its kind from the extension, its name, its stored bytes.</summary>
public static class AssetFiles
{
    // Longer suffixes first: "x.prefab.json" is a template, "x.json" a text.
    private static readonly (string Suffix, AssetKind Kind)[] Suffixes =
    {
        (".prefab.json", AssetKind.Template),
        (".atlas.json", AssetKind.SpriteAtlas),
        (".mat.json", AssetKind.Material),
        (".shader.json", AssetKind.Shader),
        (".scene.json", AssetKind.Scene),
        (FillerAsset.Suffix, AssetKind.Bytes),
        (".png", AssetKind.Texture),
        (".ttf", AssetKind.Font),
        (".otf", AssetKind.Font),
        (".ttc", AssetKind.Font),
        (".bytes", AssetKind.Bytes),
        (".txt", AssetKind.Text),
        (".lua", AssetKind.Text),
        (".json", AssetKind.Text),
        (".xml", AssetKind.Text),
        (".csv", AssetKind.Text),
    };

    /// <summary>
    /// Follows the table, so the error for an unknown file lists a new suffix as soon as it is
    /// added there.
    /// </summary>
    public static string KnownSuffixes => string.Join(" ", Suffixes.Select(s => s.Suffix));

    /// <summary>
    /// The first suffix in table order wins, which is why the order matters: "hero.atlas.json"
    /// gives SpriteAtlas and "hero", but would be a Text named "hero.atlas" if ".json" stood
    /// earlier. On false the name is null and the kind is just the enum's default, so neither may
    /// be used.
    /// </summary>
    public static bool TryClassify(string path, out AssetKind kind, out string name)
    {
        var file = Path.GetFileName(path);
        foreach (var (suffix, k) in Suffixes)
        {
            // The strict ">" demands at least one character before the suffix, so a file called
            // just ".png" is not an asset with an empty name.
            if (file.Length > suffix.Length && file.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
            {
                kind = k;
                // The suffix matches in any case, but the name keeps the case of the file:
                // "Hero.PNG" becomes "Hero".
                name = file[..^suffix.Length];
                return true;
            }
        }
        kind = default;
        name = null;
        return false;
    }

    /// <summary>The bytes stored for an asset; checks the file so that a bad one fails the build, not the game.</summary>
    public static byte[] Encode(SourceView view, string path, AssetKind kind, int collectionFace, out string consumed)
    {
        // The readers reject a value of the wrong JSON type (a fractional layer, a text where numbers
        // belong) with these; the build names the file instead of crashing.
        try { return EncodeChecked(view, path, kind, collectionFace, out consumed); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException or JsonException)
        {
            // InvalidDataException is not among the types caught above, so EncodeChecked has to
            // turn it into a PackException itself wherever a parser may throw it. A new call that
            // can throw it needs the same treatment.
            throw new PackException($"{path}: {e.Message}");
        }
    }

    private static byte[] EncodeChecked(SourceView view, string path, AssetKind kind, int collectionFace, out string consumed)
    {
        // Stays null for all kinds but an atlas, which tells the caller that no other source file
        // was used up.
        consumed = null;
        var bytes = view.Read(path, null);
        // Must come before the switch: a filler file is classed as Bytes, so the default case
        // would store its source text instead of the generated content.
        if (FillerAsset.Is(path)) return FillerAsset.Generate(bytes, path);
        switch (kind)
        {
            case AssetKind.Texture:
                // Called for its check alone; the size is dropped and the image is stored
                // unchanged.
                PngSize(bytes, path);
                return bytes;
            case AssetKind.Font:
                // A single font is stored as it is. From a collection just one face is kept,
                // picked by the bundle's "collectionFace".
                if (!FontCollection.IsCollection(bytes)) return bytes;
                try { return FontCollection.ExtractFace(bytes, collectionFace); }
                catch (InvalidDataException e) { throw new PackException($"{path}: {e.Message}"); }
            case AssetKind.Template:
                // The minified bytes, not the source, go through the parser, so the check sees
                // exactly what will be stored. The parsed template itself is thrown away.
                var minified = Minify(bytes, path);
                try { SceneTemplate.Parse(Path.GetFileName(path), minified); }
                catch (InvalidDataException e) { throw new PackException($"{path}: {e.Message}"); }
                return minified;
            case AssetKind.Scene:
                var scene = Minify(bytes, path);
                using (var doc = JsonDocument.Parse(scene))
                {
                    // A root that is not an object makes TryGetProperty throw
                    // InvalidOperationException, which Encode turns into a PackException. An empty
                    // "roots" list passes.
                    if (!doc.RootElement.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
                        throw new PackException($"{path}: a scene needs a \"roots\" list");
                    // Each root is parsed only to provoke its errors; the stored scene is the
                    // minified JSON.
                    try { foreach (var r in roots.EnumerateArray()) TemplateNode.Parse(r); }
                    catch (InvalidDataException e) { throw new PackException($"{path}: {e.Message}"); }
                }
                return scene;
            case AssetKind.Material:
            case AssetKind.Shader:
                var stored = Minify(bytes, path);
                // Has to run before InlinePasses, which relies on the root being an object.
                CheckMaterialOrShader(stored, path, kind);
                return kind == AssetKind.Shader ? InlinePasses(view, path, stored) : stored;
            case AssetKind.SpriteAtlas:
                return EncodeAtlas(view, path, bytes, out consumed);
            // Texts and raw bytes are stored unchanged and unchecked.
            default:
                return bytes;
        }
    }

    /// <summary>"x.atlas.json": {"texture": "x.png", "sprites": [{"name", "rect": [x, y, w, h] from the lower-left, "pivot", "border"}]}.</summary>
    private static byte[] EncodeAtlas(SourceView view, string path, byte[] json, out string texturePath)
    {
        // GetDirectoryName gives the platform's own separator, while paths in the source view use
        // '/'.
        var dir = Path.GetDirectoryName(path)!.Replace(Path.DirectorySeparatorChar, '/');
        using var doc = SourceJson.Parse(json, path);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new PackException($"{path}: an atlas must hold an object");
        if (!root.TryGetProperty("texture", out var t) || t.ValueKind != JsonValueKind.String) throw new PackException($"{path}: an atlas needs \"texture\"");
        // The name is taken relative to the atlas's own folder. The combined path is also what the
        // caller receives as "consumed" and compares with its source paths, so it must keep the
        // same form.
        texturePath = view.Combine(dir, t.GetString(), path);
        var png = view.Read(texturePath, "texture of " + path);
        // The size is needed before the sprites, since each rect is measured against it.
        var (w, h) = PngSize(png, texturePath);
        if (!root.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Array) throw new PackException($"{path}: an atlas needs \"sprites\"");
        // Ordinal, so "Icon" and "icon" may stand side by side in one atlas, unlike asset names
        // within a bundle.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var ms = new MemoryStream();
        // The writer must be disposed before ms is read below, because disposing flushes its last
        // buffered bytes. Only the properties written here reach the bundle; others in a sprite
        // are dropped.
        using (var writer = new Utf8JsonWriter(ms))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("sprites");
            foreach (var s in sprites.EnumerateArray())
            {
                if (s.ValueKind != JsonValueKind.Object) throw new PackException($"{path}: a sprite must be an object");
                var name = s.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : throw new PackException($"{path}: a sprite has no name");
                if (!names.Add(name)) throw new PackException($"{path}: duplicate sprite name \"{name}\"");
                var r = Numbers(s, "rect", 4, path, name) ?? throw new PackException($"{path}: sprite \"{name}\" has no rect");
                // Touching the edge is allowed. In a 64x32 texture the rect [48, 0, 16, 32]
                // passes, as 48 + 16 = 64, while [49, 0, 16, 32] reaches 65 and fails. Zero width
                // or height is refused too.
                if (r[0] < 0 || r[1] < 0 || r[2] <= 0 || r[3] <= 0 || r[0] + r[2] > w || r[1] + r[3] > h)
                    throw new PackException($"{path}: sprite \"{name}\" lies outside the {w}x{h} texture");
                writer.WriteStartObject();
                writer.WriteString("name", name);
                WriteNumbers(writer, "rect", r);
                // A sprite without a pivot gets its centre. The default is written out, so stored
                // sprites always carry one.
                WriteNumbers(writer, "pivot", Numbers(s, "pivot", 2, path, name) ?? new[] { 0.5, 0.5 });
                // An absent border is left out of the stored JSON instead of being written as
                // zeros.
                if (Numbers(s, "border", 4, path, name) is { } border) WriteNumbers(writer, "border", border);
                if (s.TryGetProperty("pixelsPerUnit", out var ppu) && ppu.ValueKind == JsonValueKind.Number) writer.WriteNumber("pixelsPerUnit", ppu.GetDouble());
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return BundleAssetDecoder.EncodeAtlas(png, ms.ToArray());
    }

    /// <summary>
    /// Null means the property is absent, and the caller decides what that means: an error for
    /// "rect", a default for "pivot", nothing for "border". A property that is there but misshapen,
    /// a JSON null included, throws.
    /// </summary>
    private static double[] Numbers(JsonElement e, string property, int count, string path, string sprite)
    {
        if (!e.TryGetProperty(property, out var a)) return null;
        // The array test must come first, because GetArrayLength and EnumerateArray throw on any
        // other kind.
        if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != count || a.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new PackException($"{path}: sprite \"{sprite}\" \"{property}\" must be {count} numbers");
        return a.EnumerateArray().Select(x => x.GetDouble()).ToArray();
    }

    /// <summary>
    /// The writer must be inside an open object, as the array is written as a named property.
    /// </summary>
    private static void WriteNumbers(Utf8JsonWriter w, string name, double[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// A shader's "passes" name fragment program files (relative to the shader file; a sub-folder keeps
    /// them out of the bundle's own assets); the stored shader carries their texts in that order.
    /// </summary>
    private static byte[] InlinePasses(SourceView view, string path, byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        // A shader without passes keeps its minified bytes as they are.
        if (!root.TryGetProperty("passes", out var passes)) return json;
        if (passes.ValueKind != JsonValueKind.Array || passes.EnumerateArray().Any(p => p.ValueKind != JsonValueKind.String))
            throw new PackException($"{path}: \"passes\" must list program files");
        var dir = Path.GetDirectoryName(path)!.Replace(Path.DirectorySeparatorChar, '/');
        // The second argument makes invalid bytes throw. The default decoder would put replacement
        // characters into the program and the build would pass.
        var utf8 = new System.Text.UTF8Encoding(false, true);
        var ms = new MemoryStream();
        // The relaxed encoder leaves characters such as '<', '>' and '&' unescaped, which are
        // common in program text; the parsed value is the same either way.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var p in root.EnumerateObject())
            {
                // Other properties are copied in their order and "passes" is replaced in place, so
                // the output order follows the source.
                if (p.Name != "passes") { p.WriteTo(w); continue; }
                w.WriteStartArray("passes");
                foreach (var file in passes.EnumerateArray())
                {
                    // Resolved against the shader's folder: "fx/blur.frag" named in
                    // "bundles/ui/glow.shader.json" is looked up under "bundles/ui/".
                    var source = view.Combine(dir, file.GetString(), path);
                    string text;
                    try { text = utf8.GetString(view.Read(source, "pass of " + path)); }
                    catch (System.Text.DecoderFallbackException) { throw new PackException($"{source}: a program must be UTF-8 text"); }
                    if (string.IsNullOrWhiteSpace(text)) throw new PackException($"{source}: the program is empty");
                    // Line ends are made uniform, so a checkout with CRLF gives the same bundle
                    // bytes as one with LF.
                    w.WriteStringValue(text.Replace("\r\n", "\n"));
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>The loader skips a value of the wrong type without a word, so the build refuses it.</summary>
    private static void CheckMaterialOrShader(byte[] json, string path, AssetKind kind)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new PackException($"{path}: must hold an object");
        // Absent properties pass; only one that is present with the wrong type is an error.
        void Expect(string property, JsonValueKind valueKind, string what)
        {
            if (root.TryGetProperty(property, out var v) && v.ValueKind != valueKind) throw new PackException($"{path}: \"{property}\" must be {what}");
        }
        // Also lets an absent property pass. An empty map is fine, but one wrong value refuses the
        // whole file.
        void ExpectMap(string property, Func<JsonElement, bool> valueOk, string what)
        {
            if (!root.TryGetProperty(property, out var v)) return;
            if (v.ValueKind != JsonValueKind.Object || v.EnumerateObject().Any(p => !valueOk(p.Value)))
                throw new PackException($"{path}: \"{property}\" must map names to {what}");
        }
        // TryGetInt32 throws on anything but a number, so the kind is tested first. It returns
        // false for a fraction: 3000 passes, 3000.5 does not.
        if (root.TryGetProperty("renderQueue", out var q) && (q.ValueKind != JsonValueKind.Number || !q.TryGetInt32(out _)))
            throw new PackException($"{path}: \"renderQueue\" must be a whole number");
        // For a shader the check ends with the name; the shape of its "passes" is tested in
        // InlinePasses.
        if (kind == AssetKind.Shader)
        {
            Expect("name", JsonValueKind.String, "a text");
            return;
        }
        Expect("shader", JsonValueKind.String, "a text");
        ExpectMap("textures", v => v.ValueKind == JsonValueKind.String, "texture names");
        // The kind test guards GetString, which throws on a number or an object.
        ExpectMap("colors", v => v.ValueKind == JsonValueKind.String && Color.TryParseHtml(v.GetString(), out _), "colours (\"#RRGGBBAA\")");
        ExpectMap("floats", v => v.ValueKind == JsonValueKind.Number, "numbers");
    }

    /// <summary>
    /// Reads the size from the header without decoding the image, so damage further into the file
    /// goes unnoticed here.
    /// </summary>
    public static (int Width, int Height) PngSize(byte[] png, string path)
    {
        ReadOnlySpan<byte> sig = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        // A PNG opens with an 8-byte signature, then a chunk length (4 bytes) and the chunk type
        // at offset 12. Width follows at 16 and height at 20, both big-endian, so 24 bytes are the
        // least needed.
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(sig) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw new PackException($"{path}: not a PNG image");
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16)), (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20)));
    }

    /// <summary>Comments and spacing go; the same JSON always gives the same bytes.</summary>
    public static byte[] Minify(byte[] bytes, string path)
    {
        using var doc = SourceJson.Parse(bytes, path);
        var ms = new MemoryStream();
        // The writer puts in no indentation, and its disposal flushes the rest into ms before
        // ToArray.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            doc.RootElement.WriteTo(w);
        return ms.ToArray();
    }
}
