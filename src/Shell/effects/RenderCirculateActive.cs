namespace Shell.Effects;

/// <summary>
/// Restarts an effect every <see cref="CirculateTime"/> seconds by switching its object off and on,
/// but only while one of its renderers is on screen. Without a set period it takes the longest of
/// its particle systems, legacy animations and animator clips.
/// </summary>
public sealed class RenderCirculateActive : Component
{
    public const string NothingToTimeError = "未找到ParticleSystem、Animation或Animator组件，无法自动计算周期时间";

    /// <summary>Seconds per cycle; 0 or less: computed at the first start.</summary>
    public float CirculateTime = -1f;
    /// <summary>Restart at the next frame whatever the time, once.</summary>
    public bool ManualRender;

    private List<Renderer> renderers;
    private float elapsed;

    public int RendererCount => renderers?.Count ?? 0;
    public float Elapsed => elapsed;

    protected override void Start()
    {
        renderers = SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        if (CirculateTime > 0) return;
        CirculateTime = LongestCycle(SceneObject);
        if (CirculateTime > 0) return;
        Log.Error(NothingToTimeError);
        renderers = null;
        CirculateTime = 100f;
        SceneObject.SetActive(false);
    }

    protected internal override void Update()
    {
        if (renderers == null) return;
        elapsed += Time.deltaTime;
        if (ManualRender) ManualRender = false;
        else if (elapsed < CirculateTime) return;
        elapsed = 0;
        RestartIfVisible();
    }

    private void RestartIfVisible()
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r != null && r.IsVisible)
            {
                SceneObject.SetActive(false);
                SceneObject.SetActive(true);
                return;
            }
        }
    }

    /// <summary>The longest emitter (duration and start delay) or clip below the object, each set to play at speed 1.</summary>
    private static float LongestCycle(SceneObject root)
    {
        float longest = 0;
        foreach (var ps in root.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            ps.PlaybackSpeed = 1f;
            longest = Math.Max(longest, ps.Duration + ps.StartDelay);
        }
        foreach (var anim in root.GetComponentsInChildren<Animation>(includeInactive: true))
            foreach (var state in anim.States)
            {
                state.Speed = 1f;
                longest = Math.Max(longest, state.Length);
            }
        foreach (var animator in root.GetComponentsInChildren<Animator>(includeInactive: true))
        {
            var clips = animator.RuntimeAnimatorController?.AnimationClips;
            if (clips == null) continue;
            foreach (var clip in clips) if (clip != null) longest = Math.Max(longest, clip.Length);
        }
        return longest;
    }
}
