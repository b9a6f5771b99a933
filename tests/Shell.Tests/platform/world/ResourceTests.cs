/*
 * Checks the loading of built-in assets from a package folder and the conversion of GB2312 text.
 * The first test writes a small Resources folder to a temporary directory and then loads from it
 * by path, letting a scene template pull in a material and the material a texture. The requested
 * type decides which file answers when several share a path.
 */
using System.Numerics;
using System.Text;

namespace Shell.Tests.Platform.World;

public class ResourceTests
{
    [Fact]
    public void Builtin_resources_are_found_by_path_without_extension_and_kept()
    {
        using var dir = new TempDir();
        using var driver = new HeadlessDriver(new EngineOptions { DataDir = dir.Combine("data"), PackageRoot = dir.Combine("package") });
        var root = dir.Combine("package", "Resources");
        Directory.CreateDirectory(Path.Combine(root, "Model"));
        Directory.CreateDirectory(Path.Combine(root, "Textures"));
        // This image and the material below share the path "Textures/dot", so only the type asked
        // for tells them apart.
        File.WriteAllBytes(Path.Combine(root, "Textures", "dot.png"), Png1x1());
        File.WriteAllText(Path.Combine(root, "Textures", "dot.mat"), """{ "shader": "Unlit/Texture", "mainTexture": "Textures/dot", "renderQueue": 2100, "mainTextureScale": [4, 2] }""");
        File.WriteAllText(Path.Combine(root, "Model", "npc.json"), """
            { "name": "npc", "components": [
                { "type": "MeshFilter", "settings": { "SharedMesh": "Cube" } },
                { "type": "MeshRenderer", "settings": { "SharedMaterial": "Textures/dot" } },
                { "type": "BoxCollider", "settings": { "Size": [1, 2, 1] } } ] }
            """);
        File.WriteAllText(Path.Combine(root, "notes.txt"), "hello");
        // Lies beside the Resources folder, just where "../secret" would lead, so the null
        // expected below is not due to a missing file.
        File.WriteAllText(dir.Combine("package", "secret.txt"), "outside");

        var template = BuiltinAssets.Load<SceneTemplate>("Model/npc");
        Assert.NotNull(template);
        var npc = template.Instantiate();
        // A cube has 6 faces with 4 vertices each, 24 in all, which shows that the name "Cube" was
        // resolved to a mesh.
        Assert.Equal(24, npc.GetComponent<MeshFilter>().SharedMesh.VertexCount);
        var material = npc.GetComponent<MeshRenderer>().SharedMaterial;
        Assert.Equal((2100, new Vector2(4, 2)), (material.RenderQueue, material.MainTextureScale));
        // Being the same object, not just an equal one, shows that the material's texture and a
        // direct load share one kept copy.
        Assert.Same(BuiltinAssets.Load<Texture2D>("Textures/dot"), material.MainTexture);
        Assert.Equal(new Vector3(1, 2, 1), npc.GetComponent<BoxCollider>().Size);
        Assert.Equal("hello", BuiltinAssets.Load<TextAsset>("notes").Text);
        Assert.IsType<Texture2D>(BuiltinAssets.Load("Textures/dot"));     // any kind: the first that exists
        Assert.IsType<Material>(BuiltinAssets.Load<Material>("Textures/dot"));
        Assert.Same(BuiltinAssets.Load<TextAsset>("notes"), BuiltinAssets.Load<TextAsset>("notes"));
        Assert.Null(BuiltinAssets.Load<TextAsset>("../secret"));            // nothing outside the folder
        Assert.Null(BuiltinAssets.Load("Model/none"));
        Assert.Null(BuiltinAssets.Load<Texture2D>("notes"));                 // exists, but not as that kind
    }

    [Fact]
    public void Gb2312_text_decodes()
    {
        // "地图=1,城镇=2" as a GB2312 design file holds it
        var bytes = new byte[] { 0xB5, 0xD8, 0xCD, 0xBC, 0x3D, 0x31, 0x2C, 0xB3, 0xC7, 0xD5, 0xF2, 0x3D, 0x32 };
        // Each Chinese character takes two bytes and each ASCII character one: 4 × 2 + 5 = 13
        // bytes.
        Assert.Equal("地图=1,城镇=2", TextEncodings.DecodeGb2312(bytes));
        Assert.Equal(bytes, TextEncodings.Gb2312.GetBytes("地图=1,城镇=2"));
        // Makes sure the sample can tell the encodings apart: read as UTF-8, the same bytes give
        // other text.
        Assert.NotEqual("地图=1,城镇=2", Encoding.UTF8.GetString(bytes));
    }

    /// <summary>
    /// Kept in the code so that the test needs no image file beside it.
    /// </summary>
    private static byte[] Png1x1() => Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");
}
