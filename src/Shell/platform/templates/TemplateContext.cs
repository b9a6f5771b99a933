namespace Shell.Platform;

/// <summary>
/// What settings are read against while one template is built: the assets it may name and its own
/// objects, which "#path" values point at once the whole tree exists ("#" is the template's root).
/// </summary>
public sealed class TemplateContext
{
    private readonly List<Action> pending = new();

    internal TemplateContext(SceneObject root, ITemplateAssetSource assets)
    {
        Root = root;
        Assets = assets;
    }

    public SceneObject Root { get; }
    public ITemplateAssetSource Assets { get; }

    /// <summary>Runs after the tree is complete and before any component wakes.</summary>
    public void Defer(Action resolve) => pending.Add(resolve);

    /// <summary>The template object at "#path", or null.</summary>
    public SceneObject FindNode(string reference)
    {
        if (string.IsNullOrEmpty(reference) || reference[0] != '#') return null;
        var path = reference[1..].Trim('/');
        if (path.Length == 0) return Root;
        return Root.Transform.Find(path)?.SceneObject;
    }

    internal void ResolveReferences()
    {
        foreach (var p in pending)
        {
            try { p(); }
            catch (Exception e) when (e is InvalidCastException or ArgumentException or InvalidOperationException or System.Reflection.TargetInvocationException or FormatException)
            {
                EngineLog.Warn("Template: a reference could not be set: " + e.Message);
            }
        }
        pending.Clear();
    }
}
