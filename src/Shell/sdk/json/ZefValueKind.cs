namespace Shell.Sdk;

/// <summary>The value types the JSON mapping knows how to read and write.</summary>
internal enum ZefValueKind
{
    Unsupported,
    String,
    Int32,
    Single,
    Double,
    Int64,
    Boolean,
    Enum,
    Entity,
    List,
}
