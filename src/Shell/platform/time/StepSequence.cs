using System.Collections;

namespace Shell.Platform;

/// <summary>
/// A step sequence: an iterator that yields what it waits for. Yield null for the next frame,
/// a <see cref="WaitSeconds"/> for game time, any <see cref="IStepWait"/> (requests) until it is done,
/// or another <see cref="StepSequence"/> until that one ends.
/// </summary>
public sealed class StepSequence : IStepWait
{
    internal readonly Component Owner;
    private readonly Stack<IEnumerator> stack = new();
    private object waitingFor;
    // The deadline lives here, not on the wait: one wait object may be yielded by several sequences.
    private double waitUntil;
    internal int LastStepFrame;

    public bool IsDone { get; private set; }
    public bool Cancelled { get; private set; }

    internal StepSequence(Component owner, IEnumerator steps)
    {
        Owner = owner;
        stack.Push(steps);
    }

    public void Cancel()
    {
        if (IsDone) return;
        Cancelled = true;
        IsDone = true;
    }

    internal bool ReadyToResume(GameClock clock)
    {
        if (clock.FrameCount <= LastStepFrame) return false;
        return waitingFor switch
        {
            null => true,
            WaitSeconds => clock.Time >= waitUntil,
            WaitRealSeconds => clock.RealtimeSinceStartup >= waitUntil,
            IStepWait req => req.IsDone,
            _ => true,
        };
    }

    /// <summary>Runs the sequence until it waits or ends.</summary>
    internal void Step(GameClock clock)
    {
        LastStepFrame = clock.FrameCount;
        while (!IsDone)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                EngineConsole.Exception(e);
                IsDone = true;
                return;
            }
            if (IsDone) return;
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) { IsDone = true; return; }
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case WaitSeconds w:
                    waitUntil = clock.Time + w.Seconds;
                    waitingFor = w;
                    return;
                case WaitRealSeconds r:
                    waitUntil = clock.RealtimeSinceStartup + r.Seconds;
                    waitingFor = r;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    waitingFor = y;
                    bool doneAlready;
                    try { doneAlready = y is IStepWait req && req.IsDone && y is not StepSequence; }
                    catch (Exception e)
                    {
                        EngineConsole.Exception(e);
                        IsDone = true;
                        return;
                    }
                    if (doneAlready) continue;
                    return;
            }
        }
    }
}

/// <summary>Anything a step sequence can wait on until it is done.</summary>
public interface IStepWait
{
    bool IsDone { get; }
}

public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Waits until a condition holds, checked once a frame.</summary>
public sealed class WaitUntil : IStepWait
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
    public bool IsDone => condition();
}

/// <summary>Runs every sequence once a frame, after the frame step.</summary>
public sealed class SequenceRunner
{
    private readonly List<StepSequence> running = new();
    private readonly Engine engine;

    internal SequenceRunner(Engine engine) { this.engine = engine; }

    public int Count => running.Count;

    internal StepSequence Start(Component owner, IEnumerator steps)
    {
        var s = new StepSequence(owner, steps);
        // A sequence runs to its first wait at once, as callers expect.
        s.Step(engine.Clock);
        if (!s.IsDone) running.Add(s);
        return s;
    }

    internal void CancelAll(Component owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (ReferenceEquals(running[i].Owner, owner)) running[i].Cancel();
    }

    internal void RunFrame()
    {
        var clock = engine.Clock;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var s = running[i];
            if (s.IsDone) continue;
            if (!s.Owner.IsActiveAndEnabled && (s.Owner.IsDestroyed || !s.Owner.SceneObject.ActiveInHierarchy)) { s.Cancel(); continue; }
            bool ready;
            try { ready = s.ReadyToResume(clock); }
            catch (Exception e)
            {
                // A wait that fails to answer ends its own sequence, not the frame.
                EngineConsole.Exception(e);
                s.Cancel();
                continue;
            }
            if (ready) s.Step(clock);
        }
        running.RemoveAll(static s => s.IsDone);
    }

    internal void Clear()
    {
        foreach (var s in running) s.Cancel();
        running.Clear();
    }
}
