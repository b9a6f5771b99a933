/*
 * Follows the key file from text to use: NetKey.Parse throws on malformed text, NetKey.Load gives
 * null for a missing file, the server host reports a bad key on its error writer, and the client
 * finds the file through the engine options. The key in CProto and the console echo are static, so
 * the test that changes them restores the echo and clears the key at its end.
 */
using Client;
using Shell.Net;
using DevServer.Game;

namespace Shell.Tests.Net;

public sealed class NetKeyTests
{
    [Fact]
    public void The_demo_key_file_loads_and_the_server_host_prints_its_address()
    {
        var key = NetKey.Load(TestKeys.DemoKeyFile());
        Assert.NotNull(key);
        Assert.Equal(NetKey.TableSize, key.Table.Length);
        Assert.True(key.Modulus > 0);

        var output = new StringWriter();
        var errors = new StringWriter();
        using var server = GameServerHost.StartDefault(Path.GetTempPath(), output, errors);
        Assert.NotNull(server);
        Assert.Equal("game server: 127.0.0.1:" + server.Port, output.ToString().Trim());
        Assert.Equal("", errors.ToString());

        // a broken key in the release folder is reported on the error writer, never as an address
        var release = Directory.CreateTempSubdirectory("release").FullName;
        try
        {
            // A single table entry, where Key_file_format below shows that 128 are required, makes
            // this key unusable.
            File.WriteAllText(Path.Combine(release, GameServerHost.KeyFileName), "modulus=1\nkey=1");
            var none = new StringWriter();
            Assert.Null(GameServerHost.StartDefault(release, none, errors));
            Assert.Equal("", none.ToString());
            Assert.StartsWith("error: game server: key file", errors.ToString());
        }
        finally { Directory.Delete(release, true); }
    }

    /// <summary>
    /// Entries(3) gives "key=0,1,2".
    /// </summary>
    private static string Entries(int count) => "key=" + string.Join(",", Enumerable.Range(0, count));

    /// <summary>
    /// Attribute arguments must be constants, so the long tables are written as placeholders and
    /// filled in by the test. The table may be spread over several key lines: 0,1 and then 126 more
    /// add up to 128. One entry too few or too many, a missing or zero modulus, a value that is no
    /// number and an unknown name are each refused.
    /// </summary>
    [Theory]
    [InlineData("modulus=7\n{128}", true)]
    [InlineData("# split\nmodulus=7\nkey=0,1\n{126}", true)]
    [InlineData("{128}", false)]                 // no modulus
    [InlineData("modulus=0\n{128}", false)]
    [InlineData("modulus=7\n{127}", false)]
    [InlineData("modulus=7\n{129}", false)]
    [InlineData("modulus=7\n{128}\nkey=x", false)]
    [InlineData("modulus=7\n{128}\nother=1", false)]
    public void Key_file_format(string template, bool valid)
    {
        string text = template.Replace("{128}", Entries(128)).Replace("{127}", Entries(127))
                              .Replace("{129}", Entries(129)).Replace("{126}", Entries(126));
        if (valid) Assert.Equal(7, NetKey.Parse(text).Modulus);
        else Assert.Throws<FormatException>(() => NetKey.Parse(text));
    }

    [Fact]
    public void A_missing_key_file_gives_no_key()
    {
        Log.Reset();
        Assert.Null(NetKey.Load(Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid(), "netkey.txt")));
    }

    [Fact]
    public void The_client_loads_the_key_file_its_configuration_names_before_the_first_frame()
    {
        Log.Reset();
        var echo = EngineConsole.Echo;
        EngineConsole.Echo = false;
        var data = Directory.CreateTempSubdirectory("net-key").FullName;
        try
        {
            var options = new EngineOptions { PackageRoot = Path.GetDirectoryName(TestKeys.DemoKeyFile()), DataDir = data };
            options.Extra[NetKey.ConfigName] = "netkey.txt";
            using (new HeadlessDriver(options))
            {
                // Drops any key already held; the calls below must still get one from the file
                // named in the options, with no frame stepped.
                CProto.SetKey(null);
                Assert.NotNull(CProto.WrapperBytes(new byte[] { 2 }, 0));
                Assert.Equal(NetKey.Load(TestKeys.DemoKeyFile()).Table, CProto.Key.Table);
            }
            // The same options with a name that does not exist: wrapping then returns null instead
            // of throwing.
            options.Extra[NetKey.ConfigName] = "missing.txt";
            using (new HeadlessDriver(options))
            {
                CProto.SetKey(null);
                Assert.Null(CProto.WrapperBytes(new byte[] { 2 }, 0));
                Assert.False(CProto.HasKey);
            }
        }
        finally
        {
            // Leaves no key behind for tests that run later in the process.
            CProto.SetKey(null);
            EngineConsole.Echo = echo;
            Directory.Delete(data, true);
        }
    }
}
