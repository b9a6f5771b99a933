namespace Shell.Sdk;

/// <summary>An SDK callback: result code, message and the answer's data as JSON text (or null).</summary>
public delegate void ZefBack(int code, string msg, string dataStr);
