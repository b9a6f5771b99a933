/*
 * Exposes the SDK facade and its entity types to Lua scripts. A module initializer, run by the
 * runtime before the module's other code is used, hands Bind to BindingCatalog and tells
 * CallableTypes how a script function becomes a ZefBack. Bind later fills the BindingSet it is
 * given with script names and the delegates that forward to the C# members. ListToString is the
 * one entry that reads and writes the Lua stack itself.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using KeraLua;
using Shell.Platform.Lua;
using Shell.Sdk;

namespace Shell.Script;

/// <summary>The platform SDK facade and its parameter entities.</summary>
internal static class SdkBindings
{
    [ModuleInitializer]
    internal static void Register()
    {
        BindingCatalog.Add(Bind);
        // Lets a script pass a plain Lua function where a ZefBack is expected: the wrapper
        // forwards code, msg and data in that order.
        CallableTypes.Register<ZefBack>(f => (code, msg, data) => f.Call(code, msg, data));
    }

    private static void Bind(BindingSet b)
    {
        // A two-argument invoke can carry either a ZefParam or a ZefBack, so those overloads
        // differ only by the type of the second argument, not by count.
        b.Static("ZefSDK")
            .Static("invoke", Overloads.Func<string, string>(ZefSDK.invoke))
            .Static("invoke", Overloads.Func<string, ZefParam, string>(ZefSDK.invoke))
            .Static("invoke", Overloads.Func<string, ZefBack, string>(ZefSDK.invoke))
            .Static("invoke", Overloads.Func<string, ZefParam, ZefBack, string>(ZefSDK.invoke))
            .Static("isSupport", Overloads.Func<string, bool>(ZefSDK.isSupport));

        b.Class<ZefEntity>("ZefEntity")
            .Fn<string, string, ZefEntity>("put", (e, k, v) => e.put(k, v))
            .Fn<string, string>("get", (e, k) => e.get(k))
            .Fn<string, object, ZefEntity>("putObj", (e, k, v) => e.putObj(k, v))
            .Fn<string, object>("getObj", (e, k) => e.getObj(k))
            .Fn("toJson", e => e.toJson());

        // The strings are what scripts look up, so they must stay as spelled even if a C# member
        // is renamed.
        b.Class<ZefParam>("ZefParam")
            .Ctor(Overloads.Func(() => new ZefParam()))
            .Ctor(Overloads.Func<string, ZefParam>(json => new ZefParam(json)))
            .Do<string>("fromJson", (p, json) => p.fromJson(json))
            .Fn<string, ZefEntity>("putResult", (p, text) => p.putResult(text))
            .Fn("getReslut", p => p.getReslut())
            .Fn<object, ZefEntity>("putResultObj", (p, v) => p.putResultObj(v))
            .Fn("getReslutObj", p => p.getReslutObj())
            .Static("listToString", Overload.Raw(ListToString, 1, 1));
    }

    /// <summary>A native list or a Lua sequence as the SDK's JSON list text.</summary>
    private static int ListToString(LuaStack s)
    {
        // A Lua table is copied into an object array first; any other value is taken as the object
        // it converts to.
        object v = s.TypeAt(1) == LuaType.Table ? s.ToArray(1, typeof(object)) : s.ToAny(1);
        // The as cast turns a value that is not enumerable into null rather than throwing here.
        // The 1 returned below tells Lua that one result was pushed.
        s.Push(ZefEntity.listToString(v as IEnumerable));
        return 1;
    }
}
