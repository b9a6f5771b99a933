/*
 * Maps one JSON value to an object of a requested .NET type, recursing for the elements of arrays
 * and lists. Convert tries plain types first, then collections, then template objects through the
 * context, and last assets through the context's asset source. A value of the wrong shape throws
 * for the caller to log, while a name that finds nothing gives null.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Shell.Platform;

/// <summary>
/// Converts a settings value to a member's type: numbers, texts, booleans, enums (name or number),
/// vectors and colours (arrays, or "#RRGGBBAA" for colours), arrays and lists of these, assets by
/// name (a sprite as "atlas/sprite", and "atlas/*" for every sprite of an atlas in a sprite array)
/// and objects of the template as "#path".
/// </summary>
public static class TemplateValues
{
    /// <summary>
    /// Looks through one level of array or list, so List&lt;Transform&gt; counts as well as
    /// Transform. The applier uses the answer to decide what must be deferred.
    /// </summary>
    public static bool RefersToObjects(Type t)
    {
        var e = ElementType(t) ?? t;
        return typeof(SceneObject).IsAssignableFrom(e) || typeof(Component).IsAssignableFrom(e);
    }

    public static object Convert(JsonElement v, Type t, TemplateContext context)
    {
        // JSON null resets a member: 0 for an int, null for a class.
        if (v.ValueKind == JsonValueKind.Null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        // Other kinds keep their JSON spelling, so the number 12 becomes the text "12".
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        // Text is never true here, not even "true"; of the numbers, only 0 is false.
        if (t == typeof(bool)) return v.ValueKind == JsonValueKind.True || (v.ValueKind == JsonValueKind.Number && v.GetDouble() != 0);
        if (t == typeof(int)) return v.GetInt32();
        if (t == typeof(long)) return v.GetInt64();
        if (t == typeof(float)) return v.GetSingle();
        if (t == typeof(double)) return v.GetDouble();
        if (t == typeof(byte)) return v.GetByte();
        // Names match in any case. A number is converted without checking that the enum defines
        // it.
        if (t.IsEnum)
            return v.ValueKind == JsonValueKind.String ? Enum.Parse(t, v.GetString(), true) : Enum.ToObject(t, v.GetInt32());
        if (t == typeof(Vector2)) { var f = Floats(v, 2); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Floats(v, 3); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = Floats(v, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Color)) return ToColor(v);
        if (t == typeof(Color32)) return ToColor(v).ToColor32();

        var element = ElementType(t);
        if (element != null)
        {
            if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"expected an array for {t.Name}");
            var items = new List<object>();
            foreach (var item in v.EnumerateArray())
            {
                if (element == typeof(Sprite) && item.ValueKind == JsonValueKind.String && item.GetString().EndsWith("/*", StringComparison.Ordinal))
                    items.AddRange(AllSprites(context?.Assets, item.GetString()[..^2]));
                else
                    items.Add(Convert(item, element, context));
            }
            if (t.IsArray)
            {
                // The array is made only now because wildcards can make the item count differ from
                // the JSON length.
                var array = Array.CreateInstance(element, items.Count);
                for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
                return array;
            }
            var list = (IList)Activator.CreateInstance(t);
            foreach (var i in items) list.Add(i);
            return list;
        }

        // Relies on the tree being complete, since FindNode searches it by path. A path that leads
        // nowhere gives null without a warning.
        if (typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t))
        {
            var node = context?.FindNode(v.GetString());
            if (node == null) return null;
            if (t == typeof(SceneObject)) return node;
            if (typeof(Transform).IsAssignableFrom(t)) return node.Transform;
            return node.GetComponent(t);
        }

        if (typeof(Asset).IsAssignableFrom(t) || t == typeof(EngineObject) || t == typeof(object))
        {
            var name = v.GetString();
            // A member typed object or EngineObject says nothing about the kind of asset, so the
            // search asks for any Asset.
            var found = FindAsset(context?.Assets, name, t == typeof(object) || t == typeof(EngineObject) ? typeof(Asset) : t);
            if (found == null && !string.IsNullOrEmpty(name)) EngineLog.Warn($"Template: asset \"{name}\" ({t.Name}) not found");
            return found;
        }

        throw new FormatException($"settings of type {t.Name} are not supported");
    }

    /// <summary>
    /// Search order depends on the type: for shaders Shader.Find comes before the template's
    /// assets, while for meshes the assets come first and Primitives.Create is the fallback.
    /// </summary>
    public static Asset FindAsset(ITemplateAssetSource assets, string name, Type t)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (t == typeof(Sprite)) return FindSprite(assets, name);
        if (t == typeof(Texture2D)) return FindTexture(assets, name);
        if (t == typeof(Shader)) return Shader.Find(name) ?? assets?.FindAsset(name, t);
        if (t == typeof(Mesh)) return assets?.FindAsset(name, t) ?? Primitives.Create(name);
        // The engine's own meshes ("Quad", "Cube", …) are there for every template, as the built-in shaders are.
        if (t == typeof(Mesh)) return assets?.FindAsset(name, t) ?? Engine.Current?.Builtins.Load(name, t);
        return assets?.FindAsset(name, t);
    }

    /// <summary>A texture asset of that name, or the texture of an atlas of that name.</summary>
    public static Texture2D FindTexture(ITemplateAssetSource assets, string name)
    {
        if (assets == null || string.IsNullOrEmpty(name)) return null;
        // A texture wins when an atlas has the same name.
        return assets.FindAsset(name, typeof(Texture2D)) as Texture2D ?? (assets.FindAsset(name, typeof(SpriteAtlas)) as SpriteAtlas)?.Texture;
    }

    private static Sprite FindSprite(ITemplateAssetSource assets, string name)
    {
        if (assets == null) return null;
        // Splits at the last slash, so atlas names may contain slashes: "ui/icons/ok" is sprite
        // "ok" of atlas "ui/icons". A slash at the very start does not split.
        int slash = name.LastIndexOf('/');
        if (slash > 0)
            return (assets.FindAsset(name[..slash], typeof(SpriteAtlas)) as SpriteAtlas)?.GetSprite(name[(slash + 1)..]);
        // A bare sprite name: a texture of that name shown whole.
        var tex = assets.FindAsset(name, typeof(Texture2D)) as Texture2D;
        // Makes a new Sprite on each call, covering the whole texture with its pivot at the
        // centre.
        return tex == null ? null : new Sprite(name, tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f));
    }

    private static IEnumerable<object> AllSprites(ITemplateAssetSource assets, string atlasName)
    {
        if (assets?.FindAsset(atlasName, typeof(SpriteAtlas)) is not SpriteAtlas atlas)
        {
            EngineLog.Warn($"Template: atlas \"{atlasName}\" not found");
            return Array.Empty<object>();
        }
        // Ordinal order by name keeps the result independent of dictionary order, but "run10"
        // comes before "run2", so frame numbers need leading zeros.
        return atlas.Sprites.Values.OrderBy(s => s.Name, StringComparer.Ordinal);
    }

    /// <summary>
    /// Null means "not a collection". Only arrays and List&lt;T&gt; itself qualify, not interfaces
    /// such as IList&lt;T&gt;.
    /// </summary>
    internal static Type ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// The count must match exactly; nothing is padded or cut off.
    /// </summary>
    private static float[] Floats(JsonElement v, int n)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) throw new FormatException($"expected {n} numbers");
        var f = new float[n];
        int i = 0;
        foreach (var x in v.EnumerateArray()) f[i++] = x.GetSingle();
        return f;
    }

    private static Color ToColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHtml(v.GetString(), out var c) ? c : throw new FormatException("bad colour " + v.GetString());
        var a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (a.Length is not (3 or 4)) throw new FormatException("a colour needs 3 or 4 numbers");
        // Three numbers give an opaque colour: [1, 0, 0] becomes (1, 0, 0, 1).
        return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
    }

}
