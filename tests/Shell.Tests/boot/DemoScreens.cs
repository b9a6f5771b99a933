using System.Numerics;
using Shell.Platform.UI;

namespace Shell.Tests.Boot;

/// <summary>Drives the demo's screens the way a player does: pointer presses on widgets and typed keys.</summary>
public static class DemoScreens
{
    /// <summary>Presses and releases the pointer on the object's centre, a frame each.</summary>
    public static void Click(HeadlessDriver driver, SceneObject target)
    {
        var at = DemoBoot.Centre(target);
        var input = driver.Engine.UI.Input;
        input.Feed(at, 1);
        driver.Step();
        input.Feed(at, 0);
        driver.Step();
    }

    public static void Click(HeadlessDriver driver, string path) =>
        Click(driver, SceneObject.Find(path) ?? throw new InvalidOperationException("no object " + path));

    public static string TextOf(string path) => SceneObject.Find(path)?.GetComponent<Text>()?.Value;

    /// <summary>Waits for the login screen, logs in with the simulated SDK and waits until the lobby is up.</summary>
    public static SceneObject LogIn(HeadlessDriver driver, Func<string> whatHappened)
    {
        Assert.True(driver.StepUntilReal(() => SceneObject.Find("Login/image_panel/btn_login") != null, TimeSpan.FromSeconds(30)), whatHappened());
        Click(driver, "Login/image_panel/btn_login");
        SceneObject lobby = null;
        Assert.True(driver.StepUntilReal(() => (lobby = SceneObject.Find("Lobby")) != null, TimeSpan.FromSeconds(10)), whatHappened());
        return lobby;
    }

    /// <summary>Types the text into whatever has the keyboard and presses Enter, each in its own frame.</summary>
    public static void TypeAndEnter(HeadlessDriver driver, string text)
    {
        var keyboard = driver.Engine.UI.Keyboard;
        keyboard.Type(text);
        driver.Step();
        keyboard.Press(EditKey.Enter);
        driver.Step();
    }

    public static Vector2 Centre(string path) => DemoBoot.Centre(SceneObject.Find(path));
}
