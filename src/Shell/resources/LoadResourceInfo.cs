namespace Shell.Resources;

/// <summary>One requested path: its bundle, where that bundle is read from and what the request wants of it.</summary>
public sealed class LoadResourceInfo
{
    /// <summary>Bundle name of the request, e.g. "ui/login.ab".</summary>
    public string tolvyDepedencePath = "";
    /// <summary>Where the bundle is read from; empty when no catalogue list has it.</summary>
    public string loadPath = "";
    /// <summary>The path as requested.</summary>
    public string orialPath = "";
    /// <summary>Asset to take out of the bundle (set for type 0 only).</summary>
    public string name = "";
    /// <summary>0 = the named asset out of the bundle; anything else = the bundle itself.</summary>
    public int type;
    /// <summary>Expected CRC text when the bundle has to be downloaded; empty otherwise.</summary>
    public string needCRC = "";
    /// <summary>True when the bundle is read from the application package.</summary>
    public bool isLocal;

    private string assetName;

    /// <summary>File name of the requested path without extension, computed once (cache hits must not allocate).</summary>
    internal string AssetName => assetName ??= Path.GetFileNameWithoutExtension(orialPath ?? "");
}
