using System.Numerics;

namespace Shell.Effects;

/// <summary>
/// Moves the object around its start position on an ellipse of radii <see cref="offset"/>.x and .y,
/// once every <see cref="frequency"/> seconds, on the fixed step. The start angle is random so that
/// several floating objects do not move in step.
/// </summary>
public sealed class FloatingObj : Component
{
    public Vector3 offset;
    /// <summary>Seconds per turn; 0 means 1.</summary>
    public float frequency;
    /// <summary>Kept with the object's settings; the motion starts on creation either way.</summary>
    public bool playAwake;

    private Vector3 basePosition;
    private float phase;
    private float angularSpeed;
    private bool playing;

    public Vector3 BasePosition => basePosition;
    public bool Playing => playing;
    public float Phase { get => phase; set => phase = value; }

    protected override void Awake()
    {
        if (MathF.Abs(frequency) < 1e-6f) frequency = 1f;
        basePosition = Transform.LocalPosition;
        phase = Random.Shared.NextSingle() * MathF.Tau;
        angularSpeed = MathF.Tau / frequency;
        Play();
    }

    public void Play()
    {
        Transform.LocalPosition = basePosition;
        playing = true;
    }

    public void Stop()
    {
        Transform.LocalPosition = basePosition;
        playing = false;
    }

    protected internal override void FixedUpdate()
    {
        if (!playing) return;
        phase += Time.fixedDeltaTime * angularSpeed;
        // Kept within one turn so the angle stays precise over long runs.
        if (phase >= MathF.Tau) phase -= MathF.Tau;
        else if (phase < 0) phase += MathF.Tau;
        Transform.LocalPosition = basePosition + new Vector3(MathF.Cos(phase) * offset.X, MathF.Sin(phase) * offset.Y, 0);
    }
}
