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

/// <summary>Prints the boot's progress for console runs and ends the run when the start-up is through or stuck.</summary>
public sealed class BootConsole : Component
{
    private UpdateWork work;
    private int lastPercent = -1;
    private bool finished;

    protected override void Start()
    {
        work = SceneObject.GetComponent<UpdateWork>();
        if (work == null) return;
        work.PercentChanged += OnPercent;
        work.TextShown += OnText;
        UpdateWork.HandOverStarted += OnHandOver;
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
        if (finished) return;
        finished = true;
        Console.Out.WriteLine("hand-over started");
        Engine.Quit(0);
    }

    protected internal override void Update()
    {
        if (finished || work == null) return;
        AnswerSizePrompt();
        if (!work.halted) return;
        finished = true;
        Console.Error.WriteLine("start-up halted: " + work.shownText);
        Engine.Quit(3);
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
        if (work == null) return;
        work.PercentChanged -= OnPercent;
        work.TextShown -= OnText;
    }
}
