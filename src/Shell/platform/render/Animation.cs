namespace Shell.Platform;

/// <summary>A recorded animation: its name and length in seconds (the curves are not played by this engine).</summary>
public sealed class AnimationClip : Asset
{
    public AnimationClip(string name, float length) { Name = name; Length = length; }
    public float Length { get; set; }
}

/// <summary>One clip of a legacy animation component with its playback speed.</summary>
public sealed class AnimationState
{
    public AnimationState(string name, AnimationClip clip) { Name = name; Clip = clip; }
    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Length => Clip?.Length ?? 0;
    public float Speed { get; set; } = 1f;
    /// <summary>Seconds played (scaled by the speed).</summary>
    public float Time { get; set; }
    public bool Loop { get; set; }
    public bool Enabled { get; set; }
}

/// <summary>
/// A legacy animation component: named states over clips. Playing a state runs its time on to the
/// clip's length (forever when it loops); the curves themselves are not applied by this engine.
/// </summary>
public sealed class Animation : Component
{
    private readonly List<AnimationState> states = new();

    public IReadOnlyList<AnimationState> States => states;
    /// <summary>The state <see cref="Play()"/> plays, and plays when the object wakes if <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip Clip { get; set; }
    public bool PlayAutomatically { get; set; } = true;
    public bool IsPlaying => states.Exists(s => s.Enabled);

    protected override void OnEnable() { if (PlayAutomatically && Clip != null) Play(); }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => Clip != null && Play(this[Clip.Name]?.Name ?? AddClip(Clip).Name);

    /// <summary>Plays the named state from its start, stopping the others; false when no state has that name.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state == null) return false;
        foreach (var s in states) s.Enabled = false;
        state.Time = 0;
        state.Enabled = true;
        return true;
    }

    public bool IsPlayingState(string name) => this[name]?.Enabled == true;

    public void Stop() { foreach (var s in states) s.Enabled = false; }

    protected internal override void Update()
    {
        float dt = Shell.Platform.Time.deltaTime;
        foreach (var s in states)
        {
            if (!s.Enabled) continue;
            s.Time += dt * s.Speed;
            if (!s.Loop && s.Time >= s.Length) { s.Time = s.Length; s.Enabled = false; }
        }
    }
    public AnimationState this[string name] => states.Find(s => s.Name == name);

    /// <summary>Adds a clip under a name (the clip's own name when none is given); a state of that name is replaced.</summary>
    public AnimationState AddClip(AnimationClip clip, string name = null)
    {
        name ??= clip?.Name ?? "";
        states.RemoveAll(s => s.Name == name);
        var state = new AnimationState(name, clip);
        states.Add(state);
        return state;
    }
}

/// <summary>The clips a state-machine animator can play.</summary>
public sealed class AnimatorController : Asset
{
    public List<AnimationClip> AnimationClips { get; } = new();
}

/// <summary>A state-machine animator component; only its controller's clips matter to the shell.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, bool> bools = new();

    public AnimatorController RuntimeAnimatorController { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>The state last asked for by <see cref="Play"/>.</summary>
    public string CurrentState { get; private set; } = "";

    public void Play(string stateName) => CurrentState = stateName ?? "";

    // Parameters are kept for scripts that read them back; no state machine runs on them here.
    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0;
    public void SetInteger(string name, int value) => ints[name] = value;
    public int GetInteger(string name) => ints.TryGetValue(name, out var v) ? v : 0;
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) => bools[name] = true;
    public void ResetTrigger(string name) => bools[name] = false;
}
