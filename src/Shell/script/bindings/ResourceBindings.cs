/*
 * Opens asset loading, downloads, sprites, shaders, fonts and sound to Lua. Register does two jobs
 * at module load: it queues Bind with BindingCatalog and registers how a Lua function becomes a
 * LoadAssetFinish, the callback type many loading entries take. Bind then maps script names to the
 * ResourceManager instance and to the static helper classes. Most entries forward one call, while
 * AddBoxCollider handles the Lua stack itself in order to return two values. Assignable static
 * properties write to state shared with native code.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Shell.Platform.Lua;
using Shell.Platform.UI;
using Shell.Resources;

namespace Shell.Script;

/// <summary>The resource catalogue, its records, sound and the design-time components of the resource subsystem.</summary>
internal static class ResourceBindings
{
    [ModuleInitializer]
    internal static void Register()
    {
        BindingCatalog.Add(Bind);
        // Wraps a Lua function in a delegate of this exact type, passing the loaded object and its
        // path on to the function. LoadAsset, LoadMultAssets, PreloadAtlas and the LoadHttp
        // entries take this type as their callback, so a change to its parameters has to be
        // matched here.
        CallableTypes.Register<LoadAssetFinish>(f => (obj, path) => f.Call(obj, path));
    }

    private static void Bind(BindingSet b)
    {
        // Argument order is not uniform: LoadAsset takes path, callback, int, but the LoadHttp
        // entries take address, int, callback. Entries written with Method spell out
        // ResourceManager as the first type argument, since the receiver is passed explicitly
        // there, while Do and Fn name only the script's arguments. Instance is fetched on every
        // read, so a script gets whatever the property returns at that moment.
        b.Class<ResourceManager>("ResourceManager")
            .StaticProp("Instance", () => ResourceManager.Instance)
            .Fn<string, int>("GetTimeOut", (r, p) => r.GetTimeOut(p))
            .Method("InitFileDic", Overloads.Action<ResourceManager, Dictionary<string, string>, Dictionary<string, string>, Dictionary<string, string>, Action>(
                (r, a, s, v, ready) => r.InitFileDic(a, s, v, ready), true))
            .Fn<string, bool>("ContainAsset", (r, p) => r.ContainAsset(p))
            .Method("MualAddAsset", Overloads.Action<ResourceManager, string, object, int>((r, p, o, t) => r.MualAddAsset(p, o, t), true))
            .Method("LoadMultAssets", Overloads.Action<ResourceManager, string[], LoadAssetFinish, int, bool>((r, p, cb, t, each) => r.LoadMultAssets(p, cb, t, each), true))
            .Do<string, LoadAssetFinish, int>("LoadAsset", (r, p, cb, t) => r.LoadAsset(p, cb, t))
            .Do<string>("RemoveAsset", (r, p) => r.RemoveAsset(p))
            .Do<string>("UnloadAsset", (r, p) => r.UnloadAsset(p))
            .Do<string>("UnloadAsset1", (r, p) => r.UnloadAsset1(p))
            .Do("ClearLuaCallBack", r => r.ClearLuaCallBack())
            .Do<string, int, LoadAssetFinish>("LoadHttpAssetByWWW", (r, u, t, cb) => r.LoadHttpAssetByWWW(u, t, cb))
            .Do<string, int, LoadAssetFinish>("LoadHttpAssetNotLog", (r, u, t, cb) => r.LoadHttpAssetNotLog(u, t, cb))
            .Do<string, int, LoadAssetFinish>("LoadHttpAsset", (r, u, t, cb) => r.LoadHttpAsset(u, t, cb))
            .Do<string, Action<string>>("GetBankPath", (r, n, cb) => r.GetBankPath(n, cb))
            .Do<string, WebForm, Action<string>>("TolvyPost", (r, u, f, cb) => r.TolvyPost(u, f, cb))
            .Do<int>("StartHotUpdate", (r, n) => r.StartHotUpdate(n))
            .Do("ResetInitPack", r => r.ResetInitPack())
            .Fn<string[], int, int>("InitProgressPaths", (r, p, t) => r.InitProgressPaths(p, t))
            .Fn("GetCurrProgress", r => r.GetCurrProgress())
            // The shell's collections are fixed objects: scripts read them (and edit their contents).
            .Prop("haveLoadDic", r => r.haveLoadDic)
            .Prop("LoadWaitingDic", r => r.LoadWaitingDic)
            .Prop("LoadWaitingList", r => r.LoadWaitingList)
            .Prop("loadingDic", r => r.loadingDic)
            .Prop("ResourceInfos", r => r.ResourceInfos)
            .StaticProp("currentLoadNum", () => ResourceManager.currentLoadNum, v => ResourceManager.currentLoadNum = v)
            .StaticProp("appFileDic", () => ResourceManager.appFileDic, v => ResourceManager.appFileDic = v)
            .StaticProp("sdFileDic", () => ResourceManager.sdFileDic)
            .StaticProp("fileSizeDic", () => ResourceManager.fileSizeDic)
            .StaticProp("serverFileDic", () => ResourceManager.serverFileDic)
            .Prop("corePackList", r => r.corePackList, (r, v) => r.corePackList = v)
            .Prop("makePriorityList", r => r.makePriorityList, (r, v) => r.makePriorityList = v)
            .Prop("updateInfo", r => r.updateInfo, (r, v) => r.updateInfo = v)
            .Prop("hotUpdateList", r => r.hotUpdateList)
            .Prop("IsReadFromAB", r => r.IsReadFromAB);

        // The setters take the record by ref so that an assignment reaches the variable being
        // edited; with a value type, a setter taking it by value would change a copy and lose the
        // write. The longer constructor takes its four ints by position, so their order in the
        // script matters.
        b.Class<HotUpdateInfo>("HotUpdateInfo")
            .Ctor(Overloads.Func(() => new HotUpdateInfo()))
            .Ctor(Overloads.Func<int, int, int, int, HotUpdateInfo>((a, c, s, cs) => new HotUpdateInfo(a, c, s, cs)))
            .Field("AllCount", i => i.AllCount, (ref HotUpdateInfo i, int v) => i.AllCount = v)
            .Field("CurrCount", i => i.CurrCount, (ref HotUpdateInfo i, int v) => i.CurrCount = v)
            .Field("AllSize", i => i.AllSize, (ref HotUpdateInfo i, int v) => i.AllSize = v)
            .Field("CurrSize", i => i.CurrSize, (ref HotUpdateInfo i, int v) => i.CurrSize = v);

        // Without an argument the native overload decides where the copy goes; with a Transform
        // the script names the parent.
        b.Class<SceneTemplate>("SceneTemplate")
            .Fn("Instantiate", t => t.Instantiate())
            .Fn<Transform, SceneObject>("Instantiate", (t, parent) => t.Instantiate(parent));

        // A script creates the form, adds its fields, and only then passes it to
        // ResourceManager.TolvyPost or its LuaCallCSharpUtil counterpart.
        b.Class<WebForm>("WebForm")
            .Ctor(Overloads.Func(() => new WebForm()))
            .Do<string, string>("AddField", (f, n, v) => f.AddField(n, v))
            .Prop("ContentType", f => f.ContentType, (f, v) => f.ContentType = v);

        // GetSprite and GetSpriteDic return their result directly, whereas PreloadAtlas reports
        // through a LoadAssetFinish callback. The two SetSprite entries differ only in the
        // trailing bool.
        b.Static("AtlasUtil")
            .Static("SetSprite", Overloads.Action<Image, string, string>(AtlasUtil.SetSprite))
            .Static("SetSprite", Overloads.Action<Image, string, string, bool>(AtlasUtil.SetSprite))
            .Static("SetSpriteRenderer", Overloads.Action<SpriteRenderer, string, string>(AtlasUtil.SetSpriteRenderer))
            .Static("PreloadAtlas", Overloads.Action<string, LoadAssetFinish>(AtlasUtil.PreloadAtlas))
            .Static("GetSprite", Overloads.Func<string, string, Sprite>(AtlasUtil.GetSprite))
            .Static("GetSpriteDic", Overloads.Func<string, Dictionary<string, Sprite>>(AtlasUtil.GetSpriteDic));

        // The paths and GameFont at the end of this table are static and writable, so an
        // assignment from one script is seen by other scripts and by native code.
        b.Static("CommonUtil")
            .Static("GetShader", Overloads.Func<string, string, Shader>(CommonUtil.GetShader))
            .Static("SetShader", Overloads.Action<Material, string, string>(CommonUtil.SetShader))
            .Static("AddShader", Overloads.Action<string, string>(CommonUtil.AddShader))
            .Static("SetGameFont", Overloads.Action(CommonUtil.SetGameFont))
            .Static("GetFont", Overloads.Func<string, Font>(CommonUtil.GetFont))
            .Static("ChangeLayoutGroup", Overloads.Func<GridLayout, Shell.UI.AutoSizeGridLayoutGroup>(CommonUtil.ChangeLayoutGroup))
            // The mesh height comes back as a second result (out parameter).
            .Static("AddBoxCollider", Overload.Raw(s =>
            {
                // Lua has no out parameters, so this entry reads its arguments from the stack: the
                // object at index 1 and the float at index 2.
                var collider = CommonUtil.AddBoxCollider(s.To<SceneObject>(1), s.ToFloat(2), out float meshHeight);
                // Push order is return order: in local collider, height =
                // CommonUtil.AddBoxCollider(obj, 1.5) the collider must go on first.
                s.PushObject(collider);
                s.Push(meshHeight);
                // Must match the number of pushes above; returning 1 would hand back only the top
                // value, the height, in the collider's place.
                return 2;
            }, 2, -1))
            .Static("RemoveFile", Overloads.Action<string>(CommonUtil.RemoveFile))
            .Static("RemoveDir", Overloads.Action<string>(CommonUtil.RemoveDir))
            .Static("RemoveOut", Overloads.Action(CommonUtil.RemoveOut))
            .StaticProp("GameFontPath", () => CommonUtil.GameFontPath, v => CommonUtil.GameFontPath = v)
            .StaticProp("FontPrefabPath", () => CommonUtil.FontPrefabPath, v => CommonUtil.FontPrefabPath = v)
            .StaticProp("ParticleAddPath", () => CommonUtil.ParticleAddPath, v => CommonUtil.ParticleAddPath = v)
            .StaticProp("ParticleAlphaBlendPath", () => CommonUtil.ParticleAlphaBlendPath, v => CommonUtil.ParticleAlphaBlendPath = v)
            .StaticProp("GameFont", () => CommonUtil.GameFont, v => CommonUtil.GameFont = v);

        // The two Gray entries have the same number of arguments, so the type of the first one,
        // SceneObject or Button, is what tells them apart.
        b.Static("GrayUtil")
            .Static("GrayOne", Overloads.Action<Graphic, bool>(GrayUtil.GrayOne))
            .Static("Gray", Overloads.Action<SceneObject, bool, bool>(GrayUtil.Gray))
            .Static("Gray", Overloads.Action<Button, bool, bool>(GrayUtil.Gray))
            .StaticProp("GrayShaderPath", () => GrayUtil.GrayShaderPath, v => GrayUtil.GrayShaderPath = v);

        // PlayOneShot returns an int, and StopEvent, SetVolume and the parameter setters take an
        // int first. PlayOneShotPara returns nothing, so it leaves the script no such number to
        // pass on.
        b.Static("VoskUtil")
            .Static("PlayOneShot", Overloads.Func<string, Vector3, int>(VoskUtil.PlayOneShot))
            .Static("PlayOneShotPara", Overloads.Action<string, float, float, Vector3>(VoskUtil.PlayOneShotPara))
            .Static("StopEvent", Overloads.Action<int, bool>(VoskUtil.StopEvent))
            .Static("LoadBank", Overloads.Func<string, string, bool, bool>(VoskUtil.LoadBank))
            .Static("UnloadBank", Overloads.Func<string, bool, bool>(VoskUtil.UnloadBank))
            .Static("SetParameterValue", Overloads.Action<int, string, float>(VoskUtil.SetParameterValue))
            .Static("SetParameterValueByIndex", Overloads.Action<int, int, float>(VoskUtil.SetParameterValueByIndex))
            .Static("SetVolume", Overloads.Action<int, float>(VoskUtil.SetVolume));

        // Textures is exposed as a whole value: assigning it replaces the reference the container
        // holds.
        b.Class<TextureContainer>("TextureContainer")
            .Prop("Textures", c => c.Textures, (c, v) => c.Textures = v);
    }
}
