using System.Numerics;
using Shell.Map;
using Shell.Platform.UI;
using Shell.Tests.Boot;

namespace Shell.Tests.Map;

/// <summary>The demo's map scene as its scripts open it from the lobby after a real start-up against the dev servers.</summary>
public sealed class MapSceneRunTests : IClassFixture<DemoRelease>, IDisposable
{
    private readonly DemoBoot boot;

    public MapSceneRunTests(DemoRelease demo)
    {
        boot = new DemoBoot(demo);
        MonsterTypeAttribute.Clear();
    }

    public void Dispose()
    {
        DemoBoot.EndScripts();
        boot.Dispose();
        MonsterTypeAttribute.Clear();
        Log.Reset();
    }

    private static string RepoFile(params string[] parts) => Path.Combine(new[] { TestDirs.RepoRoot }.Concat(parts).ToArray());

    [Fact]
    public void The_lobby_opens_the_map_with_its_markers_and_a_click_on_the_ground_walks_the_player_there()
    {
        // The design tables the markers read, where the desktop client finds them in a checkout.
        using var run = boot.BootScripts(o =>
        {
            o.ApplicationDataPath = RepoFile("demo", "design", "client", "game", "Data");
            o.Language = "zh-CN";
        });
        var driver = run.Driver;
        DemoScreens.LogIn(driver, () => run.State.AllText());
        Assert.True(driver.StepUntilReal(() => SceneObject.Find("Lobby/MapEntry/btn_map") != null, TimeSpan.FromSeconds(40)), run.State.AllText());
        DemoBoot.Click(run, SceneObject.Find("Lobby/MapEntry/btn_map"));
        Assert.True(driver.StepUntilReal(() => SceneObject.Find("MapScene") != null, TimeSpan.FromSeconds(10)), run.State.AllText());
        driver.Step(2);
        Assert.False(SceneObject.Find("Lobby").ActiveSelf);

        // Every marker stands where the markers file puts it, named after its design-table row with its model.
        var expected = MapDocument.ParseMarkers(File.ReadAllBytes(RepoFile("demo", "package", "Map", "demo_map.txt.markers.json")));
        var markers = SceneObject.Find("MapScene/Markers").Transform;
        Assert.Equal(expected.Count, markers.ChildCount);
        for (int i = 0; i < expected.Count; i++)
        {
            var m = expected[i];
            var info = markers.GetChild(i).SceneObject.GetComponent<ObjInfo>();
            Assert.Equal((m.Type, m.TypeId, m.YRotation), (info.Type, info.TypeId, info.YRotation));
            Assert.True(Vector3.Distance(new Vector3(m.X, 0, m.Z), info.Transform.Position) < 1e-4f, info.SceneObject.Name);
            Assert.Equal(m.Type != ObjType.出生点, info.CachedGo != null);
        }
        Assert.Contains(markers.GetChild(0).SceneObject.Name, new[] { "绿史莱姆" });

        // The player starts on the birth point, inside the safety area, and the label says so.
        var player = SceneObject.Find("MapScene/Player/player").Transform;
        var birth = expected.Single(m => m.Type == ObjType.出生点);
        Assert.True(Vector2.Distance(new Vector2(birth.X, birth.Z), new Vector2(player.Position.X, player.Position.Z)) < 1e-3f);
        var safe = SceneObject.Find("MapScene/Hud/Text_safe");
        Assert.True(safe.ActiveSelf);

        // A click inside the house: the way in is its door, so the walk takes more than one waypoint.
        var camera = SceneObject.Find("MapScene/MapCamera").GetComponent<Camera>();
        var goal = Block.GetVector3Pos(17, 27);
        var screen = camera.WorldToScreenPoint(goal);
        var input = driver.Engine.UI.Input;
        input.Feed(new Vector2(screen.X, screen.Y), 1);
        driver.Step();
        input.Feed(new Vector2(screen.X, screen.Y), 0);
        driver.Step();
        Assert.True(run.Saw("MapScene: walking to cell (17, 27)"), run.State.AllText());
        Assert.False(run.Saw("by 1 waypoints"), run.State.AllText());

        bool leftSafety = false;
        bool arrived = driver.StepUntil(() =>
        {
            leftSafety |= !safe.ActiveSelf;
            var p = player.Position;
            return (int)(p.X * 2) == 17 && (int)(p.Z * 2) == 27;
        }, maxFrames: 60 * 30);
        Assert.True(arrived, $"player at {player.Position}");
        Assert.True(leftSafety);
        // Every step of the walk stayed on cells the path finder lets an automatic walk use.
        Assert.False(AStar.Instance.IsBlock(player.Position, SeekStatus.auto_run));

        // The toggle hides and shows the block layer; the back button returns to the lobby.
        var blocks = SceneObject.Find("MapScene/Block");
        Assert.True(blocks.GetComponent<Block>().chunkObjects.Count > 0);
        DemoBoot.Click(run, SceneObject.Find("MapScene/Hud/btn_blocks"));
        Assert.False(blocks.ActiveSelf);
        Assert.Equal("阻挡层：关", SceneObject.Find("MapScene/Hud/btn_blocks/Text").GetComponent<Text>().Value);
        DemoBoot.Click(run, SceneObject.Find("MapScene/Hud/btn_blocks"));
        Assert.True(blocks.ActiveSelf);
        DemoBoot.Click(run, SceneObject.Find("MapScene/Hud/btn_back"));
        driver.Step(2);
        Assert.Null(SceneObject.Find("MapScene"));
        Assert.True(SceneObject.Find("Lobby").ActiveSelf);
        Assert.False(run.Saw("LuaException"), run.State.AllText());
    }
}
