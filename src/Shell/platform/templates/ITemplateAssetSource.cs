using System.Text.Json;

namespace Shell.Platform;

/// <summary>Where a template finds the assets its settings name (its bundle, then the other open bundles).</summary>
public interface ITemplateAssetSource
{
    Asset FindAsset(string name, Type type);
}

/// <summary>A component that reads its own template settings instead of having them set field by field.</summary>
public interface ITemplateSettings
{
    void ApplyTemplateSettings(JsonElement settings, TemplateContext context);
}
