/*
 * Runs requests of the app's HTTP layer as routines stepped frame by frame against local peer
 * servers, and checks what they leave behind: the notification with its sender and slot, the
 * submitter's return string, the log lines and the request the peer received. Apart from the
 * time-out setting test, each test builds its own RequestRig and either hands a request to rig.Run
 * or starts it on a chosen owner and steps the host itself. The peers come from one class fixture
 * and keep their state from test to test, so faults are set for a fixed number of uses and
 * received requests are looked up by path, taking the last.
 */
using System.Collections;
using LocalVenue.Http;
using LocalVenue.Operator;
using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu;
using Vizovudive.UI;

namespace App.Tests.AppMenu;

/// <summary>The request layer against the operator's peers over real sockets, frames stepped on the headless host.</summary>
public sealed class HttpSubmitterTests : IClassFixture<OperatorPeersFixture>
{
    private readonly OperatorPeersFixture _f;

    public HttpSubmitterTests(OperatorPeersFixture fixture)
    {
        _f = fixture;
    }

    public static TheoryData<string> Forms => new() { "GET", "GET-1", "POST", "POST-1", "POST-2" };

    /// <summary>One real request of the given form; the peer that receives it and the path it asks for.</summary>
    private (IEnumerator Request, HttpPeer Peer, string Path, string Method) Form(RequestRig rig, string form)
    {
        // The header is set on the session for every form, including those that must not send it,
        // so the later check for a missing Authorization header means something.
        var (id, token) = _f.LocalSession();
        rig.Session.Header = PlayerAuthorizationHeader.Build(id, token);
        var s = rig.Submitter;
        switch (form)
        {
            case "GET":
                return (s.Get(_f.Mobile("version/check/1.0.0"), null, RequestRig.Reply),
                    _f.Peers.Mobile, "/mobileserver/mobile/version/check/1.0.0", "GET");
            case "GET-1":
            {
                int tournament;
                // The world is shared with the running peers, so the id is read under its lock.
                lock (_f.Peers.World.Sync)
                    tournament = _f.Peers.World.Tournaments[0].Id;
                var path = $"/tournamentplayer/details/getwithplayerrevenue/{tournament}/";
                // The array holds alternating keys and values that go into the query; the returned
                // path leaves them out because the peer's requests are looked up by path alone.
                return (s.GetWithAuthHeader(_f.Peers.Tournament.ServiceAddress + path, ["playerId", id, "includeLegalTermsSummary", "true"], RequestRig.Reply),
                    _f.Peers.Tournament, path, "GET");
            }
            case "POST":
                return (s.Post(_f.Mobile("user/login"), ["id", OperatorWorld.LocalPlayerName, "password", OperatorWorld.LocalPlayerPassword, "app", "Zevra"], RequestRig.Reply),
                    _f.Peers.Mobile, "/mobileserver/mobile/user/login", "POST");
            case "POST-1":
            {
                // The app's own token, checked by the mobile server with the settings both sides read.
                var body = new JObject { ["authentication"] = MobileServerAuthenticationProviderImpl.generateAuthenticationstring() }.ToString();
                return (s.Post(_f.Mobile("config/getServices"), body, RequestRig.Reply),
                    _f.Peers.Mobile, "/mobileserver/mobile/config/getServices", "POST");
            }
            case "POST-2":
                return (s.PostWithAuthHeader(_f.Peers.GameStats.ServiceAddress + "/secure/onDemand/latestLocationStats",
                        new JObject { ["locationIDs"] = new JArray(OperatorWorld.TriviaVenueId) }.ToString(), RequestRig.Reply),
                    _f.Peers.GameStats, "/secure/onDemand/latestLocationStats", "POST");
            default:
                throw new ArgumentOutOfRangeException(nameof(form));
        }
    }

