/*
 * Drives the start-up screen built from a template: Awake looks up its widgets by path and fills
 * in the first texts, after which the start-up reports progress, text and visibility through the
 * public setters. A widget missing from the template stays null, and the helpers that write to
 * widgets skip null ones. Halts arrive through the static event UpdateWork.Halted, held from Awake
 * until OnDestroy. The clear-cache box is fetched on demand as a bundle; alertLoading, alertBox
 * and alertBoxBundle together track its life, and CloseAlertBox returns them to a state from which
 * it can be opened again.
 */
using System.Collections;
using System.Globalization;
using Shell.Platform.UI;
using Shell.UI;

namespace Shell.Boot;

/// <summary>
/// The start-up's loading view: background, progress slider, information text, version labels, the
/// clear-cache button with its confirmation box, the prompt before a large download, and the box a
/// halted start-up shows with retry and exit.
/// </summary>
public sealed class LoadingView : Component, ILoadingView
{
    public Text loadInfoText, loadInfoText2, packVersionText, outVersionText, clearText;
    public Button clearButton;
    public Slider progressSlider;
    public RawImage backgroundImage;
    public SceneObject sizeAlert;
    public Text sizeText;
    public Button confirmButton, cancelButton;
    public SceneObject alertBox;
    public AssetBundle alertBoxBundle;
    public SceneObject haltBox;
    public Text haltText, haltCauseText;
    public Button retryButton, exitButton;
    /// <summary>
    /// True only while the box's bundle is being fetched. alertBox is still null then, so without
    /// this flag a second click would start a second fetch.
    /// </summary>
    private bool alertLoading;

    /// <summary>Where the box's bundle is found and fetched; the boot driver's by default.</summary>
    public Func<string, (string Location, bool IsLocal)> LocateBundle;
    /// <summary>
    /// Read at each opening of the box, not in Awake, so it can be set after the view exists. This
    /// and LocateBundle fall back to UpdateWork.Instance separately; one may be set without the
    /// other.
    /// </summary>
    public IFileFetcher Fetcher;

    protected override void Awake()
    {
        loadInfoText = Node<Text>("GameObject/Text_loadingcr");
        loadInfoText2 = Node<Text>("GameObject/Text_loading1cr");
        packVersionText = Node<Text>("GameObject/Text_packversioncr");
        outVersionText = Node<Text>("GameObject/Text_outversioncr");
        clearText = Node<Text>("GameObject/Text_clearcr");
        clearButton = Node<Button>("GameObject/btn_clearcr");
        progressSlider = Node<Slider>("go_bottomcr/Slider_updatecr");
        backgroundImage = Node<RawImage>("go_bottomcr/RawI_topcr");
        sizeAlert = Transform.Find("go_alertcr")?.SceneObject;
        // Without this node the three fields below stay null, and ShowAlert(size, ...) confirms at
        // once.
        if (sizeAlert != null)
        {
            sizeText = Node<Text>("go_alertcr/text_allsizecr");
            confirmButton = Node<Button>("go_alertcr/btn_confirmcr");
            cancelButton = Node<Button>("go_alertcr/btn_cancelcr");
        }

        haltBox = Transform.Find("go_haltcr")?.SceneObject;
        if (haltBox != null)
        {
            haltText = Node<Text>("go_haltcr/text_haltcr");
            haltCauseText = Node<Text>("go_haltcr/text_causecr");
            retryButton = Node<Button>("go_haltcr/btn_retrycr");
            exitButton = Node<Button>("go_haltcr/btn_exitcr");
        }
        else Log.Warn("loading view template lacks go_haltcr: a halted start-up offers no retry");
        // The event is static and would keep a destroyed view reachable, so OnDestroy must remove
        // this same handler. It is added even without a halt box; OnHalted then returns early.
        UpdateWork.Halted += OnHalted;

        SetText(packVersionText, FirstLang.FIRST_MSG_22 + FirstUtil.PackVersion);
        SetText(outVersionText, FirstLang.FIRST_MSG_23 + FirstUtil.OutVersion);
        clearText?.SceneObject.SetActive(false);
        if (clearButton != null)
        {
            clearButton.SceneObject.SetActive(true);
            UGUIClickHandler.Get(clearButton.SceneObject).onPointerClick = _ => OnClearClick();
        }
        // Must follow the activation of the clear button above, because this hides that button
        // again along with the texts and the slider.
        if (!string.IsNullOrEmpty(FirstUtil.mixCodePre)) SetVisibleLoadInfo(false);
        if (FirstUtil.BgLoading is Texture2D bg && backgroundImage != null) backgroundImage.Texture = bg;
        if (FirstUtil.IsMutLang)
        {
            SetText(loadInfoText, FirstLang.FIRST_MSG_30);
            SetText(loadInfoText2, FirstLang.FIRST_MSG_31);
            if (clearButton != null) SetText(clearButton.GetComponentInChildren<Text>(true), FirstLang.FIRST_MSG_32);
        }
    }

