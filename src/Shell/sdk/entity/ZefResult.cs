namespace Shell.Sdk;

/// <summary>An SDK answer: result code, message and data, plus the echoed reserved keys.</summary>
public class ZefResult : ZefParam
{
    public int code { get; set; }
    public string msg { get; set; }
    public ZefParam data { get; set; }

    public ZefResult() { }
    public ZefResult(string json) : base(json) { }

    public static implicit operator string(ZefResult result) => result?.toJson();
}
