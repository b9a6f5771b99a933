/*
 * Packs sounds and the events that use them into one byte array, and turns such an array back into
 * a bank in memory. Write and Read must agree on the 12 header bytes and on sound offsets being
 * counted from the end of the index. Read checks sizes before it slices, then fills a SoundBank
 * whose events point into the array it was given. AudioSystem calls Read when it loads a bank,
 * sets the location and sample flag on the result, and finds events through the bank's path table.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Shell.Platform;

/// <summary>
/// Our sound bank file: "SBNK", a format number, the length of a JSON index, the index, then the sound
/// files back to back. The index names the events (path → sound, volume, parameter names) and where each
/// sound's bytes lie. Writing is deterministic: events and sounds in ordinal order.
/// </summary>
public static class SoundBankFile
{
    private static readonly byte[] Magic = "SBNK"u8.ToArray();
    public const int FormatVersion = 1;

    public sealed record EventEntry(string Path, string Sound, float Volume, IReadOnlyList<string> Parameters);

    /// <summary>
    /// Throws InvalidDataException when an event names a sound that is not in the table, so no bank
    /// with a dangling sound name is produced. An event with a null sound is allowed and is written
    /// without that property.
    /// </summary>
    public static byte[] Write(string bankName, IEnumerable<EventEntry> events, IReadOnlyDictionary<string, byte[]> sounds)
    {
        var names = sounds.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
        var index = new MemoryStream();
        // The writer buffers, so it has to be disposed before the index is copied out; otherwise
        // the end of the JSON would be missing.
        using (var w = new Utf8JsonWriter(index))
        {
            w.WriteStartObject();
            w.WriteString("name", bankName);
            w.WriteStartArray("events");
            foreach (var e in events.OrderBy(e => e.Path, StringComparer.Ordinal))
            {
                if (e.Sound != null && !sounds.ContainsKey(e.Sound))
                    throw new InvalidDataException($"event {e.Path} names the missing sound {e.Sound}");
                w.WriteStartObject();
                w.WriteString("path", e.Path);
                if (e.Sound != null) w.WriteString("sound", e.Sound);
                w.WriteNumber("volume", e.Volume);
                w.WriteStartArray("parameters");
                foreach (var p in e.Parameters ?? Array.Empty<string>()) w.WriteStringValue(p);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("sounds");
            // Offsets count from the first sound byte, not from the file start, so they don't
            // depend on the index's own length. Sounds of 5 and 3 bytes get offsets 0 and 5;
            // behind a 100-byte index the second one starts at 12 + 100 + 5 = 117.
            long offset = 0;
            foreach (var n in names)
            {
                w.WriteStartObject();
                w.WriteString("name", n);
                w.WriteNumber("offset", offset);
                w.WriteNumber("length", sounds[n].Length);
                w.WriteEndObject();
                offset += sounds[n].Length;
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        var json = index.ToArray();
        var output = new MemoryStream();
        output.Write(Magic);
        Span<byte> header = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(header, FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], json.Length);
        output.Write(header);
        output.Write(json);
        // Must follow the same name order as the offsets above, as nothing else ties the bytes to
        // their sound.
        foreach (var n in names) output.Write(sounds[n]);
        return output.ToArray();
    }

    /// <summary>Reads a bank; null with a reason when the bytes are not one.</summary>
    public static SoundBank Read(byte[] bytes, out string error)
    {
        error = null;
        try
        {
            if (bytes == null || bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) { error = "not a sound bank"; return null; }
            int version = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
            if (version != FormatVersion) { error = "unknown sound bank format " + version; return null; }
            int jsonLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
            // A JSON object takes at least two bytes, and this also rejects a negative length. The
            // sum is done in long so that a huge length cannot wrap round and pass.
            if (jsonLength < 2 || 12L + jsonLength > bytes.Length) { error = "sound bank index is cut short"; return null; }
            using var doc = JsonDocument.Parse(bytes.AsMemory(12, jsonLength));
            var root = doc.RootElement;
            long dataStart = 12L + jsonLength;
            var sounds = new Dictionary<string, ReadOnlyMemory<byte>>(StringComparer.Ordinal);
            foreach (var s in root.GetProperty("sounds").EnumerateArray())
            {
                long off = s.GetProperty("offset").GetInt64(), len = s.GetProperty("length").GetInt64();
                if (off < 0 || len < 0 || dataStart + off + len > bytes.Length) { error = "sound bank data is cut short"; return null; }
                // A slice, not a copy: the bank's events keep the whole file array in memory, and
                // changing that array would change the sounds. A repeated sound name keeps the
                // last entry.
                sounds[s.GetProperty("name").GetString()] = bytes.AsMemory((int)(dataStart + off), (int)len);
            }
            var bank = new SoundBank(root.GetProperty("name").GetString() ?? "");
            foreach (var e in root.GetProperty("events").EnumerateArray())
            {
                string sound = e.TryGetProperty("sound", out var sv) ? sv.GetString() : null;
                var parameters = e.GetProperty("parameters").EnumerateArray().Select(p => p.GetString()).ToArray();
                // An event without a sound, or with one the table lacks, still loads, with empty
                // data.
                ReadOnlyMemory<byte> data = sound != null && sounds.TryGetValue(sound, out var d) ? d : default;
                bank.Add(new AudioEventDescription(e.GetProperty("path").GetString(), sound, data,
                    (float)e.GetProperty("volume").GetDouble(), parameters, bank));
            }
            return bank;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            // A missing property, a value of the wrong JSON type or a null sound name ends up
            // here, so a malformed index gives null and a reason instead of an exception.
            error = "sound bank index unreadable: " + e.Message;
            return null;
        }
    }
}

/// <summary>A loaded bank: its events by path.</summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, AudioEventDescription> events = new(StringComparer.Ordinal);

    public SoundBank(string name) { Name = name; }

    public string Name { get; }
    /// <summary>
    /// Set by AudioSystem after reading; the file itself doesn't hold it.
    /// </summary>
    public string Location { get; internal set; }
    public bool SamplesLoaded { get; internal set; }
    public IReadOnlyDictionary<string, AudioEventDescription> Events => events;

    /// <summary>
    /// The last event wins when two share a path.
    /// </summary>
    internal void Add(AudioEventDescription e) => events[e.Path] = e;
}
