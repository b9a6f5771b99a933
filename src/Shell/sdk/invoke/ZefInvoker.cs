using System.Globalization;

namespace Shell.Sdk;

/// <summary>
/// Numbers each call's callback, hands the call to the platform client and routes answers back by
/// their "_id_". Only the main loop touches the pending table (answers arrive there), so no lock.
/// </summary>
public sealed class ZefInvoker
{
    public static Action<string, ZefParam> ObserveOnInvoke;
    public static Action<string, int, string, string> ObserveOnCallback;

    private readonly ZefClient _client;
    private readonly Dictionary<string, InvokeItem> _backs = new(StringComparer.Ordinal);
    private readonly Random _random = new();

    public ZefInvoker(ZefClient client)
    {
        _client = client;
        // A client that answers by itself (the desktop simulation) wants to know its invoker.
        var setInvoker = client?.GetType().GetMethod("setInvoker", new[] { typeof(ZefInvoker) });
        if (setInvoker != null && setInvoker.IsPublic)
        {
            try { setInvoker.Invoke(client, new object[] { this }); }
            catch (Exception e) { Log.Error("ZefInvoker setInvoker failed: " + (e.InnerException ?? e).Message); }
        }
    }

    internal ZefClient Client => _client;
    internal int PendingCount => _backs.Count;
    internal bool IsPending(string id) => id != null && _backs.ContainsKey(id);

    public string invoke(string apiName, ZefParam param, ZefBack callback)
    {
        if (ObserveOnInvoke != null)
        {
            try { ObserveOnInvoke(apiName, param); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (string.IsNullOrEmpty(apiName)) return null;
        param ??= new ZefParam();
        if (callback != null)
        {
            // Listeners are registered again and again; keep only the newest per API.
            if (apiName.StartsWith("setcallback", StringComparison.OrdinalIgnoreCase) || param.get(ZefParam.KEY_KEEP, false))
                RemoveByApi(apiName);
            var id = CreateCallbackId();
            while (_backs.ContainsKey(id)) id = CreateCallbackId();
            _backs[id] = new InvokeItem(apiName, callback);
            param.put(ZefParam.KEY_ID, id);
        }
        if (_client == null) return null;
        return _client.invoke(apiName, param.toJson());
    }

    private void RemoveByApi(string apiName)
    {
        List<string> stale = null;
        foreach (var pair in _backs)
            if (string.Equals(pair.Value.ApiName, apiName, StringComparison.OrdinalIgnoreCase)) (stale ??= new()).Add(pair.Key);
        if (stale == null) return;
        foreach (var id in stale) _backs.Remove(id);
    }

    public bool isSupport(string apiName)
    {
        if (string.IsNullOrEmpty(apiName) || _client == null) return false;
        return _client.isSupport(apiName);
    }

    public bool setCallbackDefault(string funcName, string objectName)
    {
        if (string.IsNullOrEmpty(funcName) || string.IsNullOrEmpty(objectName) || _client == null) return false;
        return _client.setCallbackDefault(funcName, objectName);
    }

    public void onCallbackDefault(string jsonStr)
    {
        if (string.IsNullOrEmpty(jsonStr)) return;
        var result = new ZefResult(jsonStr);
        var id = result.get(ZefParam.KEY_ID);
        if (id == null) return;
        _backs.TryGetValue(id, out var item);
        if (!string.Equals(result.get(ZefParam.KEY_KEEP), "true", StringComparison.OrdinalIgnoreCase)) _backs.Remove(id);
        if (item == null) return;
        var dataStr = result.data?.toJson();
        if (ObserveOnCallback != null)
        {
            // An observer's failure must not keep the answer from its receiver.
            try { ObserveOnCallback(result.get(ZefParam.KEY_API), result.code, result.msg, dataStr); }
            catch (Exception e) { Log.Exception(e); }
        }
        try
        {
            item.Callback(result.code, result.msg, dataStr);
        }
        catch (Exception e)
        {
            // A failing receiver must not break the answer path for the next one.
            Log.Exception(e);
        }
    }

    public void RemoveBack(string id)
    {
        if (id != null) _backs.Remove(id);
    }

    public string CreateCallbackId() =>
        DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture) + "_" +
        (1000000 + _random.Next(1000000)).ToString(CultureInfo.InvariantCulture);
}
