#nullable enable
namespace Shell.Common;

/// <summary>A small record of four values (the rich text widgets keep their links in it).</summary>
public class KeyValue<TKey, TCenter, TContan, TValue>
{
    public TKey key = default!;
    public TCenter center = default!;
    public TContan contan = default!;
    public TValue value = default!;

    public KeyValue() { }

    public KeyValue(TKey key, TCenter center, TContan contan, TValue value)
    {
        this.key = key;
        this.center = center;
        this.contan = contan;
        this.value = value;
    }
}
