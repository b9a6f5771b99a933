/*
 * Turns sound folders of the content source into bank files held in memory. BuildAll finds the
 * definition files and derives a bank name from each folder; Build then collects and checks that
 * folder's sounds, and ReadEvents validates the events against them. The sounds must therefore be
 * loaded before the events are read. Any broken rule throws a PackException naming the folder,
 * file or event, so no partial set of banks is returned.
 */
using System.Text.Json;
using Shell.Platform;

namespace Packer;

/// <summary>
/// Sound banks of the source: every folder under "sound/" holding an "events.json" becomes
/// "sound/{folder}.bank" (lower case), written in the audio layer's bank format with the sound
/// files (.wav, .ogg) of that folder.
/// </summary>
public static class SoundBankSource
{
    public const string Root = "sound";
    public const string DefinitionFile = "events.json";
    public const string Suffix = ".bank";

    private static readonly string[] SoundEndings = { ".wav", ".ogg" };

    /// <summary>Every bank of the view, keyed by its name ("sound/ui.bank"), in name order.</summary>
    public static SortedDictionary<string, byte[]> BuildAll(SourceView view)
    {
        var banks = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var folders = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in view.Files(Root, recursive: true))
        {
            if (Path.GetFileName(file) != DefinitionFile) continue;
            // Cuts the file name and its slash, 12 characters: "sound/ui/events.json" gives
            // "sound/ui".
            var folder = file[..^(DefinitionFile.Length + 1)];
            // Must come before the slice below, which would start past the end of a bare "sound".
            if (folder == Root) throw new PackException($"{Root}/{DefinitionFile}: a bank needs its own folder under {Root}/");
            // Nested folders keep their slash: "sound/UI/Menu" gives "ui/menu" and the bank
            // "sound/ui/menu.bank".
            var inner = folder[(Root.Length + 1)..].ToLowerInvariant();
            if (inner.Any(c => char.IsWhiteSpace(c) || c is '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' or '#' or '%'))
                throw new PackException($"{folder}: a bank name may not hold spaces or any of \\:*?\"<>|#% (it becomes part of a download address)");
            var name = Root + "/" + inner + Suffix;
            // Lower-casing can merge folders that differ only in case, such as "sound/UI" and
            // "sound/ui". The first folder is kept in the map so the error can name both.
            if (!folders.TryAdd(name, folder)) throw new PackException($"two sound folders give the bank name {name}: {folders[name]} and {folder}");
            banks[name] = Build(view, folder, inner);
        }
        return banks;
    }

    /// <summary>
    /// Packs the files directly in the folder; a subfolder counts only if it has its own definition
    /// file, and then as a separate bank. All collected sounds are passed on, even those no event
    /// names.
    /// </summary>
    private static byte[] Build(SourceView view, string folder, string bankName)
    {
        var sounds = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var f in view.Files(folder, recursive: false))
        {
            var file = Path.GetFileName(f);
            if (file == DefinitionFile) continue;
            if (!SoundEndings.Any(e => file.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
                throw new PackException($"{f}: unknown sound kind (known endings: {string.Join(" ", SoundEndings)})");
            var bytes = view.Read(f, null);
            CheckSound(f, file, bytes);
            // Keyed by the file name as spelled on disk, so an event must match its case exactly:
            // "click.wav" does not find "Click.wav".
            sounds[file] = bytes;
        }
        var events = ReadEvents(view, folder + "/" + DefinitionFile, sounds);
        return SoundBankFile.Write(bankName, events, sounds);
    }

    /// <summary>A sound must at least carry its container's header; the window decodes it later.</summary>
    private static void CheckSound(string where, string file, byte[] bytes)
    {
        // Build admits only the two known endings, so whatever is not .wav is tested as Ogg. In a
        // WAV file, bytes 4 to 7 hold a size, which is not compared; 44 bytes is the length of the
        // plain RIFF, format and data headers together.
        bool ok = file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)
            ? bytes.Length >= 44 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8)
            : bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8);
        if (!ok) throw new PackException($"{where}: not a {Path.GetExtension(file).TrimStart('.').ToUpperInvariant()} file");
    }

    private static List<SoundBankFile.EventEntry> ReadEvents(SourceView view, string where, Dictionary<string, byte[]> sounds)
    {
        var doc = SourceJson.Parse(view.Read(where, null), where);
        // The elements are valid only until the document is disposed, so the entries keep just
        // strings and floats read out of it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new PackException($"{where} must hold an object with an \"events\" list");
            var events = new List<SoundBankFile.EventEntry>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            int n = 0;
            foreach (var e in list.EnumerateArray())
            {
                // Counts from 0, so the first entry is reported as "event 0"; later messages use
                // the path once it is known to be unique.
                var at = $"{where}: event {n++}";
                if (e.ValueKind != JsonValueKind.Object) throw new PackException(at + " must be an object");
                var path = Text(e, "path", at);
                if (string.IsNullOrWhiteSpace(path)) throw new PackException(at + " needs a \"path\"");
                if (!seen.Add(path)) throw new PackException($"{where}: two events have the path {path}");
                var sound = Text(e, "sound", at);
                // A missing or null sound is accepted and stored as null; an empty text is not
                // null and fails the lookup.
                if (sound != null && !sounds.ContainsKey(sound))
                    throw new PackException($"{where}: event {path} names the sound {sound}, which is not a file of this folder");
                float volume = 1f;
                if (e.TryGetProperty("volume", out var v))
                {
                    // The kind is tested first because GetSingle throws on anything but a number.
                    // A value beyond float range, such as 1e39, becomes infinity and is refused; 0
                    // is allowed. Unlike "sound", an explicit null is an error here, and only
                    // leaving the property out gives 1.
                    if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle()) || v.GetSingle() < 0)
                        throw new PackException($"{where}: event {path}: \"volume\" must be a number of 0 or more");
                    volume = v.GetSingle();
                }
                var parameters = Array.Empty<string>();
                if (e.TryGetProperty("parameters", out var p))
                {
                    // Leaving the property out gives an empty array; null or a list with one
                    // non-text item is refused. Order and duplicates are kept.
                    if (p.ValueKind != JsonValueKind.Array || p.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.String))
                        throw new PackException($"{where}: event {path}: \"parameters\" must be a list of texts");
                    parameters = p.EnumerateArray().Select(x => x.GetString()).ToArray();
                }
                events.Add(new SoundBankFile.EventEntry(path, sound, volume, parameters));
            }
            return events;
        }
    }

    /// <summary>
    /// Returns null for both an absent property and a JSON null, leaving the caller to decide
    /// whether that is an error: "path" requires a value, "sound" does not.
    /// </summary>
    private static string Text(JsonElement e, string name, string where)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new PackException($"{where}: \"{name}\" must be a text");
        return v.GetString();
    }
}
