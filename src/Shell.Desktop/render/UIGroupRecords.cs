using System.Numerics;
using Shell.Platform.UI;

namespace Shell.Desktop.Render;

/// <summary>
/// What each group of one caller's last batched pass staged (every graphic with its mesh version,
/// matrix and tint, the target height) and which batch slots it drew, so a group that did not
/// change draws those slots again without staging a vertex.
/// </summary>
internal sealed class UIGroupRecords
{
    private readonly record struct EntryKey(Graphic Graphic, int Version, Matrix4x4 Matrix, Shell.Platform.Color Tint);

    private sealed class Record
    {
        public readonly List<EntryKey> Keys = new();
        public int FirstSlot, SlotCount;
        public float Height;
    }

    private readonly List<Record> records = new();

    /// <summary>Whether the group at this place staged exactly these graphics last time, from this slot on; the slots it drew.</summary>
    public bool Unchanged(int index, DrawGroup group, float height, int firstSlot, out int slotCount)
    {
        slotCount = 0;
        if (index >= records.Count) return false;
        var r = records[index];
        if (r.FirstSlot != firstSlot || r.Height != height || r.Keys.Count != group.Entries.Count) return false;
        for (int i = 0; i < r.Keys.Count; i++)
        {
            var e = group.Entries[i];
            var k = r.Keys[i];
            if (!ReferenceEquals(k.Graphic, e.Graphic) || k.Version != e.Graphic.MeshVersion || k.Matrix != e.Matrix || k.Tint != e.Graphic.TintColor)
                return false;
        }
        slotCount = r.SlotCount;
        return true;
    }

    public void Remember(int index, DrawGroup group, float height, int firstSlot, int slotCount)
    {
        while (records.Count <= index) records.Add(new Record());
        var r = records[index];
        r.Keys.Clear();
        foreach (var e in group.Entries) r.Keys.Add(new EntryKey(e.Graphic, e.Graphic.MeshVersion, e.Matrix, e.Graphic.TintColor));
        r.FirstSlot = firstSlot;
        r.SlotCount = slotCount;
        r.Height = height;
    }

    /// <summary>Forgets the groups past the last pass's count: the slots they point at were drawn over since.</summary>
    public void Trim(int groupCount)
    {
        for (int i = groupCount; i < records.Count; i++) records[i].Keys.Clear();
        if (records.Count > groupCount) records.RemoveRange(groupCount, records.Count - groupCount);
    }
}
