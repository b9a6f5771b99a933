/*
 * Copies JSON settings onto a component by reflection, or lets the component read them itself when
 * it implements ITemplateSettings. Each setting is matched to a member, converted by
 * TemplateValues and set at once, except references to template objects, which wait in the context
 * until the tree is complete. A setting that fails in an expected way is logged, and the rest
 * still apply.
 */
using System.Reflection;
using System.Text.Json;

namespace Shell.Platform;

/// <summary>Sets a component's public fields and properties from its template settings, by member name.</summary>
internal static class TemplateSettingsApplier
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public;

    public static void Apply(Component c, JsonElement settings, TemplateContext context)
    {
        if (settings.ValueKind != JsonValueKind.Object) return;
        if (c is ITemplateSettings own)
        {
            // Such a component handles all its settings alone, with no reflection afterwards. If
            // it throws midway, what it had already set stays.
            try { own.ApplyTemplateSettings(settings, context); }
            catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException or TargetInvocationException)
            {
                EngineLog.Warn($"Template: settings of {c.GetType().Name} on {c.Name} not applied: {e.Message}");
            }
            return;
        }
        var type = c.GetType();
        foreach (var p in settings.EnumerateObject())
        {
            var member = FindMember(type, p.Name);
            if (member == null)
            {
                EngineLog.Warn($"Template: {type.Name} has no setting \"{p.Name}\" (on {c.Name})");
                continue;
            }
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            // The deferred lambda below may run after the JSON document is gone, so it needs its
            // own copy.
            var value = p.Value.Clone();
            // Failures in deferred work are caught in TemplateContext.ResolveReferences, not by
            // the try below.
            if (TemplateValues.RefersToObjects(memberType))
            {
                // Objects of the template exist only once the whole tree is built.
                context.Defer(() => Set(c, member, TemplateValues.Convert(value, memberType, context)));
                continue;
            }
            try { Set(c, member, TemplateValues.Convert(value, memberType, context)); }
            catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or InvalidCastException or TargetInvocationException)
            {
                EngineLog.Warn($"Template: setting \"{p.Name}\" of {type.Name} on {c.Name} not applied: {e.Message}");
            }
        }
    }

    /// <summary>
    /// An exact match wins over one that ignores case, and within each round a field wins over a
    /// property.
    /// </summary>
    private static MemberInfo FindMember(Type type, string name)
    {
        MemberInfo m = type.GetField(name, Members) ?? (MemberInfo)Writable(type.GetProperty(name, Members));
        if (m != null) return m;
        m = type.GetField(name, Members | BindingFlags.IgnoreCase);
        return m ?? Writable(type.GetProperty(name, Members | BindingFlags.IgnoreCase));
    }

    private static PropertyInfo Writable(PropertyInfo p) => p != null && p.CanWrite && p.GetIndexParameters().Length == 0 ? p : null;

    /// <summary>
    /// Reflection wraps an exception from a property setter in TargetInvocationException, which is
    /// why the callers catch that type.
    /// </summary>
    private static void Set(Component c, MemberInfo member, object value)
    {
        if (member is FieldInfo f) f.SetValue(c, value);
        else ((PropertyInfo)member).SetValue(c, value);
    }
}