    /// <summary>
    /// Covers the success path of the five forms: one notification from the rig's root, a reply
    /// with result 0 in the slot, and the right method and headers at the peer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_form_ends_with_its_notification_and_a_success_fills_the_slot(string form)
    {
        var rig = new RequestRig();
        var (request, peer, path, method) = Form(rig, form);

        var finished = rig.Run(request);

        Assert.Same(rig.Root, finished.Sender);
        Assert.Equal(0, (int)JObject.Parse(finished.Slot)["result"]!);
        // The slot captured when the notification was posted must equal what the submitter still
        // returns after the run.
        Assert.Equal(finished.Slot, rig.Submitter.GetReturnString);
        // The peer is shared, so an earlier test may have asked for the same path; the last entry
        // is the one just sent.
        var received = peer.Requests.ForPath(path).Last();
        Assert.Equal(method, received.Method);
        // Only the two forms built through the WithAuthHeader methods may carry the session's
        // header; the others must leave it out although the session has one.
        if (form is "GET-1" or "POST-2")
            Assert.Equal(rig.Session.Header, received.Header("Authorization"));
        else
            Assert.Null(received.Header("Authorization"));
        // Compared by prefix, so a charset after the media type is accepted.
        if (method == "POST")
            Assert.StartsWith("application/json", received.Header("Content-Type"));
    }

    [Fact]
    public void The_key_value_post_sends_its_formatted_body_and_the_get_its_encoded_query()
    {
        var rig = new RequestRig();

        // Keys and values alternate. The expected body shows the rules: the string is quoted and
        // its inner quote escaped, the number 3 stands bare, and the pair with the boolean is left
        // out.
        rig.Run(rig.Submitter.Post(_f.Mobile("password/v2/reset"), ["email", "a\"b@example.com", "count", 3, "flag", true], RequestRig.Reply));
        rig.Run(rig.Submitter.Get(_f.Mobile("location/nearGeo"), ["lat", 41.8827, "lng", -87.6233, "q", "Joe's Bar&Grill=1"], RequestRig.Reply));

        Assert.Equal("{\"email\": \"a\\\"b@example.com\",\"count\": 3}", _f.Peers.Mobile.Requests.ForPath("/mobileserver/mobile/password/v2/reset").Last().Body);
        // Reserved characters in a value are percent-encoded, so the & and = inside "Joe's
        // Bar&Grill=1" become %26 and %3D and cannot split the query; numbers keep a point as
        // decimal separator.
        Assert.Equal("?lat=41.8827&lng=-87.6233&q=Joe%27s%20Bar%26Grill%3D1", _f.Peers.Mobile.Requests.ForPath("/mobileserver/mobile/location/nearGeo").Last().QueryString);
    }

    public static TheoryData<string> Failures => new() { "404", "refused port", "unreadable body", "dropped", "hang", "oversized", "endless body" };

