using System.Collections;
using System.Numerics;
using Shell.Platform.UI;
using Shell.UI;

namespace Shell.Boot;

/// <summary>Placing the start-up's views: the loading view, the application-update view.</summary>
public static class BootViews
{
    /// <summary>
    /// Instantiates a template under a parent at zero position, no rotation and unit scale, under a
    /// name, and (when given) puts the whole tree, inactive parts included, on a layer. Null when the
    /// template is not one.
    /// </summary>
    public static SceneObject Place(EngineObject template, Transform parent, string name, int? layer)
    {
        SceneObject instance;
        try
        {
            instance = template switch
            {
                SceneTemplate tpl => tpl.Instantiate(parent),
                SceneObject o => SceneObject.Instantiate(o, parent),
                _ => null,
            };
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
        if (instance == null) return null;
        var t = instance.Transform;
        if (parent != null && t.Parent != parent) t.SetParent(parent, false);
        // A rectangle keeps its template's anchoring (a box anchored to the centre stays centred at every
        // screen size); zeroing its local position would pin it to the canvas's lower-left origin.
        if (t is not RectTransform) t.LocalPosition = Vector3.Zero;
        t.LocalEulerAngles = Vector3.Zero;
        t.LocalScale = Vector3.One;
        instance.Name = name;
        if (layer is int l) SetLayer(instance, l);
        return instance;
    }

    public static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        for (int i = 0; i < o.Transform.ChildCount; i++) SetLayer(o.Transform.GetChild(i).SceneObject, layer);
    }

    /// <summary>
    /// Builds the loading view from its template: named "Load" under the scene's "LoadingPart", its
    /// canvas drawn by the main camera, on the boot driver's layer, with a <see cref="LoadingView"/>.
    /// </summary>
    public static ILoadingView SetupLoadingView(UpdateWork work, EngineObject template)
    {
        if (template == null) return null;
        var engine = work.Engine;
        var parent = engine.Find("LoadingPart");
        var cameraObject = engine.Find("MainCamera") ?? engine.Find("Main Camera");
        var root = Place(template, parent?.Transform, "Load", work.SceneObject.Layer);
        if (root == null) return null;
        var camera = cameraObject?.GetComponent<Camera>();
        var canvas = root.GetComponent<Canvas>();
        if (canvas != null && camera != null)
        {
            canvas.WorldCamera = camera;
            if (canvas.RenderMode == RenderMode.ScreenSpaceOverlay) canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        }
        return root.AddComponent<LoadingView>();
    }

    /// <summary>The application-update view: its button opens the download page and leaves.</summary>
    public static void ShowUpdateView(UpdateWork work)
    {
        work.StartSequence(OpenUpdateView(work));
    }

    private static IEnumerator OpenUpdateView(UpdateWork work)
    {
        var location = work.GetPath("firstui/updateview", out var isLocal);
        var request = work.Fetcher.Get(location);
        yield return request;
        var bundle = BootBundles.Open(request, isLocal, bootLog: true);
        if (bundle == null) yield break;
        Asset template = null;
        try { template = bundle.LoadAsset("UpdateView"); }
        catch (Exception e) { Log.Exception(e); }
        var loadRoot = (work.LoadingView as Component)?.Transform;
        var view = Place(template, loadRoot, "UpdateView", work.SceneObject.Layer);
        if (view != null)
        {
            var button = view.Transform.Find("btn_Updatecr")?.SceneObject.GetComponent<Button>();
            button?.OnClick.AddListener(() =>
            {
                FirstUtil.WriteLog("返回确认");
                BootSeams.OpenUrl?.Invoke(FirstUtil.ApkUrl);
                Application.Quit();
            });
            if (FirstUtil.IsMutLang)
            {
                SetText(view, "image_bg/Text", FirstLang.FIRST_MSG_26);
                SetText(view, "btn_Updatecr/Text", FirstLang.FIRST_MSG_27);
                SetText(view, "image_bg (1)/text_title", FirstLang.FIRST_MSG_28);
                SetText(view, "image_bg (1)/text_rule", FirstLang.FIRST_MSG_29);
            }
        }
        try { bundle.Unload(false); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void SetText(SceneObject root, string path, string value)
    {
        var t = root.Transform.Find(path)?.SceneObject.GetComponent<Text>();
        if (t != null) t.Value = value ?? "";
    }
}
