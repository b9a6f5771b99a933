/*
 * Sends records to a loopback HTTP server and checks which of them arrive and with what form
 * fields. Sending runs in the background, so tests call Settle, which waits for the outstanding
 * reports, before they look at the requests. RecordMsg and ApmReporter keep static state, which
 * BootState and the constructor set up around each test. The cases cover repeat suppression,
 * identity fields, gates, per-type budgets, parallel calls and failed sends.
 */
using Shell.Net;
using Shell.Boot;

namespace Shell.Tests.Boot;

public class RecordMsgTests : IDisposable
{
    private readonly BootState state = new();
    private readonly LoopbackHttpServer server = new();
    private readonly TempEngine env = new(o => o.ScreenWidth = 800);

    public RecordMsgTests()
    {
        // Address and identity are in place before Init, and the tests send only after it.
        ApmReporter.Record_Url = server.BaseUrl + "/api/apm/7f3a92e1d04b6c5a9";
        ApmReporter.did = "dev-1";
        ApmReporter.game_version = "2.0";
        RecordMsg.Init();
    }

    public void Dispose()
    {
        // Reports still under way need the server, so they are awaited before it is disposed.
        BootState.WaitReportsSent();
        server.Dispose();
        env.Dispose();
        state.Dispose();
    }

    private LoopbackHttpServer.Request[] Settle()
    {
        BootState.WaitReportsSent();
        return server.Requests.ToArray();
    }

    [Fact]
    public void TheTextAloneDecidesRepeats()
    {
        // Of six calls three arrive. The first "x" goes out; the next two are dropped as repeats,
        // even under the new code 4007. With true as the last argument a repeat passes, so both of
        // those go out, and the empty text is dropped despite it.
        RecordMsg.Error(4006, "x", false);
        RecordMsg.Error(4006, "x", false);
        RecordMsg.Error(4007, "x", false);
        RecordMsg.Error(4006, "x", true);
        RecordMsg.Error(4006, "x", true);
        RecordMsg.Error(4006, "", true);
        Assert.Equal(new[] { "4006", "4006", "4006" }, Settle().Select(r => r.Field("code")));
    }

    [Fact]
    public void RecordCarriesIdentityUserAndRole()
    {
        Assert.Equal("800*720", RecordMsg.screen);
        // Sent before role, user and server are set, so it shows the defaults: an empty role name
        // before ":::" and "0" for uid and server_id.
        RecordMsg.Error(RecordType.TestMsg, "plain", false);
        RecordMsg.roleName = "Hero";
        RecordMsg.suid = "u42";
        RecordMsg.selectServerId = 9;
        RecordMsg.Exception(RecordType.SocketConnectException, "S", "M");
        // Background sends may arrive in either order. Sorting by code makes it fixed, and the
        // swap then puts the plain record first.
        var r = Settle().OrderBy(x => x.Field("code")).ToArray(); // 4001 before 7002
        (r[0], r[1]) = (r[1], r[0]);
        Assert.Equal(":::plain", r[0].Field("code_msg"));
        Assert.Equal(("0", "0", "dev-1", "2.0"), (r[0].Field("uid"), r[0].Field("server_id"), r[0].Field("did"), r[0].Field("game_version")));
        Assert.Equal("Hero:::Message:M Stack:S", r[1].Field("code_msg"));
        Assert.Equal(("u42", "9", "4001"), (r[1].Field("uid"), r[1].Field("server_id"), r[1].Field("code")));
    }

    [Fact]
    public void GatedRecords()
    {
        RecordMsg.Record1(RecordType.TestMsg, "account");
        RecordMsg.Record2(RecordType.TestMsg, "role");
        RecordMsg.Record(RecordType.TestMsg, "device");
        // With no gate open all three calls are dropped; setting IsNewAccount opens Record1.
        Assert.Empty(Settle());
        RecordMsg.IsNewAccount = true;
        RecordMsg.Record1(RecordType.TestMsg, "account");
        RecordMsg.Record1(RecordType.TestMsg, "account"); // not rationed by text
        Assert.Equal(2, Settle().Length);
    }

    [Fact]
    public void ConsoleMessagesAreRationedPerType()
    {
        for (int i = 0; i < 25; i++) EngineConsole.Error("error " + i);
        for (int i = 0; i < 7; i++) EngineConsole.Assert("assert " + i);
        EngineConsole.Warning("warning");
        EngineConsole.Info("info");
        EngineConsole.Exception(new InvalidOperationException("boom"));
        var r = Settle();
        Assert.Equal(20, r.Count(x => x.Field("code") == "5001"));
        Assert.Equal(5, r.Count(x => x.Field("code") == "5002"));
        Assert.Equal(1, r.Count(x => x.Field("code") == "5003"));
        // 20 errors, 5 asserts and 1 exception make 26, so the warning and the info line sent
        // nothing.
        Assert.Equal(26, r.Length);
        // Numbering starts at 0, so "error 20" is the first one past the budget of 20.
        Assert.DoesNotContain(r, x => x.Field("code_msg").Contains("error 20"));
        Assert.Contains(r, x => x.Field("code_msg").StartsWith(":::Type:Error Cond:error 0 Stack:"));
        Assert.StartsWith(":::Type:Exception Cond:InvalidOperationException: boom Stack:", r.Single(x => x.Field("code") == "5003").Field("code_msg"));
    }

    [Fact]
    public void ConcurrentRecordsStayWhole()
    {
        Parallel.For(0, 8, t =>
        {
            // Codes run from 0 to 709 without overlap and each text carries its code. No record is
            // dropped as a repeat, and fields mixed up between threads would show as a mismatch.
            for (int i = 0; i < 10; i++) RecordMsg.Error(100 * t + i, "t" + (100 * t + i), false);
        });
        var r = Settle();
        Assert.Equal(80, r.Length);
        foreach (var x in r) Assert.Equal(":::t" + x.Field("code"), x.Field("code_msg"));
    }

    [Fact]
    public void FailedSendDoesNotFeedBackIntoRecords()
    {
        server.Dispose();
        RecordMsg.Error(RecordType.TestMsg, "lost", false);
        BootState.WaitReportsSent();
        Assert.True(state.Saw("report failed"));
        // The failure is logged, yet the error budget is still full, so that line was not taken
        // for a new record; otherwise each failed send could cause another.
        Assert.Equal(20, RecordMsg.logTypeBudget[0]);
    }

    [Fact]
    public void NoEndpointDropsEverything()
    {
        RecordMsg.recordUrl = "";
        RecordMsg.Error(RecordType.TestMsg, "dropped", false);
        Assert.Empty(Settle());
    }
}