    /// <summary>
    /// However the request fails, the caller must still get its notification, with an empty slot,
    /// or a screen waiting for it would never go on. The log line tells the kinds of failure apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_request_still_posts_and_leaves_the_slot_empty(string failure)
    {
        // Only the hang needs a short time-out; the others must not fail as time-outs on a slow machine.
        var rig = new RequestRig(timeoutSeconds: failure == "hang" ? 0.5f : 10f);
        // The length of the failure's name makes the path, for example 7.3 for "404" and 7.4 for
        // "hang", which keeps one case's fault off another's path. "refused port" and "endless
        // body" both give 7.12, but the first sets no fault and uses another address.
        var path = "/mobileserver/mobile/version/check/7." + failure.Length;
        var url = "http://127.0.0.1:" + _f.Peers.Mobile.Port + path;
        switch (failure)
        {
            case "404":
                // The body looks like a successful reply, so an empty slot shows that the status
                // decides and the body of a 404 is not handed on.
                _f.Peers.Mobile.Faults.Set(path, Fault.Status(404, "{\"result\": 0}"), times: 1);
                break;
            case "refused port":
                url = OperatorPeersFixture.RefusedAddress();
                break;
            case "unreadable body":
                _f.Peers.Mobile.Faults.Set(path, Fault.TruncatedBody(), times: 1);
                break;
            case "dropped":
                _f.Peers.Mobile.Faults.Set(path, Fault.Drop(), times: 1);
                break;
            case "hang":
                _f.Peers.Mobile.Faults.Set(path, Fault.Hang(TimeSpan.FromSeconds(20)), times: 1);
                break;
            case "oversized":
                // One byte past the cap, the smallest body that must be refused.
                _f.Peers.Mobile.Faults.Set(path, Fault.LargeBody(Vizovudive.Engine.Web.ReplyBody.MaxBytes + 1L), times: 1);
                break;
            case "endless body":
                _f.Peers.Mobile.Faults.Set(path, Fault.EndlessBody(), times: 1);
                break;
        }
        using var log = new LogCapture();

        var finished = rig.Run(rig.Submitter.Get(url, null, RequestRig.Reply));

        Assert.Equal("", finished.Slot);
        Assert.Same(rig.Root, finished.Sender);
        var shown = Vizovudive.Engine.Web.WebCallRequest.StripQuery(url);
        // A reply with a failing status is logged as ERROR, while a request that ends without a
        // usable reply is logged as EXCEPTION. Both name the address without its query.
        var expected = failure == "404" ? "GET ERROR " + shown : "GET EXCEPTION " + shown;
        Assert.Contains(log.Lines, l => l.StartsWith(expected, StringComparison.Ordinal));
        if (failure == "404")
            Assert.Contains(log.Lines, l => l.StartsWith("Result: 404", StringComparison.Ordinal));
        if (failure == "hang")
            Assert.Contains(log.Lines, l => l.StartsWith(expected, StringComparison.Ordinal) && l.Contains("timed out", StringComparison.Ordinal));
        if (failure is "oversized" or "endless body")
            Assert.Contains(log.Lines, l => l.Contains("the reply body of " + shown + " runs past the cap of 16 MiB", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two requests overlap on one submitter and so share its return string. The slow one fails
    /// after the quick one has filled the slot, and its listener must see an empty slot, not the
    /// other request's reply.
    /// </summary>
    [Fact]
    public void A_failure_ending_after_another_request_succeeded_empties_the_slot_before_its_post()
    {
        var rig = new RequestRig(timeoutSeconds: 0.5f);
        const string slowPath = "/mobileserver/mobile/version/check/8.0.0";
        _f.Peers.Mobile.Faults.Set(slowPath, Fault.Hang(TimeSpan.FromSeconds(20)), times: 1);
        rig.Caller.StartRoutine(rig.Submitter.Get("http://127.0.0.1:" + _f.Peers.Mobile.Port + slowPath, null, RequestRig.Other));
        // One step gets the slow request under way with the 0.5 second time-out before the setting
        // changes below.
        rig.Host.Step();
        // The slow request has taken the short time-out; the quick one gets room on a slow machine.
        rig.Submitter.m_fRequestTimeoutSeconds = 10f;

        var quick = rig.Run(rig.Submitter.Get(_f.Mobile("version/check/1.0.0"), null, RequestRig.Reply));
        Assert.True(rig.Host.StepUntil(() => rig.Catcher.Seen.Any(s => s.Name == RequestRig.Other), TimeSpan.FromSeconds(10)));

        Assert.Contains("\"result\"", quick.Slot);
        // Each entry in Seen keeps the slot as it was when that notification was posted, so the
        // two outcomes can be compared after both have ended.
        Assert.Equal("", rig.Catcher.Seen.Single(s => s.Name == RequestRig.Other).Slot);
    }

    /// <summary>
    /// The columns are the form, the address, the session header and the start of the expected log
    /// line. "MOBILE" stands for the mobile server's real address, "header" for a filled-in Basic
    /// value and "no session" for a removed session; other header values are used as they are. The
    /// rows cover an empty address, one without a scheme, one that is not HTTP, and a header that
    /// is empty, null, gone or has no credentials.
    /// </summary>
    public static TheoryData<string, string, string?, string> Unbuildable => new()
    {
        { "GET", "", "header", "GET NOT SENT" },
        { "GET", "mobileserver/mobile/version/check/1.0.0", "header", "GET NOT SENT mobileserver/mobile/version/check/1.0.0" },
        { "POST-1", "ftp://127.0.0.1/x", "header", "POST-1 NOT SENT ftp://127.0.0.1/x" },
        { "GET-1", "MOBILE", "", "GET-1 NOT SENT " },
        { "POST-2", "MOBILE", null, "POST-2 NOT SENT " },
        { "POST-2", "MOBILE", "no session", "POST-2 NOT SENT " },
        { "GET-1", "MOBILE", "Basic", "GET-1 NOT SENT " },
    };

    [Theory]
    [MemberData(nameof(Unbuildable))]
    public void A_request_that_cannot_be_built_posts_with_an_empty_slot_logs_why_and_sends_nothing(string form, string address, string? header, string logStart)
    {
        var rig = new RequestRig();
        // A successful request fills the slot first; otherwise the empty slot checked at the end
        // could simply be the starting state. It uses the other notification name, so it cannot be
        // taken for the request under test.
        rig.Run(rig.Submitter.Get(_f.Mobile("version/check/1.0.0"), null, RequestRig.Other), RequestRig.Other);
        Assert.NotEqual("", rig.Submitter.GetReturnString);
        // The session is removed at once, so it is already gone when the request is created below.
        if (header == "no session")
            rig.Session.Remove(atOnce: true);
        else
            rig.Session.Header = header == "header" ? "Basic bW9iaWxlUGxheWVyXzE6eA==" : header;
        var url = address == "MOBILE" ? _f.Mobile("user/get") : address;
        // Counted over all peers, so a request sent to the wrong one would also show up as a
        // difference.
        var sentBefore = _f.Peers.Peers.Sum(p => p.Requests.Count);
        using var log = new LogCapture();

        var request = form switch
        {
            "GET" => rig.Submitter.Get(url, null, RequestRig.Reply),
            "GET-1" => rig.Submitter.GetWithAuthHeader(url, ["playerId", 1], RequestRig.Reply),
            "POST-1" => rig.Submitter.Post(url, "{}", RequestRig.Reply),
            _ => rig.Submitter.PostWithAuthHeader(url, "{}", RequestRig.Reply),
        };
        var finished = rig.Run(request);

        Assert.Equal("", finished.Slot);
        Assert.Same(rig.Root, finished.Sender);
        Assert.Contains(log.Lines, l => l.StartsWith(logStart, StringComparison.Ordinal));
        Assert.Equal(sentBefore, _f.Peers.Peers.Sum(p => p.Requests.Count));
    }

    [Fact]
    public void The_log_gets_the_tag_and_the_address_without_query_and_never_a_body_reply_or_header()
    {
        var rig = new RequestRig();
        // A random value matches nothing else in the log, so any hit comes from the requests of
        // this test.
        var secret = "secret" + Guid.NewGuid().ToString("N");
        var mobile = _f.Mobile("");
        var stats = _f.Peers.GameStats.ServiceAddress + "/secure/onDemand/latestLocationStats";
        using var log = new LogCapture();

        // The marker travels by a different route each time: in a query, in a key-value body, in a
        // JSON body and, with the 500 below, in a reply. The login with the real password supplies
        // the token for the header.
        rig.Run(rig.Submitter.Get(mobile + "location/nearGeo", ["lat", 41.88, "lng", -87.62, "q", secret], RequestRig.Reply));
        rig.Run(rig.Submitter.Post(mobile + "user/login", ["id", OperatorWorld.LocalPlayerName, "password", secret], RequestRig.Reply));
        var login = rig.Run(rig.Submitter.Post(mobile + "user/login", new JObject { ["id"] = OperatorWorld.LocalPlayerName, ["password"] = OperatorWorld.LocalPlayerPassword }.ToString(), RequestRig.Reply));
        var id = (int)JObject.Parse(login.Slot)["playerId"]!;
        var token = (string)JObject.Parse(login.Slot)["authentication"]!;
        rig.Session.Header = PlayerAuthorizationHeader.Build(id, token);
        rig.Run(rig.Submitter.PostWithAuthHeader(stats, new JObject { ["locationIDs"] = new JArray(1001), ["note"] = secret }.ToString(), RequestRig.Reply));
        _f.Peers.Mobile.Faults.Set("/mobileserver/mobile/user/logout", Fault.Status(500, secret), times: 1);
        rig.Run(rig.Submitter.Post(mobile + "user/logout", ["playerId", id, "authentication", secret], RequestRig.Reply));

        var lines = log.Lines;
        // Only lines that name one of the two peers are compared in order; other lines caught by
        // the capture are left out here but still searched below.
        var ours = lines.Where(l => l.Contains("127.0.0.1:" + _f.Peers.Mobile.Port, StringComparison.Ordinal) || l.Contains("127.0.0.1:" + _f.Peers.GameStats.Port, StringComparison.Ordinal)).ToList();
        // Whole lines are compared, so a query left on the address would fail the match. The login
        // sent with the marker as password is expected as OK, and only the 500 as ERROR.
        Assert.Equal(new[]
        {
            "GET url: " + mobile + "location/nearGeo",
            "GET OK " + mobile + "location/nearGeo",
            "POST url: " + mobile + "user/login",
            "POST OK " + mobile + "user/login",
            "POST-1 url: " + mobile + "user/login",
            "POST-1 OK " + mobile + "user/login",
            "POST-2 url: " + stats,
            "POST-2 OK " + stats,
            "POST url: " + mobile + "user/logout",
            "POST ERROR " + mobile + "user/logout",
        }, ours);
        foreach (var l in lines)
        {
            Assert.DoesNotContain(secret, l);
            Assert.DoesNotContain(token, l);
            // The text after "Basic " is searched for by itself, so credentials logged without
            // their scheme are found too.
            Assert.DoesNotContain(rig.Session.Header!["Basic ".Length..], l);
        }
    }

    /// <summary>
    /// With no name there is no notification to wait for, so the test follows CallEnded instead.
    /// The reply must still reach the return string.
    /// </summary>
    [Fact]
    public void An_empty_notification_name_posts_nothing()
    {
        var rig = new RequestRig();
        using var log = new LogCapture();
        var ended = 0;
        rig.Submitter.CallEnded += _ => ended++;

        rig.Caller.StartRoutine(rig.Submitter.Get(_f.Mobile("version/check/1.0.0"), null, ""));
        Assert.True(rig.Host.StepUntil(() => ended == 1, TimeSpan.FromSeconds(10)));
        // A few more frames give a late notification the chance to appear before the check that
        // none did.
        rig.Host.StepFrames(3);

        Assert.NotEqual("", rig.Submitter.GetReturnString);
        Assert.Empty(rig.Catcher.Seen);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Null name sent", StringComparison.Ordinal));
    }

    /// <summary>
    /// The optional sender is used only while it is alive. For "destroyed" the node is removed
    /// after the request was created with it but before the routine runs, so the reference is not
    /// null and a plain null check would not be enough; the root must be named instead.
    /// </summary>
    [Theory]
    [InlineData("live", true)]
    [InlineData("destroyed", false)]
    [InlineData("none", false)]
    public void The_json_post_names_a_live_optional_sender_else_its_own_object(string kind, bool fromOptional)
    {
        var rig = new RequestRig();
        var optional = kind == "none" ? null : rig.Host.Stage.CreateNode("Screen");
        var request = rig.Submitter.Post(_f.Mobile("config/getServices"), "{}", RequestRig.Reply, optional);
        if (kind == "destroyed")
            optional!.Remove(atOnce: true);

        var finished = rig.Run(request);

        Assert.Same(fromOptional ? optional : rig.Root, finished.Sender);
    }

    /// <summary>
    /// Stopping the owner's routines ends the request as well: CallEnded still fires once, but no
    /// notification goes out, so a caller that has stopped is not called back.
    /// </summary>
    [Fact]
    public void A_caller_that_stops_its_routines_stops_its_request_without_a_post()
    {
        var rig = new RequestRig();
        var ended = 0;
        rig.Submitter.CallEnded += _ => ended++;
        rig.Caller.StartRoutine(rig.Submitter.Get(_f.Mobile("version/check/1.0.0"), null, RequestRig.Reply));
        // Without this step the routine would be stopped before the request had been given a frame
        // to run in.
        rig.Host.Step();

        rig.Caller.StopAllRoutines();
        Assert.True(rig.Host.StepUntil(() => ended == 1, TimeSpan.FromSeconds(10)));
        rig.Host.StepFrames(3);

        Assert.Empty(rig.Catcher.Seen);
    }

    /// <summary>
    /// The owner of the routine decides what is stopped. Of two equal requests, the one started on
    /// the submitter ends silently, while the one started on the caller finishes and posts its
    /// reply.
    /// </summary>
    [Fact]
    public void Cancel_and_pause_stop_only_the_routines_on_the_request_layer_itself()
    {
        var rig = new RequestRig();
        var ended = 0;
        rig.Submitter.CallEnded += _ => ended++;
        var hold = "/mobileserver/mobile/version/check/9.0.0";
        // Each answer is held for 300 ms and then sent, which leaves time to cancel while the
        // request is under way. The three uses cover the three requests this test makes to the
        // path.
        _f.Peers.Mobile.Faults.Set(hold, Fault.Hang(TimeSpan.FromMilliseconds(300), answerAfter: true), times: 3);
        var url = "http://127.0.0.1:" + _f.Peers.Mobile.Port + hold;
        rig.Submitter.StartRoutine(rig.Submitter.Get(url, null, RequestRig.Other));
        rig.Caller.StartRoutine(rig.Submitter.Get(url, null, RequestRig.Reply));
        rig.Host.Step();

        NotificationCenter.DefaultCenter.PostNotification(null, HttpSubmitter.CancelAllCoroutinesNotification);
        // CallEnded counts both requests, the cancelled one included, so waiting for 2 together
        // with a seen notification makes sure neither is still running.
        Assert.True(rig.Host.StepUntil(() => ended == 2 && rig.Catcher.Seen.Count > 0, TimeSpan.FromSeconds(10)));
        rig.Host.StepFrames(3);

        Assert.Contains("\"result\"", rig.Catcher.Seen.Single(s => s.Name == RequestRig.Reply).Slot);
        Assert.DoesNotContain(rig.Catcher.Seen, s => s.Name == RequestRig.Other);

        // The second round checks that pausing the host has the same effect as the cancel
        // notification: after the resume the request has ended, and its name has still not been
        // posted.
        rig.Submitter.StartRoutine(rig.Submitter.Get(url, null, RequestRig.Other));
        rig.Host.Step();
        rig.Host.Pause();
        rig.Host.Resume();
        Assert.True(rig.Host.StepUntil(() => ended == 3, TimeSpan.FromSeconds(10)));
        rig.Host.StepFrames(3);
        Assert.DoesNotContain(rig.Catcher.Seen, s => s.Name == RequestRig.Other);
    }

    /// <summary>
    /// A positive, finite setting is used as it is, so 0.25 gives 250 ms. Zero, negative, NaN and
    /// infinite settings fall back to 30 seconds, so none of them turns into an instant or endless
    /// wait.
    /// </summary>
    [Theory]
    [InlineData(30f, 30.0)]
    [InlineData(0.25f, 0.25)]
    [InlineData(0f, 30.0)]
    [InlineData(-5f, 30.0)]
    [InlineData(float.NaN, 30.0)]
    [InlineData(float.PositiveInfinity, 30.0)]
    public void The_request_time_out_defaults_to_30_seconds(float setting, double seconds)
    {
        Assert.Equal(30f, new HttpSubmitter().m_fRequestTimeoutSeconds);
        var s = new HttpSubmitter { m_fRequestTimeoutSeconds = setting };
        Assert.Equal(TimeSpan.FromSeconds(seconds), s.RequestTimeout);
    }
}
