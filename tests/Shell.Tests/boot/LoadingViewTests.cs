/*
 * Builds the loading view from a JSON scene template on a headless engine and drives it through
 * its public methods and button events. Language texts, versions and the mix code are static and
 * are read while the view is created, so a test sets them before calling Create. Bundle loading
 * goes through a fake fetcher that answers on the main thread, and the driver has to be stepped
 * before an answer arrives. Dispose puts the static state back for the next test.
 */
using Shell.Boot;
using Shell.Platform.UI;

namespace Shell.Tests.Boot;

public class LoadingViewTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly HeadlessDriver driver;
    private readonly ConsoleCapture capture = new();

    /// <summary>
    /// Node names and nesting are the paths by which the tests, and the view, reach the widgets.
    /// Text_loading1cr, btn_clearcr and go_alertcr start inactive, so finding one active shows that
    /// the view switched it on.
    /// </summary>
    private const string ViewJson = """
    {
      "name": "LoadingView", "rect": {},
      "components": [ { "type": "Canvas" } ],
      "children": [
        { "name": "GameObject", "rect": {}, "children": [
          { "name": "Text_loadingcr", "rect": {}, "components": [ { "type": "Text" } ] },
          { "name": "Text_loading1cr", "rect": {}, "active": false, "components": [ { "type": "Text" } ] },
          { "name": "Text_packversioncr", "rect": {}, "components": [ { "type": "Text" } ] },
          { "name": "Text_outversioncr", "rect": {}, "components": [ { "type": "Text" } ] },
          { "name": "Text_clearcr", "rect": {}, "components": [ { "type": "Text" } ] },
          { "name": "btn_clearcr", "rect": {}, "active": false, "components": [ { "type": "Image" }, { "type": "Button" } ],
            "children": [ { "name": "Text", "rect": {}, "components": [ { "type": "Text" } ] } ] }
        ] },
        { "name": "go_bottomcr", "rect": {}, "children": [
          { "name": "Slider_updatecr", "rect": {}, "components": [ { "type": "Slider" } ] },
          { "name": "RawI_topcr", "rect": {}, "components": [ { "type": "RawImage" } ] }
        ] },
        { "name": "go_alertcr", "rect": {}, "active": false, "children": [
          { "name": "text_allsizecr", "rect": {}, "components": [ { "type": "Text" } ] },
          { "name": "Text", "rect": {}, "components": [ { "type": "Text" } ] },
          { "name": "btn_confirmcr", "rect": {}, "components": [ { "type": "Button" } ] },
          { "name": "btn_cancelcr", "rect": {}, "components": [ { "type": "Button" } ] }
        ] }
      ]
    }
    """;

    /// <summary>
    /// The clear button's box, in which btn_leftcr is the button that closes it. The bundle logging
    /// test reuses this JSON merely as valid template content.
    /// </summary>
    private const string BoxJson = """
    { "name": "FirstAlertBox", "rect": {}, "children": [
        { "name": "btn_rightcr", "rect": {}, "components": [ { "type": "Button" } ] },
        { "name": "btn_leftcr", "rect": {}, "components": [ { "type": "Button" } ] } ] }
    """;

    public LoadingViewTests()
    {
        driver = new HeadlessDriver(new EngineOptions { DataDir = dir.Path });
        // Reset comes before the assignments because it would otherwise wipe the versions set
        // below.
        FirstUtil.Reset();
        FirstLang.FIRST_MSG_22 = "包 ";
        FirstLang.FIRST_MSG_23 = "资源 ";
        FirstLang.FIRST_MSG_24 = "需要下载 ";
        FirstUtil.PackVersion = "1.0.1";
        FirstUtil.OutVersion = "1.0.2";
    }

    /// <summary>
    /// These statics outlive the test instance; without the resets a mix code, fetch seam or
    /// reported message could leak into another test. The driver goes before the directory that
    /// serves as its data directory.
    /// </summary>
    public void Dispose()
    {
        BootSeams.Reset();
        ApmReporter.Reset();
        FirstUtil.Reset();
        FirstLang.FIRST_MSG_22 = FirstLang.FIRST_MSG_23 = FirstLang.FIRST_MSG_24 = "";
        capture.Dispose();
        driver.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// The labels are already filled when AddComponent returns, so callers can assert without
    /// stepping the driver.
    /// </summary>
    private LoadingView Create()
    {
        var root = SceneTemplate.Parse("LoadingView", ViewJson).Instantiate();
        return root.AddComponent<LoadingView>();
    }

    private static string TextOf(LoadingView v, string path) => v.Transform.Find(path).SceneObject.GetComponent<Text>().Value;
    /// <summary>
    /// Reads the node's own flag, so an inactive parent does not make a child count as hidden here.
    /// </summary>
    private static bool Active(LoadingView v, string path) => v.Transform.Find(path).SceneObject.ActiveSelf;

    [Fact]
    public void Creation_fills_the_version_labels_hides_the_clear_text_and_shows_the_clear_button()
    {
        var v = Create();
        Assert.Equal("包 1.0.1", TextOf(v, "GameObject/Text_packversioncr"));
        Assert.Equal("资源 1.0.2", TextOf(v, "GameObject/Text_outversioncr"));
        Assert.False(Active(v, "GameObject/Text_clearcr"));
        Assert.True(Active(v, "GameObject/btn_clearcr"));
        // Percent becomes a slider fraction: 37 gives 0.37.
        v.SetLoadPerCent(37);
        Assert.Equal(0.37f, v.progressSlider.Value, 4);
        // The prefix from FIRST_MSG_23 must survive an update of the version behind it.
        v.SetOutVersion("1.0.3");
        Assert.Equal("资源 1.0.3", TextOf(v, "GameObject/Text_outversioncr"));
    }

    [Fact]
    public void Mix_code_hides_the_information_widgets_until_the_version_check_shows_them()
    {
        // Must be set before Create, since the widgets are hidden during creation.
        FirstUtil.mixCodePre = "x";
        var v = Create();
        foreach (var p in new[] { "GameObject/Text_loadingcr", "GameObject/btn_clearcr", "GameObject/Text_packversioncr", "GameObject/Text_outversioncr", "go_bottomcr/Slider_updatecr" })
            Assert.False(Active(v, p), p);
        v.SetVisibleLoadInfo(true);
        v.ShowLoading();
        Assert.True(Active(v, "go_bottomcr/Slider_updatecr"));
        Assert.True(Active(v, "GameObject/Text_loading1cr"));
        // ShowLoading begins with an empty bar.
        Assert.Equal(0f, v.progressSlider.Value);
    }

    [Fact]
    public void Size_prompt_shows_one_decimal_and_its_buttons_lose_earlier_listeners()
    {
        var v = Create();
        int confirmed = 0, cancelled = 0, stale = 0;
        // Added before the prompt opens, this listener stands for one left by an earlier use;
        // ShowAlert must remove it, so stale stays 0.
        v.confirmButton.OnClick.AddListener(() => stale++);
        // The size is cut to one decimal in the label, 12.345 becoming 12.3MB.
        v.ShowAlert(12.345f, () => confirmed++, () => cancelled++);
        Assert.True(v.sizeAlert.ActiveSelf);
        Assert.Equal("需要下载 12.3MB", TextOf(v, "go_alertcr/text_allsizecr"));
        v.cancelButton.OnClick.Invoke();
        Assert.Equal(1, cancelled);
        Assert.True(v.sizeAlert.ActiveSelf); // cancel leaves the prompt up
        // Unlike cancel, confirm closes the prompt as well as calling back.
        v.confirmButton.OnClick.Invoke();
        Assert.Equal((1, 0), (confirmed, stale));
        Assert.False(v.sizeAlert.ActiveSelf);

        // Without the prompt node the download starts at once.
        EngineObject.DestroyImmediate(v.sizeAlert);
        var bare = v.SceneObject.AddComponent<LoadingView>();
        Assert.Null(bare.sizeAlert);
        // With no prompt to show, the confirm callback runs inside the call, taking the count from
        // 1 to 2, and a null cancel callback is accepted.
        bare.ShowAlert(99f, () => confirmed++, null);
        Assert.Equal(2, confirmed);
    }

    /// <summary>
    /// Counts requests and answers each with the preset bytes, or with "not found" when they are
    /// null.
    /// </summary>
    private sealed class BundleFetcher : IFileFetcher
    {
        public int Requests;
        public byte[] Bytes;
        public FetchRequest Get(string location)
        {
            Requests++;
            var r = new FetchRequest(location);
            var bytes = Bytes;
            // Posting the answer instead of completing at once leaves the request pending until
            // the driver steps, which gives a test time to press the button again.
            Engine.Current.MainThread.Post(() => r.Complete(bytes, 0, bytes == null ? "not found" : null));
            return r;
        }
    }

    [Fact]
    public void Clear_button_opens_one_box_cancel_closes_it_and_a_later_press_opens_a_new_one()
    {
        var w = new BundleWriter("firstui/firstalertbox");
        w.Add("FirstAlertBox", AssetKind.Template, System.Text.Encoding.UTF8.GetBytes(BoxJson));
        var fetcher = new BundleFetcher { Bytes = w.ToArray() };
        var v = Create();
        v.Fetcher = fetcher;
        v.LocateBundle = name => ("file:///package/" + name + ".ab", true);

        // The second press falls while the bundle is still on its way and the third when the box
        // is already open. Neither may start another request, so the count stays at 1.
        v.OnClearClick();
        v.OnClearClick();
        driver.Step(2);
        v.OnClearClick();
        driver.Step(2);
        Assert.Equal(1, fetcher.Requests);
        Assert.NotNull(v.alertBox);
        Assert.Same(v.Transform, v.alertBox.Transform.Parent);
        Assert.Equal("FirstAlertBox", v.alertBox.Name);

        var box = v.alertBox;
        box.Transform.Find("btn_leftcr").SceneObject.GetComponent<Button>().OnClick.Invoke();
        driver.Step();
        // The local still holds a reference, so this passes through the engine's own equality,
        // which treats a destroyed object as null; Assert.Null would look at the bare reference
        // and fail.
        Assert.True(box == null);
        Assert.Null(v.alertBox);
        v.OnClearClick();
        driver.Step(2);
        // A closed box is not kept for reuse: the next press fetches the bundle again.
        Assert.Equal(2, fetcher.Requests);
        Assert.NotNull(v.alertBox);
    }

    [Fact]
    public void A_box_bundle_that_cannot_be_opened_is_reported_and_shows_nothing()
    {
        var v = Create();
        // The fetch itself succeeds here; three bytes that form no bundle make the opening fail.
        v.Fetcher = new BundleFetcher { Bytes = new byte[] { 1, 2, 3 } };
        v.LocateBundle = name => ("file:///package/" + name + ".ab", true);
        v.OnClearClick();
        driver.Step(2);
        Assert.Null(v.alertBox);
        Assert.Contains(ApmReporter.reportedMessages, m => m.StartsWith("WWW Download Exception:file:///package/firstui/firstalertbox.ab"));
    }
    [Fact]
    public void The_update_views_bundle_open_is_boot_logged_the_loading_views_own_opens_only_on_failure()
    {
        var w = new BundleWriter("firstui/updateview");
        w.Add("UpdateView", AssetKind.Template, System.Text.Encoding.UTF8.GetBytes(BoxJson));
        // Gives a request that is already complete, so Open can be tested without a fetcher or a
        // step of the driver.
        FetchRequest Done(byte[] bytes, string error)
        {
            var r = new FetchRequest("file:///package/firstui/updateview.ab");
            r.Complete(bytes, 0, error);
            return r;
        }

        Assert.NotNull(BootBundles.Open(Done(w.ToArray(), null), true));
        // This check has to precede the bootLog open, because the capture keeps earlier lines and
        // would then hold the success message.
        Assert.False(capture.Any("WWW Download Ok:"));
        Assert.NotNull(BootBundles.Open(Done(w.ToArray(), null), true, bootLog: true));
        Assert.True(capture.Any("WWW Download Ok:file:///package/firstui/updateview.ab The File Size:"));

        // A failed fetch yields null and leaves its message in two places, the console and the
        // reporter.
        Assert.Null(BootBundles.Open(Done(null, "gone"), true, bootLog: true));
        Assert.True(capture.Any("WWW Download Error:file:///package/firstui/updateview.ab Error Msg:gone"));
        Assert.Contains(ApmReporter.reportedMessages, m => m.StartsWith("WWW Download Error:"));
    }
}
