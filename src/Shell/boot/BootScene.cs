namespace Shell.Boot;

/// <summary>The start scene's boot objects: "LoadingPart", "MainController" and the boot driver.</summary>
public static class BootScene
{
    /// <summary>
    /// Creates the objects and starts the boot. With <paramref name="console"/> the progress and every
    /// shown text are printed, and the application leaves once the hand-over started (status 0) or
    /// the start-up halted (status 3).
    /// </summary>
    public static UpdateWork Build(Engine engine, bool console)
    {
        if (engine.Find("LoadingPart") == null) new SceneObject(engine, "LoadingPart");
        if (engine.Find("MainController") == null) engine.KeepAcrossSceneLoads(new SceneObject(engine, "MainController"));
        var boot = new SceneObject(engine, "UpdateWork");
        var work = boot.AddComponent<UpdateWork>();
        if (console) boot.AddComponent<BootConsole>();
        return work;
    }
}

/// <summary>
/// Prints the boot's progress for console runs and ends the run: status 0 once the scripts started after
/// the hand-over, 3 when the start-up halted, 4 when the scripts did not start (their failure, or no word
/// from them within <see cref="ScriptStartSeconds"/>), each with its cause.
/// </summary>
public sealed class BootConsole : Component
{
    /// <summary>Launch setting for how long a console run waits for the scripts after the hand-over.</summary>
    public const string ScriptStartSetting = "script-start-seconds";
    public const int ScriptsDidNotStart = 4;

    private UpdateWork work;
    private int lastPercent = -1;
    private bool finished, handedOver;
    private bool? scriptsStarted;
    private string scriptCause;
    private string lastError;
    private double handOverTime;

    /// <summary>Seconds (real time) a console run waits for the scripts after the hand-over.</summary>
    public double ScriptStartSeconds { get; set; } = 15;

    protected override void Start()
    {
        work = SceneObject.GetComponent<UpdateWork>();
        if (work == null) return;
        if (Engine.Options.Extra.TryGetValue(ScriptStartSetting, out var s) && double.TryParse(s, System.Globalization.CultureInfo.InvariantCulture, out var seconds))
            ScriptStartSeconds = seconds;
        work.PercentChanged += OnPercent;
        work.TextShown += OnText;
        UpdateWork.HandOverStarted += OnHandOver;
        UpdateWork.ScriptsStarted += OnScriptsStarted;
        EngineConsole.MessageReceived += OnConsole;
    }

    private void OnPercent(int p)
    {
        if (p == lastPercent) return;
        lastPercent = p;
        Console.Out.WriteLine("progress: " + p + "%");
    }

    private static void OnText(string text)
    {
        if (!string.IsNullOrEmpty(text)) Console.Out.WriteLine("boot: " + text);
    }

    private void OnHandOver()
    {
        if (handedOver) return;
        handedOver = true;
        handOverTime = Engine.Clock.RealtimeSinceStartup;
        Console.Out.WriteLine("hand-over started");
    }

    private void OnScriptsStarted(bool started, string cause)
    {
        scriptsStarted ??= started;
        scriptCause ??= cause;
    }

    // The last error of the console is the likeliest cause when the scripts never say anything.
    private void OnConsole(string text, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Assert) lastError = text;
    }

    protected internal override void Update()
    {
        if (finished || work == null) return;
        AnswerSizePrompt();
        if (work.halted)
        {
            Finish(3, "start-up halted: " + work.shownText + (work.haltCause is { Length: > 0 } c ? " (" + c + ")" : ""));
            return;
        }
        if (!handedOver) return;
        if (scriptsStarted == true)
        {
            Console.Out.WriteLine("scripts started");
            Finish(0, null);
        }
        else if (scriptsStarted == false)
            Finish(ScriptsDidNotStart, "start-up failed: the scripts did not start: " + scriptCause);
        else if (Engine.Clock.RealtimeSinceStartup - handOverTime > ScriptStartSeconds)
            Finish(ScriptsDidNotStart, $"start-up failed: the scripts did not start within {ScriptStartSeconds:0.#} s" +
                (lastError != null ? "; last error: " + lastError : ""));
    }

    private void Finish(int code, string message)
    {
        finished = true;
        if (message != null) Console.Error.WriteLine(message);
        Engine.Quit(code);
    }

    /// <summary>
    /// A console run has no one to answer the download-size prompt (carrier network), so it would wait
    /// for ever: it says so and confirms, which is what starting the run asked for.
    /// </summary>
    private void AnswerSizePrompt()
    {
        if (work.LoadingView is not LoadingView view || view.sizeAlert == null || !view.sizeAlert.ActiveSelf || view.confirmButton == null) return;
        Console.Out.WriteLine("boot: " + view.sizeText?.Value + " (size prompt; confirmed: a console run has no one to ask)");
        view.confirmButton.OnClick.Invoke();
    }

    protected override void OnDestroy()
    {
        UpdateWork.HandOverStarted -= OnHandOver;
        UpdateWork.ScriptsStarted -= OnScriptsStarted;
        EngineConsole.MessageReceived -= OnConsole;
        if (work == null) return;
        work.PercentChanged -= OnPercent;
        work.TextShown -= OnText;
    }
}
