/*
 * Turns a parsed node tree into live scene objects, depth first. Build makes the root and one
 * context shared by the whole tree, Configure fills each object from its node, and BuildChildren
 * recurses through the children. References are resolved after the last node exists, and only then
 * is the root attached to its parent and given its stored active state.
 */
namespace Shell.Platform;

/// <summary>Builds scene objects and components from template nodes.</summary>
internal static class TemplateBuilder
{
    public static SceneObject Build(TemplateNode node, Transform parent, ITemplateAssetSource assets)
    {
        // The parent's engine wins over the current one, so the copy lands in the same scene as
        // its parent.
        var engine = parent?.SceneObject.Engine ?? Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        var root = new SceneObject(engine, node.Name, node.Rect != null);
        // The tree is built asleep: components wake only once every setting is in place.
        root.SetActive(false);
        var context = new TemplateContext(root, assets);
        Configure(root, node, context);
        BuildChildren(root, node, context);
        context.ResolveReferences();
        // Passing false keeps the local placement from the template instead of preserving the
        // world position.
        if (parent != null) root.Transform.SetParent(parent, false);
        root.SetActive(node.Active);
        return root;
    }

    private static void BuildChildren(SceneObject obj, TemplateNode node, TemplateContext context)
    {
        foreach (var childNode in node.Children)
        {
            var child = new SceneObject(obj.Engine, childNode.Name, childNode.Rect != null);
            child.Transform.SetParent(obj.Transform, false);
            // The child's own flag can be set early because the inactive root still holds the
            // whole tree asleep.
            child.SetActive(childNode.Active);
            Configure(child, childNode, context);
            BuildChildren(child, childNode, context);
        }
    }

    private static void Configure(SceneObject obj, TemplateNode node, TemplateContext context)
    {
        obj.Layer = node.Layer;
        if (node.Tag != null) obj.Tag = node.Tag;
        // A rect layout takes precedence: Position is used only when the node has no rect or the
        // object has no RectTransform.
        if (node.Rect != null && obj.RectTransform is { } rt) node.Rect.ApplyTo(rt);
        else if (node.Position is { } p) obj.Transform.LocalPosition = p;
        if (node.Euler is { } e) obj.Transform.LocalEulerAngles = e;
        if (node.Scale is { } s) obj.Transform.LocalScale = s;
        foreach (var tc in node.Components)
        {
            var c = ComponentRegistry.Create(tc.Type);
            if (c == null)
            {
                // An unknown type costs only that component; the rest of the node is still built.
                EngineLog.Warn($"Template: unknown component type \"{tc.Type}\" on {obj.Name}; skipped");
                continue;
            }
            obj.AddComponent(c);
            if (!tc.Enabled) c.Enabled = false;
            TemplateSettingsApplier.Apply(c, tc.Settings, context);
        }
    }
}
