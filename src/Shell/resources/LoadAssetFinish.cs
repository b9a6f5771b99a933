namespace Shell.Resources;

/// <summary>Completion of a resource load: the loaded object (or null) and the path it was asked for.</summary>
public delegate void LoadAssetFinish(object obj, string path);
