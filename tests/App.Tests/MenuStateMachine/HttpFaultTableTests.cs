using App.Tests.AccountScreens;
using App.Tests.AppMenu;
using LocalVenue.Http;
using LocalVenue.Operator;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Rendering;
using Vizovudive.MenuStateMachine;
using Vizovudive.UI;

namespace App.Tests.MenuStateMachine;

/// <summary>
/// Each screen's request meets a mobile server that hangs, drops the connection or answers garbage: the screen
/// ends in its error text or prompt within the busy indicator's time-out, and no busy indicator stays up, also
/// once the failed request is over.
/// </summary>
public sealed class HttpFaultTableTests : IClassFixture<OperatorPeersFixture>
{
    /// <summary>The busy indicator gives up after 30 s of frame time; a little more is the screen's time-out here.</summary>
    private const double TimeOut = 31;

    private readonly OperatorPeersFixture _peers;

    public HttpFaultTableTests(OperatorPeersFixture peers) => _peers = peers;

    /// <summary>A screen at the moment before its request: what to press, and the parts of the menu to look at.</summary>
    private sealed record Case(IDisposable Rig, HeadlessHost Host, SceneNode Root, MenuManager Hub, MenuTransitioner Transitioner, Action Trigger) : IDisposable
    {
        public void Dispose() => Rig.Dispose();
    }

    private Case SignIn(string user, string password)
    {
        var rig = new AccountScreensRig(_peers);
        rig.TypeInto("UserName", user);
        rig.TypeInto("Password", password);
        return new(rig, rig.Host, rig.Root, rig.Hub, rig.Transitioner, () => rig.Click("SignIn"));
    }

    private Case SignUp()
    {
        var rig = new AccountScreensRig(_peers);
        rig.Click("CreateAccount");
        rig.Settle();
        var user = "fault" + Random.Shared.Next(100000, 999999);
        rig.TypeInto("TextFieldEmail", user + "@example.com");
        rig.TypeInto("TextFieldUserName", user);
        rig.TypeInto("TextFieldPassword", "fresh456");
        rig.TypeInto("TextFieldConfirmPassword", "fresh456");
        return new(rig, rig.Host, rig.Root, rig.Hub, rig.Transitioner, () => rig.Click("SignUp"));
    }

    private Case Reset()
    {
        var rig = new AccountScreensRig(_peers);
        rig.Click("ForgotPassword");
        rig.Settle();
        rig.TypeInto("TextFieldEmail", "localplayer@example.com");
        return new(rig, rig.Host, rig.Root, rig.Hub, rig.Transitioner, () => rig.Click("ResetPassword"));
    }

    private Case Account(string screen)
    {
        var rig = new MenuRig(_peers);
        AccountSupport.SignIn(rig.Hub, _peers, AccountSupport.NewAccount(_peers, personal: true));
        rig.GoTo("StateLocationSearch");
        rig.Post("TransitionToPopupState", screen);
        rig.Settle();
        Assert.Equal(screen, rig.Transitioner.CurrentStateName);
        return new(rig, rig.Host, rig.Root, rig.Hub, rig.Transitioner, () => rig.Press("ButtonSave"));
    }

    private Case ProfileCheck()
    {
        var rig = new MenuRig(_peers);
        rig.GoTo("StateLocationSearch");
        // A popup without requests of its own, so only the profile check meets the fault.
        return new(rig, rig.Host, rig.Root, rig.Hub, rig.Transitioner, () => rig.Post("TransitionToPopupState", "StateMyAccount"));
    }

    /// <summary>The version check runs as the sign-in screen opens: the fault is in place before the menu starts.</summary>
    private Case VersionCheck()
    {
        var rig = new AccountScreensRig(_peers);
        return new(rig, rig.Host, rig.Root, rig.Hub, rig.Transitioner, () => { });
    }

    private static readonly string NoServer = AccountScreensRig.Plain(MenuManager.NoServerMessage);

    /// <summary>Screen, fault, the screen it ends on and the prompt it shows ("" for none).</summary>
    public static TheoryData<string, string, string, string> Rows()
    {
        var rows = new TheoryData<string, string, string, string>();
        var screens = new (string Screen, string EndsOn)[]
        {
            ("sign-in", "StateLogin"), ("sign-in profile", "StateLogin"), ("sign-up", "StateAccountCreation"), ("reset", "StateForgotPassword"),
            ("account settings", "StateEditAccountInformation"), ("personal information", "StateEditPersonalInformation"),
            ("profile check", "StateMyAccount"), ("version check", "StateLogin"), ("discovery", "StateLocationSearch"),
        };
        foreach (var (screen, endsOn) in screens)
        {
            foreach (var fault in new[] { "hang", "drop", "garbage" })
            {
                var prompt = screen switch
                {
                    // An unreadable profile check changes nothing: the move goes on.
                    "profile check" => "",
                    // The tournament addresses stay empty and the venue list shows as usual: nothing to tell the guest.
                    "discovery" => "",
                    // The same confirmation for every answer the server gives, so nobody learns whether an address has an account.
                    "reset" when fault == "garbage" => AccountScreensRig.Plain(Vizovudive.MenuStateMachine.States.StateForgotPassword.SentMessage),
                    _ => NoServer,
                };
                rows.Add(screen, fault, endsOn, prompt);
            }
        }
        return rows;
    }

