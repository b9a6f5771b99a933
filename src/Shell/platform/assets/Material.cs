/*
 * Keeps a shader's inputs in separate dictionaries by property name, one for each kind of value.
 * The main texture and tint properties are shortcuts into those dictionaries under "_MainTex" and
 * "_Color", so a change made either way shows in both. Getters answer an unset name with a neutral
 * default and do not store it.
 */
namespace Shell.Platform;

/// <summary>A shader with its textures, colours and numbers.</summary>
public sealed class Material : Asset
{
    public Material(Shader shader) { Shader = shader; Name = shader?.Name ?? ""; }

    /// <summary>
    /// Copies the dictionary entries, so later sets on one material do not reach the other. The
    /// shader and the textures themselves stay shared: changing a texture's pixels shows in both.
    /// </summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        // Copies the override, not the resolved queue, so that a copy holding -1 still follows its
        // shader's queue.
        RenderQueueOverride = source.RenderQueueOverride;
        foreach (var p in source.TextureOffsets) TextureOffsets[p.Key] = p.Value;
        foreach (var p in source.TextureScales) TextureScales[p.Key] = p.Value;
        foreach (var p in source.Textures) Textures[p.Key] = p.Value;
        foreach (var p in source.Colors) Colors[p.Key] = p.Value;
        foreach (var p in source.Floats) Floats[p.Key] = p.Value;
    }

    public Shader Shader { get; set; }
    public Dictionary<string, Texture2D> Textures { get; } = new();
    public Dictionary<string, Color> Colors { get; } = new();
    public Dictionary<string, float> Floats { get; } = new();

    /// <summary>-1 means the shader's queue.</summary>
    public int RenderQueueOverride { get; set; } = -1;
    /// <summary>
    /// An override of 0 or more wins, then the shader's queue, then 3000 when there is no shader.
    /// Setting a negative number hands the choice back to the shader.
    /// </summary>
    public int RenderQueue { get => RenderQueueOverride >= 0 ? RenderQueueOverride : Shader?.RenderQueue ?? 3000; set => RenderQueueOverride = value; }

    public Dictionary<string, System.Numerics.Vector2> TextureOffsets { get; } = new();

    public Texture2D MainTexture { get => GetTexture("_MainTex"); set => Textures["_MainTex"] = value; }
    /// <summary>Where the main texture's sampling starts, in texture units (scrolling effects move it).</summary>
    public System.Numerics.Vector2 MainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }
    public Dictionary<string, System.Numerics.Vector2> TextureScales { get; } = new();
    /// <summary>How many times the main texture repeats across the surface (1, 1 by default).</summary>
    public System.Numerics.Vector2 MainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }
    public System.Numerics.Vector2 GetTextureScale(string name) => TextureScales.TryGetValue(name, out var s) ? s : System.Numerics.Vector2.One;
    public void SetTextureScale(string name, System.Numerics.Vector2 scale) => TextureScales[name] = scale;
    /// <summary>The tint ("_Color"), white unless set.</summary>
    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public System.Numerics.Vector2 GetTextureOffset(string name) => TextureOffsets.TryGetValue(name, out var o) ? o : System.Numerics.Vector2.Zero;
    public void SetTextureOffset(string name, System.Numerics.Vector2 offset) => TextureOffsets[name] = offset;
    /// <summary>
    /// Null means either that the name was never set or that null was stored under it.
    /// </summary>
    public Texture2D GetTexture(string name) => Textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture2D t) => Textures[name] = t;
    public Color GetColor(string name) => Colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetColor(string name, Color c) => Colors[name] = c;
    public float GetFloat(string name) => Floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float f) => Floats[name] = f;
    /// <summary>
    /// Tells a set value from a default: "_Color" reads as white before it is set, yet is reported
    /// here only afterwards. Offsets and scales do not count, and a texture stored as null does.
    /// </summary>
    public bool HasProperty(string name) => Textures.ContainsKey(name) || Colors.ContainsKey(name) || Floats.ContainsKey(name);
}
