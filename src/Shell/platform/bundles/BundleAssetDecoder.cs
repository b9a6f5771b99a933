/*
 * Decodes the bytes of one bundle entry according to its kind, and also encodes the atlas payload
 * it reads. AssetBundle calls Decode on the first load of a name and caches the result; an
 * exception or a null from here becomes a log line and a null asset there. Decoders may therefore
 * throw on malformed data. Templates, materials and scenes also receive the owning bundle, while
 * the other kinds are built from their bytes and name.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Shell.Platform;

/// <summary>Turns an entry's stored bytes into the engine object of its kind.</summary>
public static class BundleAssetDecoder
{
    /// <summary>
    /// For a font collection only the first face, index 0, is used. A kind without a case gives
    /// null, which the caller reports as unreadable.
    /// </summary>
    internal static Asset Decode(BundleEntry e, byte[] bytes, AssetBundle owner) => e.Kind switch
    {
        AssetKind.Text or AssetKind.Bytes => new TextAsset(e.Name, bytes),
        AssetKind.Texture => Texture2D.FromEncoded(e.Name, bytes) ?? throw new InvalidDataException("not an image"),
        AssetKind.SpriteAtlas => DecodeAtlas(e.Name, bytes),
        AssetKind.Font => new Font(e.Name, FontCollection.IsCollection(bytes) ? FontCollection.ExtractFace(bytes, 0) : bytes),
        AssetKind.Template => DecodeTemplate(e.Name, bytes, owner),
        AssetKind.Material => MaterialData.Decode(e.Name, bytes, owner),
        AssetKind.Shader => DecodeShader(e.Name, bytes),
        AssetKind.Scene => SceneAsset.Parse(e.Name, bytes, owner),
        AssetKind.Manifest => AssetBundleManifest.Parse(e.Name, bytes),
        _ => null,
    };

    /// <summary>Atlas payload: u32 PNG length, the PNG, then the sprite table as JSON.</summary>
    public static byte[] EncodeAtlas(byte[] png, byte[] spriteJson)
    {
        // With a 1000-byte PNG and 200 bytes of JSON the payload is 1204 bytes and the JSON starts
        // at 1004. The JSON needs no length of its own because it runs to the end.
        var result = new byte[4 + png.Length + spriteJson.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(result, (uint)png.Length);
        png.CopyTo(result, 4);
        spriteJson.CopyTo(result, 4 + png.Length);
        return result;
    }

    private static SpriteAtlas DecodeAtlas(string name, byte[] bytes)
    {
        if (bytes.Length < 4) throw new InvalidDataException("truncated atlas");
        uint pngLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes);
        // The check above keeps the right side from going negative, and passing this one means the
        // length fits the int casts below.
        if (pngLength > bytes.Length - 4) throw new InvalidDataException("truncated atlas image");
        var png = bytes.AsSpan(4, (int)pngLength).ToArray();
        var texture = Texture2D.FromEncoded(name, png) ?? throw new InvalidDataException("atlas image is not an image");
        var atlas = new SpriteAtlas(name, texture);
        using var doc = JsonDocument.Parse(bytes.AsMemory(4 + (int)pngLength));
        if (!doc.RootElement.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("atlas has no sprite table");
        foreach (var s in sprites.EnumerateArray())
        {
            var spriteName = s.GetProperty("name").GetString();
            // The rect is required, while a missing pivot falls back to the centre, the border to
            // zero and the pixels per unit to 100.
            var r = Floats(s, "rect", 4) ?? throw new InvalidDataException($"sprite \"{spriteName}\" has no rect");
            var pivot = Floats(s, "pivot", 2) ?? new[] { 0.5f, 0.5f };
            var border = Floats(s, "border", 4) ?? new float[4];
            float ppu = s.TryGetProperty("pixelsPerUnit", out var p) && p.ValueKind == JsonValueKind.Number ? p.GetSingle() : 100f;
            // Every sprite shares the one atlas texture, so destroying that texture affects them
            // all.
            atlas.Add(new Sprite(spriteName, texture, new Rect(r[0], r[1], r[2], r[3]), new Vector2(pivot[0], pivot[1]), ppu)
            {
                Border = new Vector4(border[0], border[1], border[2], border[3]),
            });
        }
        return atlas;
    }

    /// <summary>
    /// Gives null when the property is missing, is not an array or has another length, so a pivot
    /// of three numbers is treated like no pivot. A non-number inside an array of the right length
    /// throws instead.
    /// </summary>
    internal static float[] Floats(JsonElement obj, string property, int count)
    {
        if (!obj.TryGetProperty(property, out var a) || a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != count) return null;
        var result = new float[count];
        int i = 0;
        foreach (var v in a.EnumerateArray()) result[i++] = v.GetSingle();
        return result;
    }

    private static SceneTemplate DecodeTemplate(string name, byte[] bytes, AssetBundle owner)
    {
        // Parsed first because the asset source of the final template is made from the parsed root
        // together with the owning bundle.
        var parsed = SceneTemplate.Parse(name, bytes);
        return new SceneTemplate(name, parsed.Root, BundledTemplateAssets.Take(owner, parsed.Root));
    }

    /// <summary>
    /// Has an effect beyond its result: with a current engine, the shader is also registered there,
    /// after its fields are filled. Without a name in the JSON it takes the entry's name;
    /// non-string passes are dropped.
    /// </summary>
    private static Shader DecodeShader(string name, byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        var shaderName = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : name;
        var shader = new Shader(shaderName);
        if (root.TryGetProperty("renderQueue", out var q) && q.ValueKind == JsonValueKind.Number) shader.RenderQueue = q.GetInt32();
        if (root.TryGetProperty("passes", out var passes) && passes.ValueKind == JsonValueKind.Array)
            shader.PassSources = passes.EnumerateArray().Where(p => p.ValueKind == JsonValueKind.String).Select(p => p.GetString()).ToArray();
        // A loaded shader becomes findable by name, like the built-ins.
        Engine.Current?.Shaders.Add(shader);
        return shader;
    }
}
