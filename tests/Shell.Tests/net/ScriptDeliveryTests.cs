using System.Text;
using Shell.Boot;
using Shell.Script;

namespace Shell.Tests.Net;

public sealed class ScriptDeliveryTests : IDisposable
{
    private readonly NetHarness h;

    public ScriptDeliveryTests()
    {
        // The harness starts from a fresh shell state; the scripts then come without a catalogue and
        // game messages go to the script host instead of the harness.
        h = new NetHarness();
        ScriptSeams.ScriptsWithoutCatalogue();
        Shell.Net.GameMessageListener.Listener = null;
    }

    public void Dispose() => h.Dispose();

    [Fact]
    public void Game_messages_reach_the_script_listener_with_their_connection_tag()
    {
        MainLua.LuaDic["LuaStart"] = """
            function ListenerToc(bytes, kind)
              GameDefine.GameName = GameDefine.GameName .. bytes:byte(1) .. ':' .. bytes:sub(2) .. ':' .. kind .. ';'
            end
            """;
        new SceneObject("MainController").AddComponent<MainControl>();
        Assert.True(h.Until(() => MainLua.Instance != null));

        var p = h.Open(4);
        p.SendBytes(Encoding.UTF8.GetBytes("hi"));
        Assert.True(h.Until(() => GameDefine.GameName.Length > 0));
        Assert.Equal("3:hi:4;", GameDefine.GameName);
    }
}
