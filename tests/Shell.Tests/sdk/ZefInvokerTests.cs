/*
 * Tests the invoker that links calls to their later answers, using a fake client in place of the
 * platform. A call with a callback is sent with a fresh _id_ and stays pending; onCallbackDefault
 * looks that id up in the answer, runs the callback and forgets it unless the answer says _keep_.
 * The tests read the id back from the JSON the client recorded and build answers from it. The
 * observers are static, so SdkTestState surrounds each test.
 */
using System.Text.RegularExpressions;
using Shell.Sdk;

namespace Shell.Tests.Sdk;

public class ZefInvokerTests
{
    /// <summary>
    /// Stands in for the platform: it records each call as sent and returns a fixed text, so a test
    /// can see both what went out and what invoke hands back.
    /// </summary>
    private sealed class RecordingClient : ZefClient
    {
        public readonly List<(string Api, string Json)> Calls = new();
        public string Answer = "sync";

        public override string invoke(string apiName, string jsonStr)
        {
            Calls.Add((apiName, jsonStr));
            return Answer;
        }

        public override bool isSupport(string apiName) => apiName == "yes";
        /// <summary>
        /// Accepts everything, so a false result in a test must come from the invoker's own check.
        /// </summary>
        public override bool setCallbackDefault(string f, string o) => true;
    }

    private static (ZefInvoker, RecordingClient) Make()
    {
        var client = new RecordingClient();
        return (new ZefInvoker(client), client);
    }

    /// <summary>
    /// Gives null when the call was sent without a callback, as no id is added then.
    /// </summary>
    private static string IdOf(string json) => new ZefParam(json).get("_id_");

