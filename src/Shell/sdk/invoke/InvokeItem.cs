namespace Shell.Sdk;

/// <summary>A pending callback and the API it was registered for.</summary>
public sealed class InvokeItem
{
    public string ApiName { get; }
    public ZefBack Callback { get; }

    public InvokeItem(string apiName, ZefBack callback)
    {
        ApiName = apiName;
        Callback = callback;
    }
}
