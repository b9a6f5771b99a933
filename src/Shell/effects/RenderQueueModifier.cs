using Shell.Platform.UI;

namespace Shell.Effects;

/// <summary>
/// Ties the renderers below the object into the user interface's drawing order: they take the
/// sorting order of <see cref="Target"/>'s canvas and a render queue just above (or below) the
/// material <see cref="Target"/> is drawn with, so a 3D effect shows over (or under) that element.
/// </summary>
public sealed class RenderQueueModifier : Component
{
    /// <summary><see cref="RenderType"/> for "draw just above the target"; any other value draws just below.</summary>
    public const int Above = 1;

    public Graphic Target;
    public int RenderType = Above;
    /// <summary>Apply on every fixed step (the target's material or canvas may change).</summary>
    public bool UpdateAlways;
    /// <summary>Apply once more at the next fixed step, even if the queue did not change; cleared then.</summary>
    public bool RenderNextLateUpdate;

    private readonly List<Renderer> renderers = new();
    private int rendererCount;
    private int appliedQueue = int.MinValue;

    public int RendererCount => rendererCount;
    /// <summary>The queue last given to the renderers' materials; <see cref="int.MinValue"/> before the first.</summary>
    public int AppliedQueue => appliedQueue;

    protected override void OnEnable()
    {
        renderers.Clear();
        SceneObject.GetComponentsInChildren(includeInactive: true, renderers);
        rendererCount = renderers.Count;
    }

    protected override void Start() => ApplyQueue();

    protected internal override void FixedUpdate()
    {
        if (UpdateAlways) ApplyQueue();
        else if (RenderNextLateUpdate) ApplyQueue();
        RenderNextLateUpdate = false;
    }

    public void ApplyQueue()
    {
        if (Target == null) return;
        var material = Target.Material;
        var canvas = Target.Canvas;
        if (material == null || canvas == null) return;
        int q = material.RenderQueue + (RenderType == Above ? 1 : -1);
        if (q == appliedQueue && !RenderNextLateUpdate) return;
        appliedQueue = q;
        for (int i = 0; i < rendererCount; i++)
        {
            var r = renderers[i];
            if (r == null) continue;
            r.SortingOrder = canvas.SortingOrder;
            // A renderer sharing the target's own material would move the target with it, and the next step again.
            if (r.SharedMaterial != null && r.SharedMaterial != material) r.SharedMaterial.RenderQueue = q;
        }
    }
}
