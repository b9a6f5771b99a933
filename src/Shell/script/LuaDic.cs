namespace Shell.Script;

/// <summary>Script name → script text, filled from the script bundles and emptied by the loader.</summary>
public sealed class LuaDic : Dictionary<string, string>
{
    public LuaDic() : base(StringComparer.Ordinal) { }
}
