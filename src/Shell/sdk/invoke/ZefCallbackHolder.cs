/*
 * Hands answers that arrive as named text messages to ZefSDKApi. CreateFor sets up the scene
 * object, registers its name and callback method with the SDK, and then publishes the holder as
 * Instance. It can be called repeatedly: it does nothing while a holder exists and tries again
 * after a failure.
 */
namespace Shell.Sdk;

/// <summary>Receives the platform's answers (as named messages) on a persistent scene object.</summary>
public sealed class ZefCallbackHolder : Component, IMessageReceiver
{
    public static ZefCallbackHolder Instance;

    public void OnCallbackZef(string text) => ZefSDKApi<ZefSDKClient>.onCallbackDefault(text);

    public bool ReceiveMessage(string operation, string text)
    {
        // Other message names are refused with false; nameof ties the accepted name to the method,
        // so renaming it changes both.
        if (operation != nameof(OnCallbackZef)) return false;
        OnCallbackZef(text);
        return true;
    }

    protected override void OnDestroy()
    {
        // Only the current holder clears the field, so destroying another one leaves Instance in
        // place.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Creates the holder unless one exists; false when there is no engine to put it in.</summary>
    internal static bool CreateFor(string clientTypeName)
    {
        if (Instance != null) return true;
        var engine = Engine.Current;
        if (engine == null || engine.IsQuitting)
        {
            Log.Debug("ZefCallbackHolder: no running engine, answers cannot be received yet");
            return false;
        }
        try
        {
            // The client type name only labels the object; answers go to ZefSDKApi<ZefSDKClient>
            // whatever is passed.
            var obj = new SceneObject(engine, "ZefBackObj:" + clientTypeName);
            var holder = obj.AddComponent<ZefCallbackHolder>();
            // Keeps the object through scene changes, so answers that arrive after one still find
            // their receiver.
            engine.KeepAcrossSceneLoads(obj);
            ZefSDKApi<ZefSDKClient>.setCallbackDefault(holder.OnCallbackZef, obj.Name);
            // Set last, so if an earlier step throws, Instance stays null and a later call can try
            // again.
            Instance = holder;
            return true;
        }
        catch (Exception e)
        {
            Log.Error("ZefCallbackHolder could not be created: " + e.Message);
            return false;
        }
    }
}
