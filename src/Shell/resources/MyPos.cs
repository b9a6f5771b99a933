namespace Shell.Resources;

/// <summary>A distance set on an object at design time; scripts read it.</summary>
public sealed class MyPos : Component
{
    public float distance;
}