    protected override void OnDestroy() => UpdateWork.Halted -= OnHalted;

    // The start-up's text table has no words for these two; the box carries them in the languages the start-up knows.
    private static (string Retry, string Exit) HaltLabels(string lang) => lang switch
    {
        "en" => ("Retry", "Exit"),
        "th" => ("ลองอีกครั้ง", "ออก"),
        "vn" => ("Thử lại", "Thoát"),
        _ => ("重试", "退出"),
    };

    /// <summary>
    /// Counted in chars: a cause of 160 is shown whole, one of 200 becomes its first 160 plus the
    /// ellipsis.
    /// </summary>
    private const int CauseShownLength = 160;

    /// <summary>A halted start-up: its text, what caused it, and retry (from the version check) or exit.</summary>
    private void OnHalted(UpdateWork work)
    {
        // The box stays hidden until a halt reaches this point; every later halt reuses it and
        // refills its texts and handlers.
        if (haltBox == null || IsDestroyed) return;
        haltBox.SetActive(true);
        haltBox.Transform.SetAsLastSibling();
        SetText(haltText, work.shownText);
        var cause = work.haltCause ?? "";
        SetText(haltCauseText, cause.Length > CauseShownLength ? cause[..CauseShownLength] + "…" : cause);
        // Outside multi-language mode "cn" is passed, which has no arm of its own and so takes the
        // default Chinese labels, as an unknown language does.
        var (retry, exit) = HaltLabels(FirstUtil.IsMutLang ? FirstUtil.CurrLang : "cn");
        SetText(retryButton?.GetComponentInChildren<Text>(true), retry);
        SetText(exitButton?.GetComponentInChildren<Text>(true), exit);
        if (retryButton != null)
        {
            // Each halt binds again, so the old handlers go first; otherwise a second halt would
            // make one click call Retry twice.
            retryButton.OnClick.RemoveAllListeners();
            retryButton.OnClick.AddListener(() =>
            {
                // Hidden before Retry, so that if the retry halts again at once, the box OnHalted
                // reopens is not hidden afterwards.
                haltBox.SetActive(false);
                work.Retry();
            });
        }
        if (exitButton != null)
        {
            exitButton.OnClick.RemoveAllListeners();
            exitButton.OnClick.AddListener(() => UpdateWork.ReleaseAndExit(false));
        }
    }

    /// <summary>A node of the template; a missing one leaves its widget out, with a warning so a broken template is found.</summary>
    private T Node<T>(string path) where T : class
    {
        var node = Transform.Find(path)?.SceneObject.GetComponent<T>();
        if (node == null) Log.Warn("loading view template lacks " + path + " (" + typeof(T).Name + ")");
        return node;
    }

    private static void SetText(Text t, string value)
    {
        if (t != null) t.Value = value ?? "";
    }

    private static void Show(Component c, bool visible) => c?.SceneObject.SetActive(visible);

    public void SetLoadPerCent(int per)
    {
        // The float divisor keeps the fraction: 45 gives 0.45, where integer division would give
        // 0. The value is not clamped here.
        if (progressSlider != null) progressSlider.Value = per / 100f;
    }

    public void SetLoadInfo(string text) => SetText(loadInfoText, text);

    public void SetOutVersion(string version) => SetText(outVersionText, FirstLang.FIRST_MSG_23 + version);

    /// <summary>
    /// loadInfoText2 is not covered; ShowLoading is what turns it on.
    /// </summary>
    public void SetVisibleLoadInfo(bool visible)
    {
        Show(loadInfoText, visible);
        Show(clearButton, visible);
        Show(packVersionText, visible);
        Show(outVersionText, visible);
        Show(progressSlider, visible);
    }

    public void SetSlider(bool visible) => Show(progressSlider, visible);

    public void ShowLoading()
    {
        if (progressSlider != null)
        {
            progressSlider.Value = 0;
            Show(progressSlider, true);
        }
        Show(loadInfoText2, true);
    }

