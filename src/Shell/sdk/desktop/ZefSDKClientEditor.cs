/*
 * Turns the public methods of the simulation object into a table of callable APIs, keyed by method
 * name. The constructor fills the table by reflection and compiles a delegate for each match, so a
 * later invoke is a lookup plus a delegate call. JSON text is wrapped in a ZefParam on the way in,
 * and the result is turned into text on the way out. Answers through callbacks take another path:
 * setInvoker must have supplied the invoker, or the simulation drops them.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Shell.Sdk;

/// <summary>
/// The desktop client: every API is a public operation of the simulation taking one ZefParam.
/// The operations are looked up once, at construction.
/// </summary>
public class ZefSDKClientEditor : ZefClient
{
    protected readonly ZefSDKClientEditorImpl impl;
    protected readonly Type implType;
    /// <summary>
    /// Names are matched with exact case, unlike the keys inside a ZefParam.
    /// </summary>
    private readonly Dictionary<string, Func<ZefParam, object>> apis = new(StringComparer.Ordinal);

    public ZefSDKClientEditor()
    {
        impl = new ZefSDKClientEditorImpl();
        implType = impl.GetType();
        foreach (var m in implType.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            var ps = m.GetParameters();
            // The signature alone decides what is an API: doCallback with four parameters and
            // getLoginUserData with two are public but left out, as is the inherited Equals, which
            // takes an object.
            if (ps.Length != 1 || ps[0].ParameterType != typeof(ZefParam) || m.IsGenericMethodDefinition) continue;
            // With overloads of one name, the first found is kept.
            apis.TryAdd(m.Name, Compile(m));
        }
    }

    private Func<ZefParam, object> Compile(MethodInfo m)
    {
        var p = Expression.Parameter(typeof(ZefParam), "p");
        // The delegate is bound to this one simulation object, so impl must be set before the
        // constructor's loop runs.
        Expression call = Expression.Call(Expression.Constant(impl), m, p);
        // The delegate must return an object, so a void method is followed by a null constant and
        // a value type is boxed.
        Expression body = m.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : Expression.Convert(call, typeof(object));
        return Expression.Lambda<Func<ZefParam, object>>(body, p).Compile();
    }

    public override string invoke(string apiName, string jsonStr)
    {
        if (apiName == null || !apis.TryGetValue(apiName, out var api))
        {
            Log.Error("调用取消，ZefSDK在Editor无 " + apiName + " 功能，需打Android/iOS包才有");
            return null;
        }
        try
        {
            // Null text gives an empty ZefParam, so the simulation's methods get an object even
            // when the caller passes no parameters.
            var result = api(new ZefParam(jsonStr));
            return result switch
            {
                null => null,
                string s => s,
                _ => result.ToString(),
            };
        }
        catch (Exception e)
        {
            Log.Error("ZefSDK Editor " + apiName + " failed: " + e.Message);
            return null;
        }
    }

    internal ZefSDKClientEditorImpl Impl => impl;

    public override bool isSupport(string apiName) => apiName != null && apis.ContainsKey(apiName);

    /// <summary>Answers are handed to the invoker directly; no callback object is needed.</summary>
    public override bool setCallbackDefault(string callbackFuncName, string callbackObjectName) => false;

    public void setInvoker(ZefInvoker invoker) => impl._invoker = invoker;
}
