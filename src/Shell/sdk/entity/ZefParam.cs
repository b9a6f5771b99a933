namespace Shell.Sdk;

/// <summary>Parameters of an SDK call and the base of every answer and record.</summary>
public class ZefParam : ZefEntity
{
    public const string KEY_ID = "_id_";
    public const string KEY_API = "_api_";
    public const string KEY_KEEP = "_keep_";
    public const string KEY_RESULT = "_result_";

    public ZefParam() { }

    public ZefParam(string json)
    {
        fromJson(json);
    }

    /// <summary>JSON object text is mapped; any other text is kept whole under "_result_".</summary>
    public override void fromJson(string text)
    {
        if (text == null) return;
        if (text.Length > 1 && text[0] == '{') base.fromJson(text);
        else putResult(text);
    }

    public ZefEntity putResult(string text) => put(KEY_RESULT, text);
    public string getReslut() => get(KEY_RESULT);
    public T getReslut<T>(T defaultValue) => get(KEY_RESULT, defaultValue);
    public ZefEntity putResultObj(object value) => putObj(KEY_RESULT, value);
    public object getReslutObj() => getObj(KEY_RESULT);

    public static implicit operator string(ZefParam param) => param?.toJson();
    public static implicit operator ZefParam(string json) => new ZefParam(json);
}
