namespace Shell.Effects;

/// <summary>
/// Base of the effect helpers that a script can pause and restart. <see cref="activeTool"/> is the
/// running switch: <see cref="stop"/> clears it, <see cref="restart"/> sets it (subclasses also rewind).
/// </summary>
public abstract class EffectTool : Component
{
    public bool activeTool = true;

    /// <summary>The object's own transform, taken when the component is created.</summary>
    protected Transform trans;

    protected override void Awake() => trans = Transform;

    public virtual void restart() => activeTool = true;

    public void stop() => activeTool = false;
}
