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
}

/// <summary>A legacy animation component: named states over clips.</summary>
public sealed class Animation : Component
{
    private readonly List<AnimationState> states = new();

    public IReadOnlyList<AnimationState> States => states;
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
    public AnimatorController RuntimeAnimatorController { get; set; }
    public float Speed { get; set; } = 1f;
}
