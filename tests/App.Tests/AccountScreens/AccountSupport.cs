using System.Net.Http;
using System.Text;
using App.Tests.AppMenu;
using LocalVenue.Http;
using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu;
using static Vizovudive.AppMenu.JSONClasses.PlayerProfileJSONClasses;

namespace App.Tests.AccountScreens;

/// <summary>
/// Accounts of the account-screen tests on the local mobile server: each test makes its own, so what one saves
/// is never another's start. Signing in fills the session hub as the sign-in screen does, from the same replies.
/// </summary>
public static class AccountSupport
{
    public const string Password = "fresh123";
    private static int _count;
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    public static JObject PostJson(string url, object body)
    {
        var text = Newtonsoft.Json.JsonConvert.SerializeObject(body);
        using var reply = Http.PostAsync(url, new StringContent(text, Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        return JObject.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    /// <summary>A new account (unverified), with the seeded player's personal information when asked.</summary>
    public static string NewAccount(OperatorPeersFixture peers, bool personal)
    {
        var name = $"acct{Environment.ProcessId % 1000}x{Interlocked.Increment(ref _count)}";
        var created = PostJson(peers.Mobile("user/create"), new
        {
            username = name, password = Password, email = name + "@example.com", question = "What was your first pet's name?", answer = "rex",
        });
        Assert.Equal(0, (int)created["result"]!);
        if (personal)
        {
            var updated = PostJson(peers.Mobile("user/update"), new
            {
                playerId = (int)created["playerId"]!, authentication = (string)created["authentication"]!, firstName = "Casey",
                lastName = "Player", address1 = "100 W Randolph St", city = "Chicago", state = "IL", zipcode = "60601",
                country = "US", birthDate = "1990-5-7",
            });
            Assert.Equal(0, (int)updated["result"]!);
        }
        return name;
    }

    /// <summary>Signs in by the sign-in requests and fills the hub from their replies.</summary>
    public static void SignIn(MenuManager hub, OperatorPeersFixture peers, string user, string password = Password)
    {
        hub.m_sMobileServer = peers.Mobile("");
        // What the sign-in screen runs on each load: the hub's set-up (its observers) and the version check.
        hub.InitMenuManager();
        var login = PostJson(peers.Mobile("user/login"), new { id = user, password });
        Assert.Equal(0, (int)login["result"]!);
        hub.PelluxPlayerID = (int)login["playerId"]!;
        hub.m_sAuthenticationTkn = (string)login["authentication"]!;
        var text = PostJson(peers.Mobile("user/get"), new { playerId = hub.PelluxPlayerID, authentication = hub.m_sAuthenticationTkn }).ToString();
        var profile = new PlayerProfile();
        profile.InitFromString(text);
        hub.PlayerProfile = profile;
        var data = JObject.Parse(text);
        string Text(string key) => data[key]?.Type == JTokenType.String ? (string)data[key]! : string.Empty;
        hub.m_aiModifyAccount.ClearInfo();
        (hub.m_sUsername, hub.m_sPassword, hub.m_sEMail, hub.m_sSecQuestion, hub.DisplayName) =
            (Text("username"), password, Text("email"), Text("question"), Text("displayName"));
        var form = hub.m_aiModifyAccount;
        (form.m_sUsername, form.m_sEMail, form.m_sSecQuestion) = (hub.m_sUsername, hub.m_sEMail, hub.m_sSecQuestion);
        hub.m_bHasPersonalInfo = Text("birthDate").Length > 0;
        if (!hub.m_bHasPersonalInfo)
            return;
        (hub.m_sState, hub.m_sCity, hub.m_sCountry, hub.m_sFirstName, hub.m_sLastName) =
            (Text("state"), Text("city"), Text("country"), Text("firstName"), Text("lastName"));
        (hub.m_sAddressOne, hub.m_sAddressTwo, hub.m_sZipcode, hub.m_sPhone) = (Text("address1"), Text("address2"), Text("zipcode"), Text("phone"));
        var birth = Text("birthDate").Split('-');
        (hub.m_sBirthdayYear, hub.m_sBirthdayMonth, hub.m_sBirthdayDay) = (birth[0], birth[1], birth[2]);
        (form.m_sState, form.m_sCity, form.m_sCountry, form.m_sFirstName, form.m_sLastName) = (hub.m_sState, hub.m_sCity, hub.m_sCountry, hub.m_sFirstName, hub.m_sLastName);
        (form.m_sAddressOne, form.m_sAddressTwo, form.m_sZipcode, form.m_sPhone) = (hub.m_sAddressOne, hub.m_sAddressTwo, hub.m_sZipcode, hub.m_sPhone);
        (form.m_sBirthdayYear, form.m_sBirthdayMonth, form.m_sBirthdayDay) = (hub.m_sBirthdayYear, hub.m_sBirthdayMonth, hub.m_sBirthdayDay);
    }

    /// <summary>The bodies of the "user/update" requests the peer got for one player, in order.</summary>
    public static List<JObject> UpdatesOf(OperatorPeersFixture peers, int playerId, long after = 0) =>
        peers.Peers.Mobile.Requests.ForPath("/mobileserver/mobile/user/update").Where(r => r.Sequence > after).Select(r => JObject.Parse(r.Body))
            .Where(b => (int?)b["playerId"] == playerId).ToList();

    /// <summary>The sequence number of the last request the mobile server got.</summary>
    public static long LastSequence(OperatorPeersFixture peers) => peers.Peers.Mobile.Requests.Snapshot().LastOrDefault()?.Sequence ?? 0;

    public static RequestLog Requests(OperatorPeersFixture peers) => peers.Peers.Mobile.Requests;
}
