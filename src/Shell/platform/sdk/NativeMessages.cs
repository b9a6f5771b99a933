namespace Shell.Platform;

/// <summary>
/// How the native layers reach the game: a text for a named operation of a named scene object.
/// Native code calls from its own threads, so delivery is queued for the next frame of the main loop.
/// </summary>
public static class NativeMessages
{
    /// <returns>false when no engine is running to queue the message on.</returns>
    public static bool Send(string objectName, string operation, string text)
    {
        var engine = Engine.Current;
        if (engine == null || engine.IsDisposed) return false;
        engine.MainThread.Post(() => Deliver(engine, objectName, operation, text));
        return true;
    }

    private static void Deliver(Engine engine, string objectName, string operation, string text)
    {
        var target = engine.Find(objectName);
        if (target == null)
        {
            EngineConsole.Warning("native message for a missing object \"" + objectName + "\" (" + operation + ")");
            return;
        }
        if (!target.SendMessage(operation, text))
            EngineConsole.Warning("native message " + operation + " has no receiver on \"" + objectName + "\"");
    }
}