    [Fact]
    public void A_callback_gets_a_fresh_id_and_a_bare_call_is_sent_unchanged()
    {
        using var s = new SdkTestState();
        var (inv, client) = Make();
        Assert.Equal("sync", inv.invoke("login", null, (_, _, _) => { }));
        inv.invoke("login", null, (_, _, _) => { });
        var p = new ZefParam("{\"a\":\"b\"}");
        inv.invoke("login", p, null);

        // No parameters were passed, so the id is the only entry in the JSON.
        var first = new ZefParam(client.Calls[0].Json);
        Assert.Single(first.getDictionary());
        // The id is at least 18 digits, an underscore, then a seven-digit number starting with 1.
        Assert.Matches(new Regex(@"^\d{18,}_1\d{6}$"), first.get("_id_"));
        Assert.NotEqual(first.get("_id_"), IdOf(client.Calls[1].Json));
        Assert.Equal("{\"a\":\"b\"}", client.Calls[2].Json);
        // Only the two calls with callbacks wait for an answer; the bare third one adds nothing.
        Assert.Equal(2, inv.PendingCount);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_api_name_sends_nothing(string api)
    {
        using var s = new SdkTestState();
        var (inv, client) = Make();
        string seen = "unset";
        ZefInvoker.ObserveOnInvoke = (a, _) => seen = a;
        Assert.Null(inv.invoke(api, null, (_, _, _) => { }));
        // The observer runs before the name is checked, so it sees even a call that is then
        // refused.
        Assert.Equal(api, seen);
        Assert.Empty(client.Calls);
        Assert.Equal(0, inv.PendingCount);
    }

    [Fact]
    public void Answers_find_their_callback_once_unless_kept()
    {
        using var s = new SdkTestState();
        var (inv, client) = Make();
        var got = new List<(int, string, string)>();
        inv.invoke("pay", null, (c, m, d) => got.Add((c, m, d)));
        var id = IdOf(client.Calls[0].Json);

        // _keep_ is read without regard to case, so the callback stays for more answers. The data
        // object reaches it as JSON text.
        inv.onCallbackDefault("{\"_id_\":\"" + id + "\",\"_keep_\":\"TRUE\",\"code\":1,\"msg\":\"a\",\"data\":{\"x\":\"y\"}}");
        Assert.True(inv.IsPending(id));
        inv.onCallbackDefault("{\"_id_\":\"" + id + "\",\"code\":-1,\"msg\":\"b\"}");
        Assert.False(inv.IsPending(id));
        // The answer before this one had no _keep_ and removed the entry, so this third one finds
        // nobody and got stays at two items.
        inv.onCallbackDefault("{\"_id_\":\"" + id + "\",\"code\":2}");

        Assert.Equal(new[] { (1, "a", "{\"x\":\"y\"}"), (-1, "b", (string)null) }, got);
    }

    /// <summary>
    /// Covers empty and null text, a missing id, an unknown id and broken JSON. None of them may
    /// throw or use up the pending call.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("{\"code\":1}")]
    [InlineData("{\"_id_\":\"nobody\",\"code\":1}")]
    [InlineData("not json")]
    [InlineData("{\"_id_\":")]
    public void Stray_answers_are_dropped(string answer)
    {
        using var s = new SdkTestState();
        var (inv, _) = Make();
        int calls = 0;
        inv.invoke("x", null, (_, _, _) => calls++);
        inv.onCallbackDefault(answer);
        Assert.Equal(0, calls);
        Assert.Equal(1, inv.PendingCount);
    }

    [Fact]
    public void Listener_registrations_replace_earlier_ones_of_the_same_api()
    {
        using var s = new SdkTestState();
        var (inv, client) = Make();
        inv.invoke("setCallbackLoginState", null, (_, _, _) => { });
        // Replaces the first registration although the case differs and no _keep_ was passed; the
        // newer id is the one left pending.
        inv.invoke("SETCALLBACKLOGINSTATE", null, (_, _, _) => { });
        Assert.Equal(1, inv.PendingCount);
        Assert.True(inv.IsPending(IdOf(client.Calls[1].Json)));

        var keep = new ZefParam();
        keep.put("_keep_", "1");
        inv.invoke("tlog", null, (_, _, _) => { });
        // The keep flag on this call drops the earlier tlog entry, sent without it. One listener
        // and one tlog make 2.
        inv.invoke("tlog", keep, (_, _, _) => { });
        Assert.Equal(2, inv.PendingCount);

        // Without the keep flag calls of the same api pile up until answered.
        inv.invoke("login", null, (_, _, _) => { });
        inv.invoke("login", null, (_, _, _) => { });
        Assert.Equal(4, inv.PendingCount);
    }

    [Fact]
    public void Observers_see_calls_and_answers_and_a_throwing_callback_is_contained()
    {
        using var s = new SdkTestState();
        var (inv, client) = Make();
        var seen = new List<string>();
        // The observer gets the caller's own null, although a callback was given and the JSON sent
        // carries an id.
        ZefInvoker.ObserveOnInvoke = (api, p) => seen.Add("invoke " + api + " " + (p == null));
        ZefInvoker.ObserveOnCallback = (api, c, m, d) => seen.Add("back " + api + " " + c);
        inv.invoke("share", null, (_, _, _) => throw new InvalidOperationException("script failed"));
        var id = IdOf(client.Calls[0].Json);
        inv.onCallbackDefault("{\"_id_\":\"" + id + "\",\"_api_\":\"share\",\"code\":1}");
        Assert.Equal(new[] { "invoke share True", "back share 1" }, seen);
        // The exception is logged as LogType.Exception, which Errors does not include, so Lines is
        // searched.
        Assert.Contains(s.Lines, l => l.Type == LogType.Exception && l.Text.Contains("script failed", StringComparison.Ordinal));

        // a failing observer is contained too, and the answer still reaches its callback
        ZefInvoker.ObserveOnCallback = (_, _, _, _) => throw new InvalidOperationException("observer failed");
        int got = 0;
        inv.invoke("share", null, (c, _, _) => got = c);
        inv.onCallbackDefault("{\"_id_\":\"" + IdOf(client.Calls[1].Json) + "\",\"code\":-2}");
        Assert.Equal(-2, got);
    }

    [Fact]
    public void Support_and_default_callback_need_names_and_a_client()
    {
        using var s = new SdkTestState();
        var (inv, _) = Make();
        Assert.True(inv.isSupport("yes"));
        Assert.False(inv.isSupport(""));
        Assert.True(inv.setCallbackDefault("f", "o"));
        // The fake client would return true, so the refusal of an empty name is the invoker's.
        Assert.False(inv.setCallbackDefault("f", ""));
        var none = new ZefInvoker(null);
        Assert.False(none.isSupport("yes"));
        Assert.False(none.setCallbackDefault("f", "o"));
        // Without a client, invoke returns null instead of throwing.
        Assert.Null(none.invoke("x", null, (_, _, _) => { }));
    }

    [Fact]
    public void The_sdk_entry_answers_on_the_desktop_even_without_an_engine()
    {
        using var s = new SdkTestState();
        Assert.Null(Engine.Current);
        var got = new List<int>();
        ZefSDK.invoke("setCallbackInitState", null, (c, _, _) => got.Add(c));
        // Checked straight after the call: with no engine running, the answer must come during
        // invoke itself.
        Assert.Equal(new[] { 1 }, got);
        Assert.False(ZefSDK.callbackHolderReady);
        Assert.Empty(s.Errors);
    }
}
