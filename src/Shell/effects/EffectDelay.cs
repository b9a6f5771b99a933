namespace Shell.Effects;

/// <summary>
/// Keeps the object's direct children hidden until <see cref="delayTime"/> seconds of game time have
/// passed since the first start, and again after every re-enable or <see cref="restart"/>.
/// </summary>
public sealed class EffectDelay : EffectTool
{
    public float delayTime;

    private float _timer;
    private bool _done;
    private bool isExecuteStart;

    public bool Done => _done;
    public float Remaining => _timer;

    protected override void Awake()
    {
        base.Awake();
        SetChildrenActive(false);
    }

    protected override void Start()
    {
        isExecuteStart = true;
        _timer = delayTime;
        if (delayTime <= 0) Finish();
    }

    protected override void OnEnable()
    {
        // The first enable comes before Start, which does the first countdown itself.
        if (isExecuteStart) restart();
    }

    protected internal override void Update()
    {
        if (_done) return;
        _timer -= Time.deltaTime;
        if (_timer <= 0) Finish();
    }

    public override void restart()
    {
        _timer = delayTime;
        activeTool = true;
        _done = false;
        SetChildrenActive(false);
    }

    private void Finish()
    {
        SetChildrenActive(true);
        _done = true;
    }

    private void SetChildrenActive(bool active)
    {
        var t = trans ?? Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetActive(active);
    }
}
