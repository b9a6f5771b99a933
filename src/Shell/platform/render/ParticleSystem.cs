using System.Numerics;

namespace Shell.Platform;

public enum ParticleSystemSimulationSpace { Local, World }

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color StartColor;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float Progress => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0, 1) : 1;
    /// <summary>Its colour now: it fades out over its life.</summary>
    public readonly Color Color => new(StartColor.R, StartColor.G, StartColor.B, StartColor.A * (1 - Progress));
}

/// <summary>
/// A particle emitter. After its start delay it emits for one cycle of its duration (again and again
/// when looping) at its rate, in a cone around its object's up axis; each particle moves with its
/// speed (and gravity), fades out and dies at the end of its lifetime. Time runs at the frame time
/// scaled by the playback speed. A non-looping system stops playing when its cycle is over and its
/// last particle died.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private float elapsed;      // since Play, before the delay is taken off
    private float emitCarry;
    private Random random;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;
    /// <summary>Seconds before the first emission.</summary>
    public float StartDelay { get; set; }
    public float PlaybackSpeed { get; set; } = 1f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsEmitting => IsPlaying && !IsPaused && elapsed >= StartDelay && (Loop || elapsed - StartDelay < Duration);
    public bool IsStopped => !IsPlaying && count == 0;
    /// <summary>Still playing or still showing particles.</summary>
    public bool IsAlive() => IsPlaying || count > 0;

    public float StartLifetime { get; set; } = 5f;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public int MaxParticles { get; set; } = 1000;
    /// <summary>Multiplies the pull of 9.81 units a second squared downwards.</summary>
    public float GravityModifier { get; set; }
    public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;
    public bool EmissionEnabled { get; set; } = true;
    /// <summary>Particles emitted a second.</summary>
    public float RateOverTime { get; set; } = 10f;
    /// <summary>Half-angle of the emission cone in degrees (0: straight up).</summary>
    public float ShapeAngle { get; set; } = 25f;
    /// <summary>Radius of the disc particles start on.</summary>
    public float ShapeRadius { get; set; }
    public bool UseAutoRandomSeed { get; set; } = true;
    public int RandomSeed { get; set; }

    /// <summary>The settings of the whole system, grouped as scripts expect them.</summary>
    public MainModule Main => new(this);
    public EmissionModule Emission => new(this);

    /// <summary>Seconds into the current cycle (0 during the delay).</summary>
    public float Time
    {
        get
        {
            float t = elapsed - StartDelay;
            if (t <= 0) return 0;
            return Loop && Duration > 0 ? t % Duration : Math.Min(t, Duration);
        }
    }

    /// <summary>Seconds since the system was played, delay included.</summary>
    public float TotalTime => elapsed;
    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    protected override void OnEnable() { if (PlayOnAwake) Play(); }
    protected override void OnDisable() { IsPlaying = false; Clear(); }

    protected internal override void Update() => Advance(Shell.Platform.Time.deltaTime * PlaybackSpeed);

    /// <summary>Starts (or resumes) playing from the beginning of the delay unless paused.</summary>
    public void Play()
    {
        if (IsPaused) { IsPaused = false; return; }
        if (!IsPlaying)
        {
            elapsed = 0;
            emitCarry = 0;
            random = new Random(UseAutoRandomSeed ? Random.Shared.Next() : RandomSeed);
        }
        IsPlaying = true;
    }

    /// <summary>Stops emitting; live particles play out unless cleared too.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        IsPaused = false;
        if (clear) Clear();
    }

    public void Pause() { if (IsPlaying) IsPaused = true; }
    public void Clear() => count = 0;

    /// <summary>Emits particles at once, played or not.</summary>
    public void Emit(int n)
    {
        random ??= new Random(UseAutoRandomSeed ? Random.Shared.Next() : RandomSeed);
        for (int i = 0; i < n; i++) Spawn();
    }

    /// <summary>Moves the system on by the seconds (of its own time), emitting and ageing as it goes.</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0) return;
        // In steps of at most a frame, so the emission and motion match what playing would give.
        const float step = 1f / 30f;
        while (seconds > 0)
        {
            float s = Math.Min(step, seconds);
            Advance(s);
            seconds -= s;
        }
    }

    internal void Advance(float dt)
    {
        if (dt <= 0 || IsPaused) return;
        if (IsPlaying)
        {
            float before = elapsed;
            elapsed += dt;
            float start = Math.Max(before, StartDelay);
            float end = Loop ? elapsed : Math.Min(elapsed, StartDelay + Duration);
            if (EmissionEnabled && end > start)
            {
                emitCarry += (end - start) * Math.Max(0, RateOverTime);
                int n = (int)emitCarry;
                emitCarry -= n;
                for (int i = 0; i < n; i++) Spawn();
            }
        }
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { particles[i] = particles[--count]; continue; }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (IsPlaying && !Loop && elapsed >= StartDelay + Duration && count == 0) IsPlaying = false;
    }

    private void Spawn()
    {
        if (count >= Math.Max(0, MaxParticles)) return;
        if (count == particles.Length) Array.Resize(ref particles, Math.Max(16, Math.Min(Math.Max(1, MaxParticles), particles.Length * 2)));
        random ??= new Random(RandomSeed);
        // A direction in the cone around +y, and a start point on the disc under it.
        float angle = ShapeAngle * MathF.PI / 180f * MathF.Sqrt((float)random.NextDouble());
        float turn = (float)random.NextDouble() * 2 * MathF.PI;
        var dir = new Vector3(MathF.Sin(angle) * MathF.Cos(turn), MathF.Cos(angle), MathF.Sin(angle) * MathF.Sin(turn));
        var start = new Vector3(MathF.Cos(turn), 0, MathF.Sin(turn)) * (ShapeRadius * MathF.Sqrt((float)random.NextDouble()));
        if (SimulationSpace == ParticleSystemSimulationSpace.World && Transform != null)
        {
            start = Transform.TransformPoint(start);
            dir = Vector3.Normalize(Vector3.TransformNormal(dir, Transform.LocalToWorld));
        }
        particles[count++] = new Particle
        {
            Position = start,
            Velocity = dir * StartSpeed,
            Lifetime = Math.Max(1e-3f, StartLifetime),
            Size = StartSize,
            StartColor = StartColor,
        };
    }

    /// <summary>The box around the live particles in simulation space (sizes included).</summary>
    public Bounds ParticleBounds()
    {
        if (count == 0) return default;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < count; i++)
        {
            var h = new Vector3(particles[i].Size * 0.5f);
            min = Vector3.Min(min, particles[i].Position - h);
            max = Vector3.Max(max, particles[i].Position + h);
        }
        return new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>The system's settings under the names scripts use for its main module.</summary>
    public readonly struct MainModule
    {
        private readonly ParticleSystem s;
        internal MainModule(ParticleSystem system) { s = system; }
        public float Duration { get => s.Duration; set => s.Duration = value; }
        public bool Loop { get => s.Loop; set => s.Loop = value; }
        public float StartDelay { get => s.StartDelay; set => s.StartDelay = value; }
        public float StartLifetime { get => s.StartLifetime; set => s.StartLifetime = value; }
        public float StartSpeed { get => s.StartSpeed; set => s.StartSpeed = value; }
        public float StartSize { get => s.StartSize; set => s.StartSize = value; }
        public Color StartColor { get => s.StartColor; set => s.StartColor = value; }
        public int MaxParticles { get => s.MaxParticles; set => s.MaxParticles = value; }
        public float GravityModifier { get => s.GravityModifier; set => s.GravityModifier = value; }
        public float SimulationSpeed { get => s.PlaybackSpeed; set => s.PlaybackSpeed = value; }
        public bool PlayOnAwake { get => s.PlayOnAwake; set => s.PlayOnAwake = value; }
        public ParticleSystemSimulationSpace SimulationSpace { get => s.SimulationSpace; set => s.SimulationSpace = value; }
    }

    /// <summary>The emission settings under the names scripts use for the emission module.</summary>
    public readonly struct EmissionModule
    {
        private readonly ParticleSystem s;
        internal EmissionModule(ParticleSystem system) { s = system; }
        public bool Enabled { get => s.EmissionEnabled; set => s.EmissionEnabled = value; }
        public float RateOverTime { get => s.RateOverTime; set => s.RateOverTime = value; }
    }
}

/// <summary>Draws the particles of the particle system on the same object as camera-facing quads.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    protected override int DefaultQueue => 3000;
    public ParticleSystem System => GetComponent<ParticleSystem>();

    public override Bounds LocalBounds
    {
        get
        {
            var ps = System;
            return ps == null || ps.SimulationSpace == ParticleSystemSimulationSpace.World ? default : ps.ParticleBounds();
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var ps = System;
            return ps != null && ps.SimulationSpace == ParticleSystemSimulationSpace.World ? ps.ParticleBounds() : base.Bounds;
        }
    }
}
