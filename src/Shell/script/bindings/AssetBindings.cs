/*
 * Describes the asset types to the script side as tables of names and lambdas. Loading the
 * assembly runs Register, which hands Bind to the catalogue; the entries come into being when Bind
 * is called with a binding set. The quoted names are what scripts use, so renaming one breaks
 * scripts without a compile error.
 */
using System.Runtime.CompilerServices;
using Shell.Platform.Lua;

namespace Shell.Script;

/// <summary>Textures, materials, shaders, sprites, atlases and text assets for scripts.</summary>
internal static class AssetBindings
{
    /// <summary>
    /// A module initializer must be static, parameterless and return void, so the binding set
    /// arrives later as Bind's argument.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => BindingCatalog.Add(Bind);

    private static void Bind(BindingSet b)
    {
        b.Class<Asset>("Asset")
            .Prop("Name", a => a.Name, (a, v) => a.Name = v);

        // Width and Height have a getter and no setter, so a script picks the size in the
        // constructor call.
        b.Class<Texture2D>("Texture2D")
            .Ctor(Overloads.Func<int, int, Texture2D>((w, h) => new Texture2D(w, h)))
            .Prop("Width", t => t.Width)
            .Prop("Height", t => t.Height);

        b.Class<Shader>("Shader")
            .Static("Find", Overloads.Func<string, Shader>(Shader.Find))
            .Prop("RenderQueue", s => s.RenderQueue, (s, v) => s.RenderQueue = v);

        // Both constructors take one argument, so the argument's type, Shader or Material, is what
        // tells them apart.
        b.Class<Material>("Material")
            .Ctor(Overloads.Func<Shader, Material>(s => new Material(s)))
            .Ctor(Overloads.Func<Material, Material>(m => new Material(m)))
            .Prop("Shader", m => m.Shader, (m, v) => m.Shader = v)
            .Prop("RenderQueue", m => m.RenderQueue, (m, v) => m.RenderQueue = v)
            .Prop("MainTexture", m => m.MainTexture, (m, v) => m.MainTexture = v)
            .Fn<string, Texture2D>("GetTexture", (m, n) => m.GetTexture(n))
            .Do<string, Texture2D>("SetTexture", (m, n, t) => m.SetTexture(n, t))
            .Fn<string, Color>("GetColor", (m, n) => m.GetColor(n))
            .Do<string, Color>("SetColor", (m, n, c) => m.SetColor(n, c))
            .Fn<string, float>("GetFloat", (m, n) => m.GetFloat(n))
            .Do<string, float>("SetFloat", (m, n, f) => m.SetFloat(n, f))
            .Fn<string, bool>("HasProperty", (m, n) => m.HasProperty(n));

        b.Class<Sprite>("Sprite")
            .Prop("Texture", s => s.Texture)
            .Prop("Rect", s => s.Rect)
            .Prop("Pivot", s => s.Pivot)
            .Prop("PixelsPerUnit", s => s.PixelsPerUnit);

        b.Class<SpriteAtlas>("SpriteAtlas")
            .Prop("Texture", a => a.Texture)
            .Prop("SpriteCount", a => a.SpriteCount)
            .Fn<string, Sprite>("GetSprite", (a, n) => a.GetSprite(n));

        b.Class<TextAsset>("TextAsset")
            .Prop("Text", t => t.Text)
            .Prop("Bytes", t => t.Bytes);
    }
}
