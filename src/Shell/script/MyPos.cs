namespace Shell.Script;

/// <summary>A distance set on scene objects when the scene is made; scripts read it.</summary>
public sealed class MyPos : Component
{
    public float distance;
}