    private static string PathOf(string screen) => MobileServer.Prefix + screen switch
    {
        "sign-in" => "user/login",
        "sign-in profile" or "profile check" => "user/get",
        "sign-up" => "user/create",
        "reset" => "password/v2/reset",
        "account settings" or "personal information" => "user/update",
        "version check" => "version/check/6.4.4000",
        "discovery" => "config/getServices",
        _ => throw new ArgumentOutOfRangeException(nameof(screen)),
    };

    private Case Build(string screen) => screen switch
    {
        "sign-in" or "sign-in profile" or "discovery" => SignIn(OperatorWorld.LocalPlayerName, OperatorWorld.LocalPlayerPassword),
        "sign-up" => SignUp(),
        "reset" => Reset(),
        "account settings" => Account("StateEditAccountInformation"),
        "personal information" => Account("StateEditPersonalInformation"),
        "profile check" => ProfileCheck(),
        "version check" => VersionCheck(),
        _ => throw new ArgumentOutOfRangeException(nameof(screen)),
    };

    private static Fault FaultOf(string fault) => fault switch
    {
        "hang" => Fault.Hang(TimeSpan.FromSeconds(3)),
        "drop" => Fault.Drop(),
        _ => Fault.Garbage(),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_failing_request_ends_in_the_screens_prompt_and_no_busy_indicator_stays(string screen, string fault, string endsOn, string prompt)
    {
        // The failure paths log addresses and causes, never what was sent: every thread's engine log is kept to look.
        var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Keep(Vizovudive.Engine.Diagnostics.LogEntry e) => logged.Enqueue(e.Message);
        Vizovudive.Engine.Diagnostics.EngineLog.MessageLogged += Keep;
        try
        {
            Run(screen, fault, endsOn, prompt, out var token);
            var text = string.Join("\n", logged);
            foreach (var secret in new[] { OperatorWorld.LocalPlayerPassword, "fresh456", token, "Authorization" }.Where(t => t.Length > 0))
                Assert.False(text.Contains(secret, StringComparison.Ordinal), "the log holds a secret of the " + screen + " request");
        }
        finally
        {
            Vizovudive.Engine.Diagnostics.EngineLog.MessageLogged -= Keep;
        }
    }

    private void Run(string screen, string fault, string endsOn, string prompt, out string token)
    {
        var path = PathOf(screen);
        var faults = _peers.Peers.Mobile.Faults;
        faults.ClearAll();
        // The version check runs as the menu starts, before anything can watch it: its end is seen in the log of requests.
        bool atStart = screen == "version check";
        if (atStart)
            faults.Set(path, FaultOf(fault), times: 1);
        using var c = Build(screen);
        if (!atStart)
            faults.Set(path, FaultOf(fault), times: 1);
        int before = atStart ? -1 : _peers.Peers.Mobile.Requests.ForPath(path).Count;
        var submitter = c.Root.GetComponent<HttpSubmitter>()!;
        int ended = atStart ? 1 : 0;
        submitter.CallEnded += call =>
        {
            if (call.Request.Url.Contains(path, StringComparison.Ordinal)) ended++;
        };
        c.Trigger();
        bool Busy() => c.Hub.m_bBusyCircleManager?.m_bBusyCircleActive == true || c.Hub.m_bBusySearchingManager?.m_bBusyCircleActive == true;
        var popups = c.Root.FindChild("HUDCamera")!.GetComponent<PopupMessageManager>()!;
        string? Shown() => popups.CurrentPopup is { IsAlive: true } p && p.FindChild("TextMessage")?.GetComponent<TextMesh>() is { } m
            ? AccountScreensRig.Plain(m.Text)
            : null;

        // A move's profile check goes out once the slide has run: frames of a sixtieth of a second until the request is out.
        Assert.True(c.Host.StepUntil(() => _peers.Peers.Mobile.Requests.ForPath(path).Count > before, TimeSpan.FromSeconds(10), 1f / 60), "the request was not sent");
        if (fault != "hang")
            Assert.True(c.Host.StepUntil(() => ended > 0, TimeSpan.FromSeconds(15), 0f), "the failed request did not end");
        // Frame time runs as on a phone: a hang outlasts the indicator's time-out.
        c.Host.StepSeconds(TimeOut, 0.1f);
        Assert.False(Busy(), "a busy indicator is still up after the time-out");
        if (fault == "hang")
        {
            Assert.True(c.Host.StepUntil(() => ended > 0, TimeSpan.FromSeconds(15), 0f), "the hung request did not end");
            c.Host.StepSeconds(2, 0.1f);
            Assert.False(Busy(), "a busy indicator came back once the hung request was over");
        }
        Assert.Equal((endsOn, prompt), (c.Transitioner.CurrentStateName, Shown() ?? ""));
        token = c.Hub.m_sAuthenticationTkn ?? "";
    }
}
