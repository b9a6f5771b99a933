using System.Numerics;

namespace Shell.Effects;

/// <summary>
/// Scrolls the main texture of the object's shared material. The offset is kept within ±10 so it
/// never loses precision; every object using the material scrolls alike.
/// </summary>
public sealed class EffectUV : EffectTool
{
    public float scrollStartX, scrollStartY, scrollSpeedX, scrollSpeedY;

    private Renderer _renderer;
    private Material _mainMaterial;
    private float _scrollX, _scrollY;
    private Vector2 cacheVec;

    /// <summary>The offset last written to the material.</summary>
    public Vector2 Offset => cacheVec;
    public Material ScrolledMaterial => _mainMaterial;

    protected override void Awake()
    {
        base.Awake();
        Rewind();
        _renderer = GetComponent<Renderer>();
        var material = _renderer?.SharedMaterial;
        if (material == null || material.MainTexture == null)
        {
            Enabled = false;
            return;
        }
        _mainMaterial = material;
    }

    protected internal override void Update()
    {
        if (!activeTool) return;
        if (_mainMaterial == null)
        {
            _mainMaterial = _renderer?.SharedMaterial;
            if (_mainMaterial == null) return;
        }
        _scrollX = Wrap(_scrollX + Time.deltaTime * scrollSpeedX);
        _scrollY = Wrap(_scrollY + Time.deltaTime * scrollSpeedY);
        Write();
    }

    public override void restart()
    {
        base.restart();
        Rewind();
    }

    protected override void OnDisable()
    {
        Rewind();
        if (_mainMaterial != null) Write();
        _mainMaterial = null;
    }

    protected override void OnDestroy() => _mainMaterial = null;

    /// <summary>Past ±10 the offset moves 10 towards zero (texture offsets repeat every whole unit).</summary>
    public static float Wrap(float v) => v > 10f ? v - 10f : v < -10f ? v + 10f : v;

    private void Rewind()
    {
        _scrollX = scrollStartX;
        _scrollY = scrollStartY;
    }

    private void Write()
    {
        cacheVec = new Vector2(_scrollX, _scrollY);
        _mainMaterial.MainTextureOffset = cacheVec;
    }
}
