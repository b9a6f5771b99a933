using System.Text;
using System.Text.Json;

namespace Packer.Inspect;

/// <summary>Writes an <see cref="InspectModel"/> for people (aligned text) or for tools (JSON).</summary>
public static class InspectReport
{
    public static string Text(InspectModel m, string dependenciesOf = null)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"{m.Kind}: {m.Path}");
        sb.AppendLine($"version: {m.Version}");
        sb.AppendLine(m.PublicKey != null ? $"public key: {m.PublicKey} ({m.PublicKeySource})" : $"public key: none ({m.PublicKeySource})");
        foreach (var v in m.Versions)
        {
            sb.AppendLine();
            sb.AppendLine($"version {v.Version}: {v.Files} files, {Size(v.Bytes)}; signature: {v.Signature}");
            foreach (var f in v.Folders) sb.AppendLine($"  {f.Folder,-32} {f.Files,6} files {Size(f.Bytes),12}");
            if (v.Largest.Count > 0)
            {
                sb.AppendLine("  largest:");
                foreach (var f in v.Largest) sb.AppendLine($"    {Size(f.Bytes),12}  {f.Path}");
            }
            if (v.ManifestProblem != null) sb.AppendLine("  dependencies: " + v.ManifestProblem);
            else
            {
                int withDeps = v.Dependencies.Count(d => d.Value.Length > 0);
                sb.AppendLine($"  dependencies: {v.Dependencies.Count} bundles, {withDeps} with dependencies");
                if (dependenciesOf != null)
                {
                    var key = v.Dependencies.Keys.FirstOrDefault(k => string.Equals(k, dependenciesOf, StringComparison.OrdinalIgnoreCase));
                    sb.AppendLine(key == null
                        ? $"    {dependenciesOf}: not in this version's manifest"
                        : $"    {key} -> {(v.Dependencies[key].Length == 0 ? "(none)" : string.Join(", ", v.Dependencies[key]))}");
                }
            }
            if (v.Patches.Count == 0) sb.AppendLine("  patches: none listed");
            else
            {
                long patchBytes = v.Patches.Sum(p => p.PatchBytes), wholeBytes = v.Patches.Sum(p => p.ResultBytes);
                sb.AppendLine($"  patches: {v.Patches.Count} for {v.Patches.Select(p => p.Path).Distinct().Count()} files, " +
                              $"{Size(patchBytes)} instead of {Size(wholeBytes)} ({100.0 * patchBytes / Math.Max(1, wholeBytes):0.0} %)");
                foreach (var p in v.Patches.OrderBy(p => p.Path, StringComparer.Ordinal))
                    sb.AppendLine($"    {Size(p.PatchBytes),12} of {Size(p.ResultBytes),12}  {p.Path} from {p.FromSha256[..12]}");
            }
            if (v.Problems.Count == 0) sb.AppendLine("  files: all present" + (m.Kind == "package" ? "" : " and as the manifest lists them"));
            else foreach (var p in v.Problems) sb.AppendLine("  PROBLEM: " + p);
        }
        return sb.ToString();
    }

    public static string Json(InspectModel m)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("kind", m.Kind);
            w.WriteString("path", m.Path);
            w.WriteString("version", m.Version);
            w.WriteString("publicKey", m.PublicKey);
            w.WriteString("publicKeySource", m.PublicKeySource);
            w.WriteStartArray("versions");
            foreach (var v in m.Versions) WriteVersion(w, v);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    private static void WriteVersion(Utf8JsonWriter w, VersionModel v)
    {
        w.WriteStartObject();
        w.WriteString("version", v.Version);
        w.WriteString("folder", v.Folder);
        w.WriteNumber("files", v.Files);
        w.WriteNumber("bytes", v.Bytes);
        w.WriteString("signature", v.Signature);
        w.WriteStartArray("folders");
        foreach (var f in v.Folders)
        {
            w.WriteStartObject();
            w.WriteString("folder", f.Folder);
            w.WriteNumber("files", f.Files);
            w.WriteNumber("bytes", f.Bytes);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("largest");
        foreach (var f in v.Largest)
        {
            w.WriteStartObject();
            w.WriteString("path", f.Path);
            w.WriteNumber("bytes", f.Bytes);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        if (v.ManifestProblem != null) w.WriteString("dependenciesProblem", v.ManifestProblem);
        w.WriteStartObject("dependencies");
        foreach (var (name, deps) in v.Dependencies)
        {
            w.WriteStartArray(name);
            foreach (var d in deps) w.WriteStringValue(d);
            w.WriteEndArray();
        }
        w.WriteEndObject();
        w.WriteStartArray("patches");
        foreach (var p in v.Patches)
        {
            w.WriteStartObject();
            w.WriteString("path", p.Path);
            w.WriteString("fromSha256", p.FromSha256);
            w.WriteNumber("patchBytes", p.PatchBytes);
            w.WriteNumber("resultBytes", p.ResultBytes);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("problems");
        foreach (var p in v.Problems) w.WriteStringValue(p);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static string Size(long bytes) => bytes switch
    {
        >= 1024 * 1024 => $"{bytes / (1024.0 * 1024):0.00} MiB",
        >= 1024 => $"{bytes / 1024.0:0.0} KiB",
        _ => $"{bytes} B",
    };
}
