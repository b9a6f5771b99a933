/*
 * Binds the script subsystem's helper classes, small records and game-wide definitions for Lua.
 * Register queues Bind with BindingCatalog at module load; Bind fills the given BindingSet and
 * calls BindGameDefine for the long list of settings. Most tables here are static, so scripts call
 * them on the table name without an object. LuaCallCSharpUtil offers loading calls under the same
 * names as ResourceManager's own entries, but without needing its instance. Where a helper has
 * several signatures, as SetLayer does, the type arguments given to Overloads select the one each
 * entry calls.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Shell.Boot;
using Shell.Resources;
using Shell.Platform.Lua;

namespace Shell.Script;

/// <summary>The script subsystem's own types: the utility classes, the game definitions and small records.</summary>
internal static class ScriptBindings
{
    /// <summary>
    /// Runs when the module is initialized, before other code in it is used, so it should do no
    /// more than queue Bind: the scripts and engine state that the delegates work on need not exist
    /// yet.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => BindingCatalog.Add(Bind);

    /// <summary>
    /// The order of the tables does not matter to the delegates, as they look up their static
    /// members only when a script calls them. A name or signature changed here changes what Lua
    /// code can call, and the C# compiler will not report scripts that still use the old one.
    /// </summary>
    private static void Bind(BindingSet b)
    {
        // Each function takes the transform first and one float after it, as in
        // TransformUtil.SetX(t, 3). They exist as static functions, so a script calls them with a
        // dot and passes the transform itself. The method groups share one signature, which means
        // a name paired with the wrong axis would still compile; check both sides of a line when
        // editing.
        b.Static("TransformUtil")
            .Static("SetX", Overloads.Action<Transform, float>(TransformUtil.SetX))
            .Static("SetY", Overloads.Action<Transform, float>(TransformUtil.SetY))
            .Static("SetZ", Overloads.Action<Transform, float>(TransformUtil.SetZ))
            .Static("SetRotationX", Overloads.Action<Transform, float>(TransformUtil.SetRotationX))
            .Static("SetRotationY", Overloads.Action<Transform, float>(TransformUtil.SetRotationY))
            .Static("SetRotationZ", Overloads.Action<Transform, float>(TransformUtil.SetRotationZ))
            .Static("RotateX", Overloads.Action<Transform, float>(TransformUtil.RotateX))
            .Static("RotateY", Overloads.Action<Transform, float>(TransformUtil.RotateY))
            .Static("SetScaleX", Overloads.Action<Transform, float>(TransformUtil.SetScaleX))
            .Static("SetScaleY", Overloads.Action<Transform, float>(TransformUtil.SetScaleY))
            .Static("SetScaleZ", Overloads.Action<Transform, float>(TransformUtil.SetScaleZ))
            .Static("MoveX", Overloads.Action<Transform, float>(TransformUtil.MoveX))
            .Static("MoveY", Overloads.Action<Transform, float>(TransformUtil.MoveY))
            .Static("MoveZ", Overloads.Action<Transform, float>(TransformUtil.MoveZ));

        // The same names as in TransformUtil, SetX for example, lead to different native methods
        // here and require a RectTransform. There is no Z function in this table; SizeX and SizeY
        // take its place for the dimensions.
        b.Static("RectTransformUtil")
            .Static("SetX", Overloads.Action<RectTransform, float>(RectTransformUtil.SetX))
            .Static("SetY", Overloads.Action<RectTransform, float>(RectTransformUtil.SetY))
            .Static("MoveX", Overloads.Action<RectTransform, float>(RectTransformUtil.MoveX))
            .Static("MoveY", Overloads.Action<RectTransform, float>(RectTransformUtil.MoveY))
            .Static("SizeX", Overloads.Action<RectTransform, float>(RectTransformUtil.SizeX))
            .Static("SizeY", Overloads.Action<RectTransform, float>(RectTransformUtil.SizeY));

        // The physics ray casts join this table when the engine has physics.
        b.Static("LuaCallCSharpUtil")
            .Static("PreloadAtlas", Overloads.Action<string, LoadAssetFinish>(LuaCallCSharpUtil.PreloadAtlas))
            .Static("GetCurrToggle", Overloads.Func<Shell.Platform.UI.ToggleGroup, Shell.Platform.UI.Toggle>(LuaCallCSharpUtil.GetCurrToggle))
            .Static("UIRaycastAll", Overloads.Func(LuaCallCSharpUtil.UIRaycastAll))
            .Static("LoadMultAssets", Overloads.Action<string[], LoadAssetFinish, int, bool>(LuaCallCSharpUtil.LoadMultAssets))
            .Static("LoadAsset", Overloads.Action<string, LoadAssetFinish, int>(LuaCallCSharpUtil.LoadAsset))
            .Static("InitProgressPaths", Overloads.Func<string[], int, int>(LuaCallCSharpUtil.InitProgressPaths))
            .Static("GetCurrProgress", Overloads.Func(LuaCallCSharpUtil.GetCurrProgress))
            .Static("ContainAsset", Overloads.Func<string, bool>(LuaCallCSharpUtil.ContainAsset))
            .Static("StartHotUpdate", Overloads.Action<int>(LuaCallCSharpUtil.StartHotUpdate))
            .Static("GetHotUpdateInfo", Overloads.Func(LuaCallCSharpUtil.GetHotUpdateInfo))
            .Static("ResetInitPack", Overloads.Action(LuaCallCSharpUtil.ResetInitPack))
            .Static("CheckNewRelease", Overloads.Action<Action<string, string>>(LuaCallCSharpUtil.CheckNewRelease))
            .Static("ReloadUpdatedScripts", Overloads.Action<Action<string>>(LuaCallCSharpUtil.ReloadUpdatedScripts))
            .Static("LoadHttpAsset", Overloads.Action<string, int, LoadAssetFinish>(LuaCallCSharpUtil.LoadHttpAsset))
            .Static("LoadHttpAssetNotLog", Overloads.Action<string, int, LoadAssetFinish>(LuaCallCSharpUtil.LoadHttpAssetNotLog))
            .Static("LoadHttpAssetByWWW", Overloads.Action<string, int, LoadAssetFinish>(LuaCallCSharpUtil.LoadHttpAssetByWWW))
            .Static("GetBankPath", Overloads.Action<string, Action<string>>(LuaCallCSharpUtil.GetBankPath))
            .Static("RemoveAsset", Overloads.Action<string>(LuaCallCSharpUtil.RemoveAsset))
            .Static("UnloadAsset", Overloads.Action<string>(LuaCallCSharpUtil.UnloadAsset))
            .Static("UnloadAsset1", Overloads.Action<string>(LuaCallCSharpUtil.UnloadAsset1))
            .Static("TolvyPost", Overloads.Action<string, WebForm, Action<string>>(LuaCallCSharpUtil.TolvyPost))
            .Static("GetGO", Overloads.Func<string, SceneTemplate>(LuaCallCSharpUtil.GetGO))
            .Static("GetTexture2D", Overloads.Func<string, Texture2D>(LuaCallCSharpUtil.GetTexture2D))
            .Static("GetTexture", Overloads.Func<string, Texture2D>(LuaCallCSharpUtil.GetTexture))
            .Static("GetMaterial", Overloads.Func<string, Material>(LuaCallCSharpUtil.GetMaterial))
            .Static("CurrDownNum", Overloads.Func(LuaCallCSharpUtil.CurrDownNum))
            .Static("ExitApp", Overloads.Action(LuaCallCSharpUtil.ExitApp))
            .Static("CallAndroidFunc", Overloads.Action<string>(LuaCallCSharpUtil.CallAndroidFunc))
            .Static("CallSpecialAndroidFunc", Overloads.Action<string, object[]>(LuaCallCSharpUtil.CallSpecialAndroidFunc))
            .Static("GetValue", Overloads.Func<List<Vector3>, int, Vector3>(LuaCallCSharpUtil.GetValue))
            .Static("SetLayer", Overloads.Action<SceneObject, int>(LuaCallCSharpUtil.SetLayer))
            .Static("SetLayer", Overloads.Action<Transform, int>(LuaCallCSharpUtil.SetLayer))
            .Static("GetRectTransform", Overloads.Func<SceneObject, RectTransform>(LuaCallCSharpUtil.GetRectTransform));

        // Only this closed form of the generic is bound, with object for all four parameters, so a
        // slot can hold text, a number or an engine object; numbers are boxed on the way in. A
        // KeyValue with other type arguments is a different .NET type and is not covered by this
        // entry. Both constructors are open to scripts: the empty one to be filled through the
        // properties, or the one taking four values by position.
        b.Class<KeyValue<object, object, object, object>>("KeyValue")
            .Ctor(Overloads.Func(() => new KeyValue<object, object, object, object>()))
            .Ctor(Overloads.Func<object, object, object, object, KeyValue<object, object, object, object>>((k, c, co, v) => new(k, c, co, v)))
            .Prop("key", kv => kv.key, (kv, v) => kv.key = v)
            .Prop("center", kv => kv.center, (kv, v) => kv.center = v)
            .Prop("contan", kv => kv.contan, (kv, v) => kv.contan = v)
            .Prop("value", kv => kv.value, (kv, v) => kv.value = v);

        // There is no constructor entry, so through this table a script can only read or change
        // the distance of an instance that native code hands it.
        b.Class<MyPos>("MyPos")
            .Prop("distance", p => p.distance, (p, v) => p.distance = v);

        // These entries accept a single string, so a script has to format its message into one
        // text before the call; further arguments have no parameter to go to.
        b.Static("Log")
            .Static("Debug", Overloads.Action<string>(Log.Debug))
            .Static("Warn", Overloads.Action<string>(Log.Warn))
            .Static("Record", Overloads.Action<string>(Log.Record))
            .Static("Error", Overloads.Action<string>(Log.Error));

        // Adds the GameDefine table to the same set, so its entries become available together with
        // the other tables of this class.
        BindGameDefine(b);
        // Both versions can be read but not assigned by scripts. The getters look at Global on
        // each access, so a value that changes after binding is still reported correctly.
        b.Static("Global")
            .StaticProp("OutVersion", () => Global.OutVersion)
            .StaticProp("PackVersion", () => Global.PackVersion);
    }

    /// <summary>
    /// The four TOLVY_ values have a getter only, so scripts can branch on them but not change
    /// them. The remaining properties also have a setter, and a write goes to the static member
    /// that native code uses, so it affects the whole process and not just the calling script. When
    /// adding a setting, name the same member in both lambdas: a mismatch between two members of
    /// one type compiles, and scripts would then read one value while writing another.
    /// </summary>
    private static void BindGameDefine(BindingSet b) =>
        b.Static("GameDefine")
            .Static("Init", Overloads.Action<string>(GameDefine.Init))
            .StaticProp("TOLVY_EDITOR", () => GameDefine.TOLVY_EDITOR)
            .StaticProp("TOLVY_ANDROID", () => GameDefine.TOLVY_ANDROID)
            .StaticProp("TOLVY_IOS", () => GameDefine.TOLVY_IOS)
            .StaticProp("TOLVY_STANDALONE", () => GameDefine.TOLVY_STANDALONE)
            .StaticProp("SERVERLIST_URL", () => GameDefine.SERVERLIST_URL, v => GameDefine.SERVERLIST_URL = v)
            .StaticProp("isActiveSDK", () => GameDefine.isActiveSDK, v => GameDefine.isActiveSDK = v)
            .StaticProp("RECORD_URL", () => GameDefine.RECORD_URL, v => GameDefine.RECORD_URL = v)
            .StaticProp("FEEDBACK_TIP", () => GameDefine.FEEDBACK_TIP, v => GameDefine.FEEDBACK_TIP = v)
            .StaticProp("SDKName", () => GameDefine.SDKName, v => GameDefine.SDKName = v)
            .StaticProp("isShowLog", () => GameDefine.isShowLog, v => GameDefine.isShowLog = v)
            .StaticProp("GameName", () => GameDefine.GameName, v => GameDefine.GameName = v)
            .StaticProp("WelcomeWord", () => GameDefine.WelcomeWord, v => GameDefine.WelcomeWord = v)
            .StaticProp("tempAgentId", () => GameDefine.tempAgentId, v => GameDefine.tempAgentId = v)
            .StaticProp("UpdateUrl", () => GameDefine.UpdateUrl, v => GameDefine.UpdateUrl = v)
            .StaticProp("LoadRootPath", () => GameDefine.LoadRootPath, v => GameDefine.LoadRootPath = v)
            .StaticProp("CheckHideCtr", () => GameDefine.CheckHideCtr, v => GameDefine.CheckHideCtr = v)
            .StaticProp("MixCodePre", () => GameDefine.MixCodePre, v => GameDefine.MixCodePre = v)
            .StaticProp("resType", () => GameDefine.resType, v => GameDefine.resType = v)
            .StaticProp("CtrPara1", () => GameDefine.CtrPara1, v => GameDefine.CtrPara1 = v)
            .StaticProp("CtrPara2", () => GameDefine.CtrPara2, v => GameDefine.CtrPara2 = v)
            .StaticProp("IsMutLang", () => GameDefine.IsMutLang, v => GameDefine.IsMutLang = v)
            .StaticProp("Langs", () => GameDefine.Langs, v => GameDefine.Langs = v)
            .StaticProp("CurrLang", () => GameDefine.CurrLang, v => GameDefine.CurrLang = v)
            .StaticProp("BgLoading", () => GameDefine.BgLoading, v => GameDefine.BgLoading = v)
            .StaticProp("EditorShowCollision", () => GameDefine.EditorShowCollision, v => GameDefine.EditorShowCollision = v)
            .StaticProp("EditorShowTileLine", () => GameDefine.EditorShowTileLine, v => GameDefine.EditorShowTileLine = v)
            .StaticProp("EditorNoTarget", () => GameDefine.EditorNoTarget, v => GameDefine.EditorNoTarget = v)
            .StaticProp("EditorShowEffectTime", () => GameDefine.EditorShowEffectTime, v => GameDefine.EditorShowEffectTime = v)
            .StaticProp("EditorShowAttr", () => GameDefine.EditorShowAttr, v => GameDefine.EditorShowAttr = v)
            .StaticProp("EditorShowGoodsId", () => GameDefine.EditorShowGoodsId, v => GameDefine.EditorShowGoodsId = v)
            .StaticProp("EditorClickBuy", () => GameDefine.EditorClickBuy, v => GameDefine.EditorClickBuy = v)
            .StaticProp("EditorShowAttrID", () => GameDefine.EditorShowAttrID, v => GameDefine.EditorShowAttrID = v)
            .StaticProp("EditorRefreshPath", () => GameDefine.EditorRefreshPath, v => GameDefine.EditorRefreshPath = v)
            .StaticProp("EditorRefreshScript", () => GameDefine.EditorRefreshScript, v => GameDefine.EditorRefreshScript = v)
            .StaticProp("UIClickSound", () => GameDefine.UIClickSound, v => GameDefine.UIClickSound = v);
}
