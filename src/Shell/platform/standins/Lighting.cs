using System.Numerics;

namespace Shell.Platform;

// Kinds scripts set and read that have no behaviour in this engine: they keep what is set.

public enum LightType { Spot, Directional, Point, Area }
public enum LightShadows { None, Hard, Soft }

/// <summary>A light: kept for scripts; the drawing host lights with one fixed light.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;
    public LightShadows Shadows { get; set; }
    public int CullingMask { get; set; } = -1;
}

/// <summary>A projector of a material onto the scene: kept for scripts, draws nothing.</summary>
public sealed class Projector : Component
{
    public Material Material { get; set; }
    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 100f;
    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 10f;
    public int IgnoreLayers { get; set; }
}

/// <summary>A trail behind a moving object: kept for scripts, draws nothing.</summary>
public sealed class TrailRenderer : Renderer
{
    public float Time { get; set; } = 5f;
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool Emitting { get; set; } = true;
    public void Clear() { }
}

/// <summary>Scene-wide lighting settings of an engine: kept for scripts.</summary>
public sealed class RenderSettings
{
    public Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f);
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = Color.Gray;
    public float FogDensity { get; set; } = 0.01f;
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;
    public Material Skybox { get; set; }
}

/// <summary>Quality settings of an engine: kept for scripts.</summary>
public sealed class QualitySettings
{
    public int QualityLevel { get; set; } = 2;
    public string[] Names { get; } = { "Low", "Medium", "High" };
    public int AntiAliasing { get; set; }
    public int VSyncCount { get; set; } = 1;
    public float ShadowDistance { get; set; } = 40f;
    public int PixelLightCount { get; set; } = 1;
    public int MasterTextureLimit { get; set; }
}

/// <summary>One baked light map pair: kept for scripts.</summary>
public sealed class LightmapData
{
    public Texture2D LightmapColor { get; set; }
    public Texture2D LightmapDir { get; set; }
}

/// <summary>The baked light maps of an engine: kept for scripts.</summary>
public sealed class LightmapSettings
{
    public LightmapData[] Lightmaps { get; set; } = Array.Empty<LightmapData>();
}

/// <summary>A list of drawing commands a script hands a camera: kept (named and counted), never run.</summary>
public sealed class CommandBuffer
{
    private readonly List<string> commands = new();
    public string Name { get; set; } = "";
    public int SizeInBytes => commands.Count * 16;
    public int CommandCount => commands.Count;
    public void Clear() => commands.Clear();
    public void Blit(Texture2D source, RenderTexture destination) => commands.Add("Blit");
    public void Blit(Texture2D source, RenderTexture destination, Material material) => commands.Add("Blit");
    public void DrawRenderer(Renderer renderer, Material material) => commands.Add("DrawRenderer");
    public void SetGlobalTexture(string name, Texture2D texture) => commands.Add("SetGlobalTexture");
    public void SetGlobalFloat(string name, float value) => commands.Add("SetGlobalFloat");
}

/// <summary>A physics body: kept for scripts; this engine moves nothing by physics.</summary>
public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public float Drag { get; set; }
    public void AddForce(Vector3 force) { }
    public void MovePosition(Vector3 position) { if (Transform != null) Transform.Position = position; }
}

/// <summary>A contact between two colliders (never produced here: no body moves).</summary>
public sealed class Collision
{
    public Collider Collider { get; init; }
    public Vector3 RelativeVelocity { get; init; }
    public SceneObject SceneObject => Collider?.SceneObject;
}

/// <summary>A bone-physics chain of an imported character package: its parameters, kept for scripts; no bone moves.</summary>
public sealed class BonePhysics : Component
{
    public Transform Root { get; set; }
    public float UpdateRate { get; set; } = 60f;
    public float Damping { get; set; } = 0.1f;
    public float Elasticity { get; set; } = 0.1f;
    public float Stiffness { get; set; } = 0.1f;
    public float Inert { get; set; }
    public float Radius { get; set; }
    public Vector3 Gravity { get; set; }
    public Vector3 Force { get; set; }
    public List<Transform> Exclusions { get; } = new();
}

public sealed partial class Engine
{
    public RenderSettings RenderSettings { get; } = new();
    public QualitySettings QualitySettings { get; } = new();
    public LightmapSettings LightmapSettings { get; } = new();
}
