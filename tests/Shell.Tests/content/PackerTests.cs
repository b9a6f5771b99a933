/*
 * Packs a small source tree and checks the package and the release that come out. The constructor
 * writes a complete, valid tree into the temporary folder; a test changes what it needs with Put,
 * runs PackBuilder.Build or the command's Main, and reads the output back with Read, Lines or
 * Snapshot. The tests cover contents and lists, repeatable bytes, signing, inspection, patches and
 * refused input. Main reports through the console and an exit code, so tests that call it swap the
 * console streams and must put them back.
 */
using System.Text;
using Packer;

namespace Shell.Tests.Content;

public sealed class PackerTests : IDisposable
{
    private readonly ContentTestKit kit = new();
    private readonly string src;
    private readonly string outDir;

    public PackerTests()
    {
        src = Path.Combine(kit.Dir, "src");
        outDir = Path.Combine(kit.Dir, "out");
        // Two versions come out of one source: 2.0.0 is packaged, and 2.0.1 is the release with
        // the overlay applied. The "base" patterns name bundles without the Android/ prefix and
        // the .ab ending.
        Put("pack.json", """{ "version": "2.0.0", "languages": ["en", "th"], "release": { "version": "2.0.1", "sdkName": "TestIOS", "apkVersion": "2.1.0", "apkUrl": "https://example.invalid/app", "base": ["ui/*", "lua/lua_main"] } }""");
        Put("package/gameDefine.txt", "platform=Android\n");
        Put("package/Priority.txt", "ui/panel\n");
        Put("package/FirstLang.txt", "FIRST_MSG_4=x\n");
        Put("package/Langs/en/FirstLang.txt", "FIRST_MSG_4=e\n");
        Put("package/Langs/th/FirstLang.txt", "FIRST_MSG_4=t\n");
        Put("package/Loading/bg_loading.png", ContentTestKit.Png4x2);
        // The dependency is written "lib/Art" while the folder is "lib/art", so the packer has to
        // settle the case of names.
        Put("bundles/ui/panel/bundle.json", """{ "dependencies": ["lib/Art"] }""");
        // The comment inside the JSON is deliberate: source files may carry comments.
        Put("bundles/ui/panel/Panel.prefab.json", """{ "name": "Panel", /* a comment */ "children": [ { "name": "Title" } ] }""");
        Put("bundles/ui/panel/notes.txt", "说明");
        Put("bundles/lib/art/bundle.json", "{}");
        Put("bundles/lib/art/bg.png", ContentTestKit.Png4x2);
        // Naming sheet.png here makes it part of the atlas, so it does not become a texture asset
        // of its own as bg.png does.
        Put("bundles/lib/art/icons.atlas.json", """{ "texture": "sheet.png", "sprites": [ { "name": "a", "rect": [0, 0, 2, 2] } ] }""");
        Put("bundles/lib/art/sheet.png", ContentTestKit.Png4x2);
        Put("lua/main/LuaStart.lua", "print('start')");
        Put("lua/ui/Login.lua", "return {}");
        // Scripts under lua/config go into lua_config, the other scripts into lua_main.
        Put("lua/config/Config.lua", "return { v = 1 }");
        Put("lua/README.md", "notes are not scripts");
        Put("release/check.txt", "k;http://x/{0}/;;0\n");
        // An overlay file replaces the source file of the same path, for the release version
        // alone. This one makes v = 2 in 2.0.1 while the package keeps v = 1.
        Put("release/overlay/lua/config/Config.lua", "return { v = 2 }");
    }

    public void Dispose()
    {
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        kit.Dispose();
    }

