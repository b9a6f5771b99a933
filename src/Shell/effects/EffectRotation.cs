using System.Numerics;

namespace Shell.Effects;

/// <summary>Turns the object every frame by <see cref="rotationValue"/> degrees per second about x, y and z.</summary>
public sealed class EffectRotation : EffectTool
{
    /// <summary>Turn about the world's axes instead of the object's own.</summary>
    public bool worldSpace;
    public Vector3 rotationValue = new(0, 360, 0);

    protected internal override void Update()
    {
        if (!activeTool) return;
        trans.Rotate(rotationValue * Time.deltaTime, worldSpace);
    }
}