    /// <summary>Asks before a large download; without the prompt the download starts at once.</summary>
    public void ShowAlert(float size, Action onConfirm, Action onCancel)
    {
        if (sizeAlert == null)
        {
            onConfirm?.Invoke();
            return;
        }
        sizeAlert.SetActive(true);
        // One decimal with a dot in every locale: 12.5 reads "12.5MB".
        SetText(sizeText, FirstLang.FIRST_MSG_24 + string.Format(CultureInfo.InvariantCulture, "{0}MB", size.ToString("F1", CultureInfo.InvariantCulture)));
        if (confirmButton != null)
        {
            // The listeners capture this call's callbacks, so those of an earlier prompt are
            // removed or they would run as well.
            confirmButton.OnClick.RemoveAllListeners();
            confirmButton.OnClick.AddListener(() =>
            {
                sizeAlert.SetActive(false);
                onConfirm?.Invoke();
            });
        }
        if (cancelButton != null)
        {
            cancelButton.OnClick.RemoveAllListeners();
            // Unlike confirm, this leaves the prompt open; what follows is up to onCancel.
            cancelButton.OnClick.AddListener(() => onCancel?.Invoke());
        }
        if (FirstUtil.IsMutLang)
        {
            SetText(AlertNode<Text>("Text"), FirstLang.FIRST_MSG_33);
            SetText(AlertNode<Text>("Text1"), FirstLang.FIRST_MSG_34);
            SetText(AlertNode<Text>("Text2"), FirstLang.FIRST_MSG_15);
            SetText(confirmButton?.GetComponentInChildren<Text>(true), FirstLang.FIRST_MSG_27);
            SetText(cancelButton?.GetComponentInChildren<Text>(true), FirstLang.FIRST_MSG_17);
        }
    }

    private T AlertNode<T>(string path) where T : class => sizeAlert.Transform.Find(path)?.SceneObject.GetComponent<T>();

    /// <summary>The clear button: one confirmation box at a time.</summary>
    public void OnClearClick()
    {
        if (alertBox != null || alertLoading) return;
        ShowAlert();
    }

    /// <summary>Opens the clear-cache confirmation box.</summary>
    public void ShowAlert()
    {
        // Checked here too, since this method is public and can be called without OnClearClick.
        if (alertBox != null || alertLoading) return;
        var work = UpdateWork.Instance;
        // The tuple is evaluated left to right, so GetPath has set local before it is read.
        var locate = LocateBundle ?? (work == null ? null : name => (work.GetPath(name, out var local), local));
        var fetcher = Fetcher ?? work?.Fetcher;
        if (locate == null || fetcher == null) return;
        // Set before the sequence starts, because the sequence clears it; set afterwards, it could
        // stay true and block the box for good.
        alertLoading = true;
        StartSequence(OpenAlertBox(locate, fetcher));
    }

    private IEnumerator OpenAlertBox(Func<string, (string Location, bool IsLocal)> locate, IFileFetcher fetcher)
    {
        var (location, isLocal) = locate("firstui/firstalertbox");
        var request = BeginLoadBundle(fetcher, location);
        yield return request;
        // Cleared before the bundle is opened, so a failed fetch leaves the button usable. No
        // yield lies between here and the assignment of alertBox, so no click can slip in.
        alertLoading = false;
        alertBoxBundle = BootBundles.Open(request, isLocal);
        if (alertBoxBundle == null) yield break;
        Asset template = null;
        try { template = alertBoxBundle.LoadAsset("FirstAlertBox"); }
        catch (Exception e) { Log.Exception(e); }
        // If loading threw, template is still null and Place returns null, which leads to the
        // clean-up below. The null layer keeps the template's own layers.
        var box = BootViews.Place(template, Transform, "FirstAlertBox", null);
        if (box == null)
        {
            CloseAlertBox();
            yield break;
        }
        // Must precede the binding and texts below, as BoxNode searches under alertBox and finds
        // nothing while it is null.
        alertBox = box;
        BindBoxButton("btn_rightcr", () =>
        {
            CloseAlertBox();
            UpdateWork.ReleaseAndExit(true);
        });
        BindBoxButton("btn_leftcr", CloseAlertBox);
        if (FirstUtil.IsMutLang)
        {
            SetText(BoxNode<Text>("title/Text_titlecr"), FirstLang.FIRST_MSG_15);
            SetText(BoxNode<Text>("Text_msgcr"), FirstLang.FIRST_MSG_25);
            SetText(BoxNode<Text>("btn_rightcr/Text_okcr"), FirstLang.FIRST_MSG_18);
            SetText(BoxNode<Text>("btn_leftcr/text_cancelcr"), FirstLang.FIRST_MSG_17);
        }
    }

    /// <summary>Requests a first-UI bundle; the fetcher hands back the bytes, packaged ones still keyed.</summary>
    private static FetchRequest BeginLoadBundle(IFileFetcher fetcher, string location) => fetcher.Get(location);

    private T BoxNode<T>(string path) where T : class => alertBox?.Transform.Find(path)?.SceneObject.GetComponent<T>();

    private void BindBoxButton(string path, Action action)
    {
        var button = BoxNode<Button>(path);
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    public void CloseAlertBox()
    {
        // Copes with a bundle but no box, as when Place failed. The box goes before the bundle its
        // template came from.
        if (alertBox != null) EngineObject.Destroy(alertBox);
        if (alertBoxBundle != null)
        {
            try { alertBoxBundle.Unload(true); }
            catch (Exception e) { Log.Exception(e); }
        }
        // Reached even when Unload throws, so the guards in OnClearClick and ShowAlert let the box
        // open again.
        alertBox = null;
        alertBoxBundle = null;
    }
}
