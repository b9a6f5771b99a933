namespace Shell.Platform;

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null, so code that
/// holds a reference past destruction sees "nothing", as callers of the engine expect.
/// </summary>
public abstract class EngineObject
{
    public bool IsDestroyed { get; internal set; }

    public static bool IsAlive(EngineObject o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);

    public static implicit operator bool(EngineObject o) => IsAlive(o);

    public override bool Equals(object obj) => obj is EngineObject e ? this == e : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject o)
    {
        if (!IsAlive(o) || RefusedTransform(o)) return;
        Engine.Current?.DestroyLater(o);
    }

    /// <summary>Destroys now.</summary>
    public static void DestroyImmediate(EngineObject o)
    {
        if (!IsAlive(o) || RefusedTransform(o)) return;
        if (o is SceneObject so) so.DestroyNow();
        else if (o is Component c) c.DestroyNow();
        else o.IsDestroyed = true;
    }

    // A transform goes with its object only; destroying it alone would leave an object without a place.
    private static bool RefusedTransform(EngineObject o)
    {
        if (o is not Transform t) return false;
        EngineConsole.Error($"A transform cannot be destroyed on its own; destroy its object {t.Name} instead.");
        return true;
    }
}