    private void Put(string rel, string text) => Put(rel, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates the folders on the way and overwrites an existing file, which is how the tests below
    /// spoil or change the prepared source.
    /// </summary>
    private void Put(string rel, byte[] bytes)
    {
        var path = Path.Combine(src, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private string Read(string rel) => File.ReadAllText(Path.Combine(outDir, rel));

    /// <summary>
    /// Splits a file list into path, CRC and size, keyed by path. A path listed twice throws. The
    /// keys come out in line order, so comparing them also checks the order of the list.
    /// </summary>
    private static Dictionary<string, string[]> Lines(string list) =>
        list.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')).ToDictionary(f => f[0]);

    [Fact]
    public void Package_holds_the_boot_files_bundles_and_lists()
    {
        PackBuilder.Build(src, outDir);
        var pkg = Path.Combine(outDir, "package");
        Assert.Equal("version=2.0.0\n", Read("package/version.txt"));
        foreach (var f in new[] { "gameDefine.txt", "Priority.txt", "FirstLang.txt", "Langs/en/FirstLang.txt", "Langs/th/FirstLang.txt", "Loading/bg_loading.png" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(src, "package", f)), File.ReadAllBytes(Path.Combine(pkg, f)));

        var list = Read("package/filelist.txt");
        // In a fresh package the two lists are the same text.
        Assert.Equal(list, Read("package/batfilelist.txt"));
        var lines = Lines(list);
        // "Android/Android" is the bundle that holds the dependency manifest; it has no .ab
        // ending.
        Assert.Equal(new[] { "Android/Android", "Android/lib/art.ab", "Android/lua/lua_config.ab", "Android/lua/lua_main.ab", "Android/ui/panel.ab" }, lines.Keys);
        foreach (var (path, fields) in lines)
        {
            var bytes = File.ReadAllBytes(Path.Combine(pkg, path));
            Assert.Equal(3, fields.Length);
            Assert.Equal(Crc32.ToText(Crc32.Compute(bytes)), fields[1]);
            // Sizes are kilobytes rounded up: 1 byte counts as 1, 1024 as 1 and 1025 as 2.
            Assert.Equal(((bytes.Length + 1023) / 1024).ToString(), fields[2]);
            // The CRC text carries no leading zero. The pattern needs a character after the zero,
            // so a lone "0" would pass.
            Assert.DoesNotMatch("^0.", fields[1]);
        }

        using var driver = kit.Driver(pkg);
        var manifest = AssetBundle.LoadFromFile(Path.Combine(pkg, "Android", "Android")).LoadAsset<AssetBundleManifest>("AssetBundleManifest");
        // The name comes back in lower case with its ending, although the source wrote "lib/Art".
        Assert.Equal(new[] { "lib/art.ab" }, manifest.GetAllDependencies("ui/panel.ab"));
        Assert.Contains("lua/lua_main.ab", manifest.GetAllAssetBundles());

        var art = AssetBundle.LoadFromFile(Path.Combine(pkg, "Android", "lib", "art.ab"));
        // The atlas took its sheet; the other image stays a texture of its own.
        Assert.Equal(new[] { "bg", "icons" }, art.GetAllAssetNames());
        Assert.Equal(new Rect(0, 0, 2, 2), art.LoadAsset<SpriteAtlas>("icons").GetSprite("a").Rect);
        var panel = AssetBundle.LoadFromFile(Path.Combine(pkg, "Android", "ui", "panel.ab"));
        Assert.Equal("ui/panel.ab", panel.BundleName);
        // Asset names drop the folder and the full ending, so Panel.prefab.json is loaded as
        // "Panel".
        Assert.Equal("Title", panel.LoadAsset<SceneTemplate>("Panel").Root.Children[0].Name);
        Assert.Equal("说明", panel.LoadAsset<TextAsset>("notes").Text);

        // Script bundles are masked: unmasked they open and hold every script under its dotted name.
        var masked = File.ReadAllBytes(Path.Combine(pkg, "Android", "lua", "lua_main.ab"));
        // A masked bundle does not open as it is. The attempt works on a copy, so the bytes
        // unmasked next are sure to be the ones from the file.
        Assert.Null(AssetBundle.LoadFromMemory((byte[])masked.Clone()));
        ScriptMask.Apply(masked);
        var scripts = AssetBundle.LoadFromMemory(masked).LoadAllTextAssets();
        // The name is the path with dots for slashes: lua/ui/Login.lua becomes "ui.Login". The
        // main and config folders drop out, so lua/main/LuaStart.lua is just "LuaStart". README.md
        // is not a script and is left out.
        Assert.Equal(new[] { "LuaStart", "ui.Login" }, scripts.Select(s => s.Name));
        Assert.Equal("print('start')", scripts[0].Text);
        var config = File.ReadAllBytes(Path.Combine(pkg, "Android", "lua", "lua_config.ab"));
        ScriptMask.Apply(config);
        Assert.Equal(new[] { "Config" }, AssetBundle.LoadFromMemory(config).GetAllAssetNames());
    }

    [Fact]
    public void Release_has_a_folder_per_version_and_the_newer_one_differs_only_where_the_source_did()
    {
        PackBuilder.Build(src, outDir);
        // The release holds the bare number, whereas the package's version.txt writes "version="
        // before it.
        Assert.Equal("2.0.1\n", Read("release/version.txt"));
        Assert.Equal("k;http://x/{0}/;;0\n", Read("release/check.txt"));
        // The file names begin with the "sdkName" from pack.json.
        Assert.Equal("2.1.0\n", Read("release/TestIOS_apkversion.txt"));
        Assert.Equal("https://example.invalid/app\n", Read("release/TestIOS_apkurl.txt"));

        var old = Lines(Read("release/2.0.0/filelist.txt"));
        var now = Lines(Read("release/2.0.1/filelist.txt"));
        // The release also serves the packaged version, with the same list as the package itself.
        Assert.Equal(Read("package/filelist.txt"), Read("release/2.0.0/filelist.txt"));
        Assert.Equal(old.Keys, now.Keys);
        var changed = old.Keys.Where(k => old[k][1] != now[k][1]).ToArray();
        // Just the bundle with the overlaid script differs. The manifest bundle keeps its CRC too,
        // because no dependency changed.
        Assert.Equal(new[] { "Android/lua/lua_config.ab" }, changed);
        foreach (var (path, fields) in now)
            Assert.Equal(fields[1], Crc32.ToText(Crc32.Compute(File.ReadAllBytes(Path.Combine(outDir, "release", "2.0.1", path)))));

        Assert.Equal(new[] { "Android/lua/lua_main.ab", "Android/ui/panel.ab" }, Lines(Read("release/2.0.1/basefilelist.txt")).Keys);
    }

    [Fact]
    public void Same_source_gives_identical_bytes_and_xor_covers_every_packaged_file()
    {
        PackBuilder.Build(src, outDir);
        var first = Snapshot(outDir);
        // The second build goes into the folder that the first one filled, so leftovers from an
        // earlier run must not change the result either.
        PackBuilder.Build(src, outDir);
        Assert.Equal(first.Keys, Snapshot(outDir).Keys);
        foreach (var (k, v) in Snapshot(outDir)) Assert.True(first[k].SequenceEqual(v), k + " changed between builds");

        var xorOut = Path.Combine(kit.Dir, "xor");
        PackBuilder.Build(src, xorOut, xorOverride: 0x5A);
        // Takes the plain build's bytes, applies the key and expects the keyed build's file, for
        // all files under package/.
        foreach (var (k, v) in first.Where(p => p.Key.StartsWith("package/")))
            Assert.Equal(PackBuilder.Xor(v, 0x5A), File.ReadAllBytes(Path.Combine(xorOut, k)));
        // The release is never keyed: the server serves plain files.
        Assert.Equal(first["release/2.0.1/Android/ui/panel.ab"], File.ReadAllBytes(Path.Combine(xorOut, "release/2.0.1/Android/ui/panel.ab")));
    }

    /// <summary>
    /// A fixed key, because signatures can be compared between builds only when the key is the
    /// same.
    /// </summary>
    private static readonly byte[] TestKey = Enumerable.Repeat((byte)0x42, 32).ToArray();

    [Fact]
    public void A_signed_release_vouches_for_both_lists_of_every_version_and_builds_byte_identical()
    {
        var key = SigningKey.FromBytes(TestKey);
        PackBuilder.Build(src, outDir, key: key);
        var first = Snapshot(outDir);
        PackBuilder.Build(src, outDir, key: key);
        Assert.Equal(first.Keys, Snapshot(outDir).Keys);
        foreach (var (k, v) in Snapshot(outDir)) Assert.True(first[k].SequenceEqual(v), k + " changed between builds");

        Assert.Equal(key.PublicKeyText, Read("package/release.pub"));
        foreach (var version in new[] { "2.0.0", "2.0.1" })
        {
            // The public key is read from the built package, the way an installed client gets it,
            // and not taken from the key object. A new verifier is made for each version.
            var verifier = Shell.Boot.ReleaseVerifier.FromPublicKeyText(Read("package/release.pub"), out _);
            Assert.True(verifier.VerifyRelease(first[$"release/{version}/release.json"], first[$"release/{version}/release.sig"], version, out var error), error);
            // The base list repeats paths of the full list; the set folds them together.
            var listed = Lines(Read($"release/{version}/filelist.txt")).Keys.Concat(Lines(Read($"release/{version}/basefilelist.txt")).Keys).ToHashSet();
            // The signed manifest holds an entry for each listed file and for the list files
            // themselves, in ordinal order. Verified is read after VerifyRelease has succeeded.
            Assert.Equal(listed.Concat(Shell.Boot.ReleaseManifest.ListFileNames).Order(StringComparer.Ordinal), verifier.Verified.Entries.Keys);
            // Checks the real bytes of a file against the signed entry, so the manifest is shown
            // to describe what is served.
            foreach (var path in listed) Assert.True(verifier.CheckFile(path, first[$"release/{version}/{path}"], out var reason), reason);
            Assert.True(verifier.CheckLists(Shell.Boot.ReleaseManifest.ListFileNames.Select(n => (n, Read($"release/{version}/{n}"))), out var listReason), listReason);
        }

        // Another key changes the signatures and the packaged public key, nothing else.
        PackBuilder.Build(src, outDir, key: SigningKey.FromBytes(Enumerable.Repeat((byte)7, 32).ToArray()));
        var other = Snapshot(outDir);
        // release.json is not among the changed files: it describes content, and the key shows up
        // in the signatures and the packaged public key.
        Assert.Equal(new[] { "package/release.pub", "release/2.0.0/release.sig", "release/2.0.1/release.sig" },
            other.Where(f => !first[f.Key].SequenceEqual(f.Value)).Select(f => f.Key).Order());
    }

    [Fact]
    public void The_packer_names_the_key_it_signed_with_and_refuses_a_bad_key_file()
    {
        var keyFile = Path.Combine(kit.Dir, "release.key");
        File.WriteAllText(keyFile, Shell.Boot.ReleaseSignature.KeyText(TestKey));
        var output = new StringWriter();
        var error = new StringWriter();
        // The console streams are shared by the whole process, so they are kept here and restored
        // in the finally block even when Main throws.
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        int good, bad;
        try
        {
            good = Packer.Program.Main(new[] { "build", src, outDir, "--key", keyFile });
            // The same path now holds four characters, far too few for a key. The second build
            // uses another output folder, so its absence shows that nothing was written.
            File.WriteAllText(keyFile, "0123");
            bad = Packer.Program.Main(new[] { "build", src, Path.Combine(kit.Dir, "other"), "--key", keyFile });
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        Assert.Equal(0, good);
        // The message names the key file and the public half of the key, so a build log shows
        // which key was used.
        Assert.Contains("signed with " + keyFile + " (public key " + Convert.ToHexStringLower(Shell.Boot.ReleaseSignature.PublicKeyOf(TestKey)) + ")", output.ToString());
        Assert.Equal(1, bad);
        Assert.Contains("is not a signing key", error.ToString());
        Assert.False(Directory.Exists(Path.Combine(kit.Dir, "other")));
    }

    /// <summary>
    /// Maps the relative path of each file under the folder to its bytes. Slashes are made uniform
    /// so that the keys match the literals in the tests on Windows too.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllBytes);

    /// <summary>
    /// A row is a label, an action that spoils the prepared source, and a piece of the expected
    /// error. The rows are made in a static method without a test instance, so the action is handed
    /// the running test and works on its folder.
    /// </summary>
    public static IEnumerable<object[]> BadSources()
    {
        yield return new object[] { "missing boot file", (Action<PackerTests>)(t => File.Delete(Path.Combine(t.src, "package/Langs/th/FirstLang.txt"))), "missing file: package/Langs/th/FirstLang.txt" };
        yield return new object[] { "missing atlas sheet", (Action<PackerTests>)(t => File.Delete(Path.Combine(t.src, "bundles/lib/art/sheet.png"))), "missing file: bundles/lib/art/sheet.png" };
        yield return new object[] { "missing dependency", (Action<PackerTests>)(t => t.Put("bundles/ui/panel/bundle.json", """{ "dependencies": ["lib/none"] }""")), "missing dependency bundle lib/none.ab" };
        // Panel.prefab.json already gives the asset "Panel"; panel.txt would give "panel", and
        // names that differ only in case count as the same.
        yield return new object[] { "duplicate asset", (Action<PackerTests>)(t => t.Put("bundles/ui/panel/panel.txt", "x")), "duplicate asset name" };
        // lua/ui.Login.lua and lua/ui/Login.lua both come out as "ui.Login" once slashes become
        // dots.
        yield return new object[] { "duplicate script", (Action<PackerTests>)(t => t.Put("lua/ui.Login.lua", "x")), "duplicate asset name \"ui.Login\"" };
        // Four steps up from bundles/lib/art lead to the folder above the source. The test puts
        // outside.txt there, so the refusal is about the place and not about a file that cannot be
        // found.
        yield return new object[] { "include escapes", (Action<PackerTests>)(t => t.Put("bundles/lib/art/bundle.json", """{ "include": ["../../../../outside.txt"] }""")), "path leaves the source folder" };
        yield return new object[] { "atlas escapes", (Action<PackerTests>)(t => t.Put("bundles/lib/art/icons.atlas.json", """{ "texture": "/etc/passwd", "sprites": [] }""")), "path leaves the source folder" };
        // The link lies inside the source but its target does not, so checking the path as written
        // is not enough.
        yield return new object[] { "link escapes", (Action<PackerTests>)(t => File.CreateSymbolicLink(Path.Combine(t.src, "bundles/ui/panel/linked.txt"), Path.Combine(t.kit.Dir, "outside.txt"))), "path leaves the source folder" };
        yield return new object[] { "linked overlay escapes", (Action<PackerTests>)(t =>
        {
            var outside = Path.Combine(t.kit.Dir, "elsewhere");
            Directory.CreateDirectory(Path.Combine(outside, "lua/config"));
            File.WriteAllText(Path.Combine(outside, "lua/config/Config.lua"), "return {}");
            // The real overlay folder has to go first, since a link cannot be created where a
            // folder already stands.
            Directory.Delete(Path.Combine(t.src, "release/overlay"), true);
            Directory.CreateSymbolicLink(Path.Combine(t.src, "release/overlay"), outside);
        }), "path leaves the source folder" };
        // The link points to a folder that contains it, so a walk that followed it would not end.
        yield return new object[] { "linked folder loops", (Action<PackerTests>)(t => Directory.CreateSymbolicLink(Path.Combine(t.src, "lua/ui/again"), Path.Combine(t.src, "lua"))), "linked folder leads back into itself: lua/ui/again" };
        // In a web address '#' begins the fragment, so a bundle with this name could not be
        // fetched by its path.
        yield return new object[] { "bundle name breaks an address", (Action<PackerTests>)(t => t.Put("bundles/ui/a#b/bundle.json", "{}")), "a bundle name may not hold" };
        // The panel already depends on lib/art; this adds the way back and closes the circle.
        yield return new object[] { "cycle", (Action<PackerTests>)(t => t.Put("bundles/lib/art/bundle.json", """{ "dependencies": ["ui/panel"] }""")), "dependency cycle" };
        yield return new object[] { "bad template", (Action<PackerTests>)(t => t.Put("bundles/ui/panel/Panel.prefab.json", """{ "children": [] }""")), "has no name" };
        // Only the file name is expected here: what matters is that a value of the wrong type is
        // traced to the file that holds it.
        yield return new object[] { "template value of the wrong type", (Action<PackerTests>)(t => t.Put("bundles/ui/panel/Panel.prefab.json", """{ "name": "Panel", "layer": 1.5 }""")), "Panel.prefab.json: " };
        yield return new object[] { "scene value of the wrong type", (Action<PackerTests>)(t => t.Put("bundles/ui/panel/Main.scene.json", """{ "roots": [ { "name": "R", "position": ["x", 0, 0] } ] }""")), "Main.scene.json: " };
        yield return new object[] { "sprite not an object", (Action<PackerTests>)(t => t.Put("bundles/lib/art/icons.atlas.json", """{ "texture": "sheet.png", "sprites": [ 5 ] }""")), "a sprite must be an object" };
        yield return new object[] { "atlas not an object", (Action<PackerTests>)(t => t.Put("bundles/lib/art/icons.atlas.json", "[]")), "an atlas must hold an object" };
        yield return new object[] { "material colour unreadable", (Action<PackerTests>)(t => t.Put("bundles/lib/art/m.mat.json", """{ "shader": "UI/Default", "colors": { "_Color": "red-ish" } }""")), "m.mat.json: \"colors\" must map names to colours" };
        yield return new object[] { "material shader not a text", (Action<PackerTests>)(t => t.Put("bundles/lib/art/m.mat.json", """{ "shader": 5 }""")), "m.mat.json: \"shader\" must be a text" };
        yield return new object[] { "shader queue not whole", (Action<PackerTests>)(t => t.Put("bundles/lib/art/s.shader.json", """{ "name": "X", "renderQueue": 30.5 }""")), "s.shader.json: \"renderQueue\" must be a whole number" };
        yield return new object[] { "shader pass escapes", (Action<PackerTests>)(t => t.Put("bundles/lib/art/s.shader.json", """{ "name": "X", "passes": ["../../../../outside.txt"] }""")), "path leaves the source folder" };
        yield return new object[] { "shader pass missing", (Action<PackerTests>)(t => t.Put("bundles/lib/art/s.shader.json", """{ "name": "X", "passes": ["passes/none.frag"] }""")), "missing file: bundles/lib/art/passes/none.frag" };
        yield return new object[] { "shader passes not files", (Action<PackerTests>)(t => t.Put("bundles/lib/art/s.shader.json", """{ "name": "X", "passes": "a.frag" }""")), "\"passes\" must list program files" };
        // The sprite starts at x = 3 and is 2 wide, so it ends at 5, past the texture's width of
        // 4.
        yield return new object[] { "sprite outside", (Action<PackerTests>)(t => t.Put("bundles/lib/art/icons.atlas.json", """{ "texture": "sheet.png", "sprites": [ { "name": "a", "rect": [3, 0, 2, 2] } ] }""")), "lies outside the 4x2 texture" };
        yield return new object[] { "unknown kind", (Action<PackerTests>)(t => t.Put("bundles/ui/panel/x.exe", "MZ")), "unknown asset kind" };
        yield return new object[] { "no scripts", (Action<PackerTests>)(t => Directory.Delete(Path.Combine(t.src, "lua/config"), true)), "missing file: lua/config" };
        // The events file makes sound/ui a bank, so the packer gets as far as reading the bad
        // sound.
        yield return new object[] { "sound not a wav", (Action<PackerTests>)(t => { t.Put("sound/ui/events.json", """{ "events": [] }"""); t.Put("sound/ui/x.wav", "nope"); }), "sound/ui/x.wav: not a WAV file" };
        yield return new object[] { "event without its sound", (Action<PackerTests>)(t => t.Put("sound/ui/events.json", """{ "events": [ { "path": "event:/a", "sound": "none.wav" } ] }""")), "names the sound none.wav" };
        yield return new object[] { "two events of one path", (Action<PackerTests>)(t => t.Put("sound/ui/events.json", """{ "events": [ { "path": "event:/a" }, { "path": "event:/a" } ] }""")), "two events have the path event:/a" };
        // The events file lies directly in sound/, where there is no folder name to call the bank
        // by.
        yield return new object[] { "bank without a folder", (Action<PackerTests>)(t => t.Put("sound/events.json", """{ "events": [] }""")), "a bank needs its own folder" };
        yield return new object[] { "filler size", (Action<PackerTests>)(t => t.Put("bundles/ui/panel/pad.filler.json", """{ "kilobytes": 0 }""")), "\"kilobytes\" must be" };
        // Versions become folder names in the release, so one that holds a path has to be refused.
        yield return new object[] { "bad version", (Action<PackerTests>)(t => t.Put("pack.json", """{ "version": "../x" }""")), "\"version\" must be" };
        yield return new object[] { "fractional xor key", (Action<PackerTests>)(t => t.Put("pack.json", """{ "version": "2.0.0", "xorKey": 3.5 }""")), "\"xorKey\" must be" };
        yield return new object[] { "language not a text", (Action<PackerTests>)(t => t.Put("pack.json", """{ "version": "2.0.0", "languages": [1] }""")), "\"languages\" must be a list of texts" };
        yield return new object[] { "base pattern not a text", (Action<PackerTests>)(t => t.Put("pack.json", """{ "version": "2.0.0", "release": { "base": [null] } }""")), "\"base\" must be a list of texts" };
        yield return new object[] { "version not a text", (Action<PackerTests>)(t => t.Put("pack.json", """{ "version": 2 }""")), "\"version\" must be a text" };
        yield return new object[] { "fractional font face", (Action<PackerTests>)(t => t.Put("bundles/lib/art/bundle.json", """{ "collectionFace": 1.5 }""")), "\"collectionFace\" must be" };
    }

    [Theory]
    [MemberData(nameof(BadSources))]
    public void Bad_input_fails_with_one_clear_line_and_no_output(string what, Action<PackerTests> spoil, string expected)
    {
        // Written before the source is spoiled, because several rows point at this file and it has
        // to exist for them to prove anything.
        File.WriteAllText(Path.Combine(kit.Dir, "outside.txt"), "secret");
        spoil(this);
        var err = new StringWriter();
        var oldErr = Console.Error;
        var oldOut = Console.Out;
        Console.SetError(err);
        Console.SetOut(new StringWriter());
        int code;
        var keyFile = Path.Combine(kit.Dir, "test.key");
        // The key file is a good one, so a failure comes from the spoiled source and not from the
        // signing.
        File.WriteAllText(keyFile, Shell.Boot.ReleaseSignature.KeyText(TestKey));
        try { code = Packer.Program.Main(new[] { "build", src, outDir, "--key", keyFile }); }
        finally
        {
            Console.SetError(oldErr);
            Console.SetOut(oldOut);
        }
        Assert.True(code == 1, what);
        // Exactly one line, however deep the failure arose: a stack trace or a second message
        // would fail here.
        var line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line);
        Assert.Contains(expected, line);
        // The source is checked before anything is written, so a failed build leaves no
        // half-filled output folder.
        Assert.False(Directory.Exists(outDir));
    }

    [Fact]
    public void A_shader_carries_its_pass_programs_from_files_outside_the_bundles_assets()
    {
        Put("bundles/lib/art/bloom.shader.json", """{ "name": "Hidden/Bloom", "renderQueue": 5000, "passes": ["passes/down.frag", "passes/up.frag"] }""");
        // Windows line ends and a non-ASCII comment: the text below is expected with plain line
        // feeds and the character intact.
        Put("bundles/lib/art/passes/down.frag", "#version 330\r\n// 下\r\nvoid main() {}\r\n");
        Put("bundles/lib/art/passes/up.frag", "#version 330\nvoid main() { }\n");
        var result = PackBuilder.Build(src, outDir, key: SigningKey.FromBytes(TestKey));
        using var driver = kit.Driver(result.PackageDir);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(result.PackageDir, "Android", "lib", "art.ab"));
        var shader = bundle.LoadAsset<Shader>("bloom");
        Assert.Equal(("Hidden/Bloom", 5000), (shader.Name, shader.RenderQueue));
        // The sources keep the order of the "passes" list, down before up.
        Assert.Equal(new[] { "#version 330\n// 下\nvoid main() {}\n", "#version 330\nvoid main() { }\n" }, shader.PassSources);
        Assert.Same(shader, Shader.Find("Hidden/Bloom"));
        // The programs travel inside the shader and do not show up as assets of their own, even
        // though their files lie in the bundle's folder.
        Assert.DoesNotContain(bundle.GetAllAssetNames(), n => n.Contains("down") || n.Contains("up"));
    }

    [Fact]
    public void Output_may_not_overwrite_the_source()
    {
        var e = Assert.Throws<PackException>(() => PackBuilder.Build(src, Path.Combine(src, "bundles", "out")));
        Assert.Contains("output folder", e.Message);
        // Building the source's own release folder as output would wipe the source.
        Assert.Throws<PackException>(() => PackBuilder.Build(src, Path.Combine(src, "release")));
        Assert.Throws<PackException>(() => PackBuilder.Build(src, Path.Combine(src, "sound")));
        // The source itself as output would replace its package/ and release/ folders.
        Assert.Contains("output folder", Assert.Throws<PackException>(() => PackBuilder.Build(src, src)).Message);
        // Still there after the refusals, so the check comes before the packer clears its output
        // folders.
        Assert.True(File.Exists(Path.Combine(src, "release/check.txt")));
    }

    [Fact]
    public void Inspect_reports_versions_sizes_dependencies_and_whether_the_signature_and_files_hold()
    {
        PackBuilder.Build(src, outDir, key: SigningKey.FromBytes(TestKey));
        // The inspector takes three kinds of folder: a whole release here, a package below, and a
        // single version folder further down.
        var release = Packer.Inspect.ReleaseInspector.Inspect(Path.Combine(outDir, "release"));
        Assert.Equal("2.0.1", release.Version);
        // The older version comes first, so index 1 below is the newest.
        Assert.Equal(new[] { "2.0.0", "2.0.1" }, release.Versions.Select(v => v.Version));
        Assert.All(release.Versions, v => Assert.Equal("verified", v.Signature));
        Assert.All(release.Versions, v => Assert.Empty(v.Problems));
        var newest = release.Versions[1];
        Assert.Equal(new[] { "lib/art.ab" }, newest.Dependencies["ui/panel.ab"]);
        Assert.Equal(newest.Folders.Sum(f => f.Bytes), newest.Bytes);
        // The largest files come sorted by size, biggest first.
        Assert.Equal(newest.Largest.Max(f => f.Bytes), newest.Largest[0].Bytes);

        var package = Packer.Inspect.ReleaseInspector.Inspect(Path.Combine(outDir, "package"));
        Assert.Equal(("package", "2.0.0"), (package.Kind, package.Version));
        Assert.Equal(Convert.ToHexStringLower(Shell.Boot.ReleaseSignature.PublicKeyOf(TestKey)), package.PublicKey);

        // A file changed after signing is named; the signature itself still holds.
        var panel = Path.Combine(outDir, "release/2.0.1/Android/ui/panel.ab");
        // One extra byte is enough: the size no longer matches the signed entry.
        File.AppendAllText(panel, "x");
        var version = Packer.Inspect.ReleaseInspector.Inspect(Path.Combine(outDir, "release/2.0.1"));
        Assert.Equal("release version", version.Kind);
        // The signature covers the signed release description, not the bundle files, so it still
        // verifies while the changed file is listed as a problem.
        Assert.Equal("verified", version.Versions[0].Signature);
        Assert.Contains(version.Versions[0].Problems, p => p.StartsWith("Android/ui/panel.ab: size"));

        // Another key does not vouch for the release.
        var otherKey = Path.Combine(kit.Dir, "other.pub");
        // A valid public key, but not the partner of the key that signed the release.
        File.WriteAllText(otherKey, SigningKey.FromBytes(Enumerable.Repeat((byte)7, 32).ToArray()).PublicKeyText);
        var output = new StringWriter();
        var oldOut = Console.Out;
        Console.SetOut(output);
        int code;
        try { code = Packer.Program.Main(new[] { "inspect", Path.Combine(outDir, "release"), "--pub", otherKey, "--json" }); }
        finally { Console.SetOut(oldOut); }
        // This outcome has an exit code of its own, apart from the 1 that a failed build returns,
        // so scripts can tell them apart.
        Assert.Equal(4, code);
        using var doc = System.Text.Json.JsonDocument.Parse(output.ToString());
        Assert.All(doc.RootElement.GetProperty("versions").EnumerateArray(),
            v => Assert.Equal("signature does NOT verify with the key", v.GetProperty("signature").GetString()));
    }

    [Fact]
    public void Changed_files_get_signed_patches_from_the_versions_kept_in_the_release()
    {
        // 60 KB of varied text; the release changes a few bytes of it.
        var text = string.Concat(Enumerable.Range(0, 6000).Select(i => (i * 7919 % 10007).ToString("D5") + "\n"));
        Put("bundles/ui/panel/big.txt", text);
        // Only i = 0 gives "00000": 10007 is prime and larger than 6000, so no other product is a
        // multiple of it. The overlay therefore differs from the source in a single line.
        Put("release/overlay/bundles/ui/panel/big.txt", text.Replace("00000", "abcde"));
        var key = SigningKey.FromBytes(TestKey);
        PackBuilder.Build(src, outDir, key: key);

        var verifier = Shell.Boot.ReleaseVerifier.FromPublicKeyText(Read("package/release.pub"), out _);
        // Checks the signature before parsing, so the patches examined below come from a
        // description that the packaged key vouches for.
        Shell.Boot.ReleaseManifest Manifest(string version)
        {
            var json = File.ReadAllBytes(Path.Combine(outDir, $"release/{version}/release.json"));
            Assert.True(verifier.VerifyRelease(json, File.ReadAllBytes(Path.Combine(outDir, $"release/{version}/release.sig")), version, out var error), error);
            return Shell.Boot.ReleaseManifest.Parse(json, out _);
        }
        byte[] Bytes(string rel) => File.ReadAllBytes(Path.Combine(outDir, rel));

        // The oldest version has nothing earlier to be patched from, and the field is then left
        // out of the JSON altogether.
        Assert.Empty(Manifest("2.0.0").Patches);
        Assert.DoesNotContain("patches", Read("release/2.0.0/release.json"));
        var patch = Assert.Single(Manifest("2.0.1").Patches, p => p.Path == "Android/ui/panel.ab");
        var old = Bytes("release/2.0.0/Android/ui/panel.ab");
        var target = Bytes("release/2.0.1/Android/ui/panel.ab");
        var patchBytes = Bytes("release/2.0.1/" + patch.File);
        // Under a fifth of the full file, otherwise sending the patch would hardly pay.
        Assert.True(patchBytes.Length < target.Length / 5, $"patch of {patchBytes.Length} bytes for {target.Length}");
        // A patch names the file it starts from by CRC and by SHA-256, so a client can tell
        // whether its own copy fits.
        Assert.Equal((Shell.Common.Crc32.ToText(Shell.Common.Crc32.Compute(old)), Shell.Boot.ReleaseManifest.Sha256Hex(old)), (patch.FromCrc, patch.FromSha256));
        Assert.Equal(Shell.Boot.ReleaseManifest.Sha256Hex(patchBytes), patch.Sha256);
        // The outcome must equal the released file byte for byte; the result size is passed in
        // from the signed description.
        Assert.Equal(target, DeltaPatch.Apply(old, patchBytes, patch.ResultSize, out _));
        // Files the release did not change get no patch.
        Assert.DoesNotContain(Manifest("2.0.1").Patches, p => p.Path == "Android/lib/art.ab");

        // The next release keeps 2.0.1 served and patches from both earlier copies.
        File.WriteAllText(Path.Combine(src, "pack.json"), File.ReadAllText(Path.Combine(src, "pack.json")).Replace("\"2.0.1\"", "\"2.0.2\""));
        Put("release/overlay/bundles/ui/panel/big.txt", text.Replace("00000", "vwxyz"));
        PackBuilder.Build(src, outDir, key: key);
        // The output folder is reused, and the earlier release found there stays as it was. That
        // is what the new patches are made from.
        Assert.Equal(target, Bytes("release/2.0.1/Android/ui/panel.ab"));
        // One patch starts from 2.0.0 and one from 2.0.1, so a client on either can go straight to
        // 2.0.2.
        Assert.Equal(2, Manifest("2.0.2").Patches.Count(p => p.Path == "Android/ui/panel.ab"));
        foreach (var p in Manifest("2.0.2").Patches.Where(p => p.Path == "Android/ui/panel.ab"))
        {
            // Each patch fits one starting file, which is picked here by the hash the patch names.
            var from = p.FromSha256 == patch.FromSha256 ? old : target;
            Assert.Equal(Bytes("release/2.0.2/Android/ui/panel.ab"), DeltaPatch.Apply(from, Bytes("release/2.0.2/" + p.File), p.ResultSize, out _));
        }

        // A patch applied to other bytes, or a damaged one, gives nothing and says why.
        Assert.Null(DeltaPatch.Apply(new byte[old.Length], patchBytes, patch.ResultSize, out var wrongBase));
        // The zeros had the right length but not the right content, so the length alone does not
        // decide whether a base fits.
        Assert.NotNull(wrongBase);
        // Flips some bits in the middle of the patch. This spoils the array for good, so it comes
        // after the uses that need it whole.
        patchBytes[patchBytes.Length / 2] ^= 0x55;
        Assert.Null(DeltaPatch.Apply(old, patchBytes, patch.ResultSize, out var damaged));
        Assert.NotNull(damaged);
    }
}
