/*
 * Builds asset bundles in memory with BundleWriter, opens them through AssetBundle and checks what
 * comes back, for sound input and for damaged bytes. Tests for the dependency manifest, the script
 * mask and the splitting of font collections sit alongside. xUnit makes a new instance for each
 * test case, so a case gets its own temporary folder and headless driver, with error lines
 * collected in kit.Errors. Dispose then unloads whatever bundles are still open. FontFixtures at
 * the end lays out a tiny font collection by hand and reads the tables of a split face back.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Text;

namespace Shell.Tests.Content;

public sealed class BundleTests : IDisposable
{
    private readonly ContentTestKit kit = new();
    private readonly HeadlessDriver driver;

    public BundleTests() { driver = kit.Driver(); }

    public void Dispose()
    {
        // The loaded bundles are reached through a static call and do not belong to this instance,
        // so a test need not close its own. They go first, while the driver and the folder still
        // exist.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        driver.Dispose();
        kit.Dispose();
    }

    private static byte[] Json(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Holds one asset of each of eight kinds; scenes and manifests have tests of their own below.
    /// The names matter: the material refers to "pic" by name, and the expected name list in the
    /// round-trip test depends on them.
    /// </summary>
    internal static byte[] SampleBundle()
    {
        var w = new BundleWriter("ui/sample.ab");
        w.Add("readme", AssetKind.Text, Json("文字 text"));
        w.Add("blob", AssetKind.Bytes, new byte[] { 0, 1, 2, 255 });
        w.Add("pic", AssetKind.Texture, ContentTestKit.Png4x2);
        // The atlas payload packs the image and the sprite list together. The 4x2 picture is split
        // in two halves: red takes x 0 to 2 and sets a pivot, blue takes x 2 to 4 and sets a
        // border.
        w.Add("icons", AssetKind.SpriteAtlas, BundleAssetDecoder.EncodeAtlas(ContentTestKit.Png4x2,
            Json("""{"sprites":[{"name":"red","rect":[0,0,2,2],"pivot":[0,1]},{"name":"blue","rect":[2,0,2,2],"border":[1,0,1,0]}]}""")));
        // The first four bytes are the version mark of a single TrueType font, not the "ttcf" of a
        // collection, so the payload comes back at its full six bytes.
        w.Add("face", AssetKind.Font, new byte[] { 0, 1, 0, 0, 9, 9 });
        w.Add("Panel", AssetKind.Template, Json("""{"name":"Panel","children":[{"name":"Child"}]}"""));
        // "_MainTex" names another asset of the same bundle, so loading the material has to
        // resolve "pic" through the bundle.
        w.Add("mat", AssetKind.Material, Json("""{"shader":"UI/Gray","textures":{"_MainTex":"pic"},"colors":{"_Color":"#FF000080"},"floats":{"_Cut":0.5},"renderQueue":3100}"""));
        w.Add("glow", AssetKind.Shader, Json("""{"name":"Custom/Glow","renderQueue":3500}"""));
        return w.ToArray();
    }

    [Fact]
    public void Every_kind_round_trips()
    {
        var b = AssetBundle.LoadFromMemory(SampleBundle(), "sample");
        Assert.NotNull(b);
        Assert.Equal("ui/sample.ab", b.BundleName);
        Assert.False(b.IsStreamedSceneAssetBundle);
        // Names come back in ordinal order and not in the order they were added, which is why the
        // capital P of "Panel" sorts before "blob".
        Assert.Equal(new[] { "Panel", "blob", "face", "glow", "icons", "mat", "pic", "readme" }, b.GetAllAssetNames());

        Assert.Equal("文字 text", b.LoadAsset<TextAsset>("readme").Text);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, b.LoadAsset<TextAsset>("blob").Bytes);
        var pic = b.LoadAsset<Texture2D>("pic");
        Assert.Equal((4, 2), (pic.Width, pic.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, pic.Pixels[..4]);

        var atlas = b.LoadAsset<SpriteAtlas>("icons");
        Assert.Equal(2, atlas.SpriteCount);
        Assert.Equal(new Rect(2, 0, 2, 2), atlas.GetSprite("blue").Rect);
        Assert.Equal(new System.Numerics.Vector2(0, 1), atlas.GetSprite("red").Pivot);
        // X is the first of the four border numbers, here the leading 1 of [1,0,1,0].
        Assert.Equal(1f, atlas.GetSprite("blue").Border.X);

        Assert.Equal(6, b.LoadAsset<Font>("face").Data.Length);
        Assert.Equal("Child", b.LoadAsset<SceneTemplate>("Panel").Root.Children[0].Name);

        var mat = b.LoadAsset<Material>("mat");
        Assert.Equal("UI/Gray", mat.Shader.Name);
        // The material shares the texture loaded above instead of decoding a second copy, so both
        // ways to the picture give one object.
        Assert.Same(pic, mat.MainTexture);
        Assert.Equal(3100, mat.RenderQueue);
        Assert.Equal(0.5f, mat.GetFloat("_Cut"));

        Assert.Equal("Custom/Glow", b.LoadAsset<Shader>("glow").Name);
        // Shader.Find goes by the name inside the shader's JSON, "Custom/Glow", while the bundle
        // goes by the asset name "glow". The line above has already loaded the shader.
        Assert.Same(b.LoadAsset("glow"), Shader.Find("Custom/Glow"));

        // Loading again gives the same object; case is forgiven; the wrong kind gives nothing.
        Assert.Same(pic, b.LoadAsset("PIC"));
        Assert.Null(b.LoadAsset<Font>("pic"));
        Assert.Null(b.LoadAsset("pic", AssetKind.Bytes));
        Assert.Null(b.LoadAsset("none"));
        // Text and Bytes assets both count as text assets here, and they come in name order.
        Assert.Equal(new[] { "blob", "readme" }, b.LoadAllTextAssets().Select(t => t.Name));
    }

    [Fact]
    public void Writer_output_does_not_depend_on_insertion_order()
    {
        // The same two entries go in as b, a and then as a, b. Equal bytes show that the writer
        // orders the entries itself, which repeatable builds depend on.
        var a = new BundleWriter("x.ab");
        a.Add("b", AssetKind.Text, Json("2"));
        a.Add("a", AssetKind.Text, Json("1"));
        var c = new BundleWriter("x.ab");
        c.Add("a", AssetKind.Text, Json("1"));
        c.Add("b", AssetKind.Text, Json("2"));
        Assert.Equal(a.ToArray(), c.ToArray());
        // A name can be taken once per bundle: a second "a" is refused even with another kind and
        // no content.
        Assert.False(c.TryAdd("a", AssetKind.Bytes, Array.Empty<byte>()));
    }

    [Fact]
    public void Unload_with_and_without_loaded_objects()
    {
        var keep = AssetBundle.LoadFromMemory(SampleBundle());
        var text = keep.LoadAsset<TextAsset>("readme");
        keep.Unload(false);
        // The reference itself is not null, since a method is called on it two lines down. The ==
        // here is the type's own operator, which reports an unloaded bundle as null, so
        // Assert.Null would not do the same job.
        Assert.True(keep == null);
        Assert.True(text != null);
        Assert.Null(keep.LoadAsset("readme"));
        Assert.DoesNotContain(keep, AssetBundle.GetAllLoadedAssetBundles());

        var drop = AssetBundle.LoadFromMemory(SampleBundle());
        var atlas = drop.LoadAsset<SpriteAtlas>("icons");
        var sprite = atlas.GetSprite("red");
        drop.Unload(true);
        Assert.True(atlas == null);
        // Unload(true) reaches past the asset that was loaded: the sprite handed out by the atlas
        // and the atlas texture count as destroyed too.
        Assert.True(sprite == null);
        Assert.True(atlas.Texture == null);
    }

    /// <summary>
    /// Each row is a label and the bytes to open. The label doubles as the bundle name, so the test
    /// can look for it in the log line. Most rows damage a well-formed bundle in one place, so that
    /// one check of the reader has to catch it.
    /// </summary>
    public static IEnumerable<object[]> BadBytes()
    {
        var good = SampleBundle();
        yield return new object[] { "null", null };
        yield return new object[] { "empty", Array.Empty<byte>() };
        yield return new object[] { "magic only", Encoding.ASCII.GetBytes("SHBN") };
        yield return new object[] { "a PNG", ContentTestKit.Png4x2 };
        yield return new object[] { "truncated", good[..(good.Length - 10)] };
        var version = (byte[])good.Clone();
        // The version follows the four magic bytes, so index 4 is its low byte.
        version[4] = 9;
        yield return new object[] { "future version", version };
        var rnd = new byte[4096];
        // The fixed seed gives the same bytes on every run.
        new Random(3).NextBytes(rnd);
        "SHBN"u8.CopyTo(rnd);
        // With the magic and version 1 in place the header passes, and the refusal has to come
        // from reading the random body.
        rnd[4] = 1; rnd[5] = 0;
        yield return new object[] { "random body", rnd };
        var w = new BundleWriter("k.ab");
        w.Add("a", AssetKind.Text, Json("x"));
        var kind = w.ToArray();
        // The last 'a' is the entry's one-letter name, because the payload is "x" and the 'a' in
        // "k.ab" comes earlier. The byte right after the name is the kind.
        kind[Array.LastIndexOf(kind, (byte)'a') + 1] = 77;
        yield return new object[] { "unknown kind", kind };
        var huge = w.ToArray();
        // After the name come one kind byte and four more bytes, so the length field starts six
        // bytes past the 'a'. A million bytes reach far beyond the end of this small bundle.
        BinaryPrimitives.WriteUInt32LittleEndian(huge.AsSpan(Array.LastIndexOf(huge, (byte)'a') + 6), 1_000_000);
        yield return new object[] { "length past the end", huge };
        var many = w.ToArray();
        // The entry count follows the 8-byte header, the 2-byte name length and the name: 8 + 2 +
        // 4 = 14. A count of 900,000 cannot fit in the few bytes that follow.
        BinaryPrimitives.WriteUInt32LittleEndian(many.AsSpan(8 + 2 + "k.ab".Length), 900_000);
        yield return new object[] { "more entries than bytes", many };
    }

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Bad_bytes_give_no_bundle_and_one_log_line(string what, byte[] bytes)
    {
        var b = AssetBundle.LoadFromMemory(bytes, what);
        Assert.Null(b);
        // Single fails on zero lines and on two, so a refused bundle has to be reported exactly
        // once.
        var line = Assert.Single(kit.Errors);
        Assert.StartsWith("AssetBundle open failed: " + what, line);
    }

    [Fact]
    public void An_asset_whose_bytes_are_broken_loads_as_nothing_with_a_log_line()
    {
        var w = new BundleWriter("bad.ab");
        // The four payloads are no PNG, JSON cut off short, a sprite without a name, and an array
        // where an object belongs. The container around them is well formed, so the bundle opens
        // and the failure shows up in LoadAsset.
        w.Add("pic", AssetKind.Texture, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 });
        w.Add("tpl", AssetKind.Template, Json("{\"children\":3"));
        w.Add("atlas", AssetKind.SpriteAtlas, BundleAssetDecoder.EncodeAtlas(ContentTestKit.Png4x2, Json("""{"sprites":[{"rect":[0,0,1,1]}]}""")));
        w.Add("mat", AssetKind.Material, Json("[1,2]"));
        var b = AssetBundle.LoadFromMemory(w.ToArray());
        foreach (var name in new[] { "pic", "tpl", "atlas", "mat" }) Assert.Null(b.LoadAsset(name));
        Assert.Equal(4, kit.Errors.Count(e => e.Contains("could not be read")));
    }

    /// <summary>
    /// Loads a bundle from within a sequence, as game code would. Done is set last, so once it is
    /// true Result has its final value.
    /// </summary>
    private sealed class Opener : Component
    {
        public string Path;
        public AssetBundle Result;
        public bool Done;
        public IEnumerator Open()
        {
            var r = AssetBundle.LoadFromFileAsync(Path);
            // The sequence pauses here until the request is finished; reading the bundle comes
            // after that.
            yield return r;
            Result = r.AssetBundle;
            Done = true;
        }
    }

    [Fact]
    public void Opens_from_a_file_without_blocking_and_tells_a_scene_bundle()
    {
        var w = new BundleWriter("scenes/town.ab", isScene: true);
        w.Add("Town", AssetKind.Scene, Json("""{"roots":[{"name":"Ground","layer":"Hero"},{"name":"Sky","active":false}]}"""));
        var path = kit.Write("town.ab", w.ToArray());
        var o = new SceneObject("opener").AddComponent<Opener>();
        o.Path = path;
        o.StartSequence(o.Open());
        // Starting the sequence runs it up to its first yield, so Done being false shows that the
        // call returned before the bundle was there.
        Assert.False(o.Done);
        // The sequence moves on only while frames are stepped; the ten seconds keep a load that
        // hangs from hanging the test run.
        Assert.True(driver.StepUntilReal(() => o.Done, TimeSpan.FromSeconds(10)));
        Assert.True(o.Result.IsStreamedSceneAssetBundle);
        Assert.Equal(new[] { "Town" }, o.Result.GetAllScenePaths());

        o.Result.LoadAsset<SceneAsset>("Town").Load();
        Assert.Equal("Town", driver.Engine.ActiveSceneName);
        // The layer is given by name in the JSON, "Hero", and arrives as its number, 8.
        Assert.Equal(8, SceneObject.Find("Ground").Layer);
        Assert.False(SceneObject.Find("Sky").ActiveSelf);
        // Loading the scene replaced the objects of the one before, the opener included, so
        // o.Result has to be used before this point.
        Assert.Null(SceneObject.Find("opener"));

        // A file that does not exist raises no exception: the request finishes with a null bundle
        // and leaves an error line.
        var missing = AssetBundle.LoadFromFileAsync(Path.Combine(kit.Dir, "none.ab"));
        Assert.True(driver.StepUntilReal(() => missing.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Null(missing.AssetBundle);
        Assert.Contains(kit.Errors, e => e.StartsWith("AssetBundle open failed"));
    }

    [Fact]
    public void Manifest_lists_direct_and_all_dependencies_in_load_order()
    {
        var direct = new Dictionary<string, IReadOnlyList<string>>
        {
            ["ui/main.ab"] = new[] { "ui/common.ab", "lib/font.ab" },
            ["ui/common.ab"] = new[] { "lib/atlas.ab", "lib/font.ab" },
            ["lib/atlas.ab"] = new[] { "shader/ui.ab" },
            ["lib/font.ab"] = Array.Empty<string>(),
            ["shader/ui.ab"] = Array.Empty<string>(),
        };
        var w = new BundleWriter("Android");
        w.Add(AssetBundleManifest.AssetName, AssetKind.Manifest, AssetBundleManifest.Build(direct).ToJson());
        // The asset is loaded by its literal name, not through the constant used when writing, so
        // a change of the constant fails here.
        var m = AssetBundle.LoadFromMemory(w.ToArray()).LoadAsset<AssetBundleManifest>("AssetBundleManifest");

        Assert.Equal(new[] { "ui/common.ab", "lib/font.ab" }, m.GetDirectDependencies("ui/main.ab"));
        // The walk puts a bundle after everything it needs. From main it enters common, then
        // atlas, then shader/ui, which is listed first; atlas follows, then font, then common.
        // Main's own entry for font adds nothing new, and main itself is left out.
        Assert.Equal(new[] { "shader/ui.ab", "lib/atlas.ab", "lib/font.ab", "ui/common.ab" }, m.GetAllDependencies("ui/main.ab"));
        Assert.Empty(m.GetAllDependencies("lib/font.ab"));
        // An unknown name gives an empty list, just like a bundle without dependencies, so callers
        // cannot tell the two apart by this call.
        Assert.Empty(m.GetAllDependencies("unknown.ab"));
        Assert.Equal(5, m.GetAllAssetBundles().Length);

        var cycle = new Dictionary<string, IReadOnlyList<string>> { ["a.ab"] = new[] { "b.ab" }, ["b.ab"] = new[] { "a.ab" } };
        Assert.Contains("cycle", Assert.Throws<InvalidDataException>(() => AssetBundleManifest.Build(cycle)).Message);
        // "zz.ab" is named as a dependency but has no entry of its own, which Build refuses just
        // as it refuses a cycle.
        var unknown = new Dictionary<string, IReadOnlyList<string>> { ["a.ab"] = new[] { "zz.ab" } };
        Assert.Throws<InvalidDataException>(() => AssetBundleManifest.Build(unknown));
    }

    [Fact]
    public void Script_mask_keeps_the_seed_and_undoes_itself()
    {
        // The first four bytes are the seed, 1 in little-endian order. XOR with the zeros after it
        // leaves the mask itself, which can then be compared directly.
        var data = new byte[] { 1, 0, 0, 0, 0, 0, 0, 0, 0xFF };
        ScriptMask.Apply(data);
        // S = 1 * 1103515245 + 12345 = 0x41C67EA6, XOR-ed byte by byte from the low end.
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0xA6, 0x7E, 0xC6, 0x41 }, data[..8]);
        // 1001 is not a multiple of four, so a last partial word is masked as well.
        var random = new byte[1001];
        new Random(1).NextBytes(random);
        var copy = (byte[])random.Clone();
        ScriptMask.Apply(copy);
        Assert.NotEqual(random, copy);
        // The seed has to stay readable: the second Apply derives the same mask from it, and that
        // is what restores the data.
        Assert.Equal(random[..4], copy[..4]);
        ScriptMask.Apply(copy);
        Assert.Equal(random, copy);
    }

    [Fact]
    public void A_face_split_from_a_collection_is_a_standalone_font()
    {
        var ttc = FontFixtures.Collection();
        Assert.True(FontCollection.IsCollection(ttc));
        Assert.Equal(2, FontCollection.FaceCount(ttc));
        // Faces count from zero, so index 1 is the one whose 'name' table holds "face-two-name".
        var face = FontCollection.ExtractFace(ttc, 1);
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(face));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4)));
        var tables = FontFixtures.Tables(face);
        Assert.Equal(Encoding.ASCII.GetBytes("face-two-name"), tables["name"]);
        Assert.Equal(FontFixtures.HeadLength, tables["head"].Length);
        // The whole-file checksum rule holds after the split.
        uint sum = 0;
        // Sums the font as big-endian 32-bit words with wrap-around. The read needs four bytes
        // each time, so the face must be padded to a multiple of four. The fixture's 'head' holds
        // no checksum adjustment, so the split has to work it out for the total to match.
        for (int i = 0; i < face.Length; i += 4) sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(i)));
        Assert.Equal(0xB1B0AFBAu, sum);
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(ttc, 2));
        // Forty bytes end before the second face's directory, which starts at 64.
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(ttc[..40], 1));

        var w = new BundleWriter("f.ab");
        w.Add("game", AssetKind.Font, ttc);
        // A whole collection stored as a font asset is cut down to its first face when loaded.
        Assert.Equal(FontCollection.ExtractFace(ttc, 0), AssetBundle.LoadFromMemory(w.ToArray()).LoadAsset<Font>("game").Data);
    }
}

/// <summary>A two-face collection whose faces share a 'head' table and differ in 'name'.</summary>
internal static class FontFixtures
{
    /// <summary>
    /// The 'head' table's true length, without padding. It is no multiple of four, so Collection
    /// adds two bytes after it.
    /// </summary>
    public const int HeadLength = 54;

    public static byte[] Collection()
    {
        var head = new byte[HeadLength];
        head[3] = 1;
        var name1 = Encoding.ASCII.GetBytes("face-one");
        var name2 = Encoding.ASCII.GetBytes("face-two-name");
        var ms = new MemoryStream();
        void U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); ms.Write(b); }
        void U16(ushort v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, v); ms.Write(b); }
        // The header is 12 bytes plus two 4-byte offsets, so the first directory is at 20. A
        // directory is 12 bytes plus two 16-byte records, 44 in all, which puts the second at 64
        // and the data at 108.
        int dir1 = 20, dir2 = dir1 + 12 + 32, data = dir2 + 12 + 32;
        // 'head' takes 54 bytes and 2 of padding, so the names start at 164 and 172. The writes at
        // the end of the method must keep this order and padding, or the offsets point at the
        // wrong bytes.
        int headAt = data, n1At = headAt + 56, n2At = n1At + 8;
        ms.Write("ttcf"u8); U32(0x00010000); U32(2); U32((uint)dir1); U32((uint)dir2);
        foreach (var (nameAt, nameLen) in new[] { (n1At, name1.Length), (n2At, name2.Length) })
        {
            // Version, then two tables with the search fields that follow from that count: 2 * 16
            // = 32, log2 of 2 = 1, and 32 - 32 = 0.
            U32(0x00010000); U16(2); U16(32); U16(1); U16(0);
            // Both directories point at the same 'head' bytes. The checksum is left at zero.
            ms.Write("head"u8); U32(0); U32((uint)headAt); U32(HeadLength);
            ms.Write("name"u8); U32(0); U32((uint)nameAt); U32((uint)nameLen);
        }
        ms.Write(head); ms.Write(new byte[2]);
        ms.Write(name1);
        ms.Write(name2); ms.Write(new byte[3]);
        return ms.ToArray();
    }

    /// <summary>
    /// Reads the table directory of a standalone font. Records are 16 bytes long and start at 12,
    /// with the tag at 0, the offset at 8 and the length at 12. Offsets count from the start of the
    /// array.
    /// </summary>
    public static Dictionary<string, byte[]> Tables(byte[] font)
    {
        var result = new Dictionary<string, byte[]>();
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            var rec = font.AsSpan(12 + 16 * i);
            var tag = Encoding.ASCII.GetString(rec[..4]);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            result[tag] = font.AsSpan(off, len).ToArray();
        }
        return result;
    }
}
