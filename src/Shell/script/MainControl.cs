namespace Shell.Script;

/// <summary>
/// Finishes the native set-up after boot, builds the resource catalogue and, once it is ready,
/// creates <see cref="MainLua"/> and runs the scripts' "FirstInit".
/// </summary>
public sealed class MainControl : SingletonBehaviour<MainControl>
{
    public MainLua mainLua;
    private bool ready;

    protected override void OnSingletonAwake()
    {
        if (SceneObject.GetComponent<ClientCmd>() == null) SceneObject.AddComponent<ClientCmd>();
        Step(HostSeams.InitGameSetting);
        Step(HostSeams.CopyBootState);
        var initFileDic = HostSeams.InitFileDic;
        if (initFileDic != null) initFileDic(OnResourcesReady);
        Step(HostSeams.ClearBootLists);
        Step(HostSeams.InitRecordMsg);
        Step(HostSeams.RegisterGameFont);
        // Without a catalogue the scripts are already in the table: ready now, after the set-up.
        if (initFileDic == null) OnResourcesReady();
    }

    private static void Step(Action step)
    {
        try { step?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void OnResourcesReady()
    {
        if (ready || IsDestroyed) return;
        ready = true;
        Step(HostSeams.SetGameFont);
        mainLua = SceneObject.AddComponent<MainLua>();
        mainLua.FirstInit();
    }
}
