namespace Shell.Platform;

/// <summary>Reads a component of a stored template without building the tree.</summary>
public static class TemplateComponentReader
{
    /// <summary>
    /// The first component of type <typeparamref name="T"/> on the template's root, filled from its
    /// stored settings (assets are found as when the template is built), or null. The component is
    /// attached to no object, so settings that point at objects of the template stay empty.
    /// </summary>
    public static T ReadRootComponent<T>(this SceneTemplate template) where T : Component
    {
        if (template == null || template.IsDestroyed || template.Root == null) return null;
        foreach (var tc in template.Root.Components)
        {
            var c = ComponentRegistry.Create(tc.Type);
            if (c is not T wanted) continue;
            TemplateSettingsApplier.Apply(wanted, tc.Settings, new TemplateContext(null, template.Assets));
            return wanted;
        }
        return null;
    }
}
