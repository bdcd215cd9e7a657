/*
 * Serves the client's version check, service lookup, account and venue requests as JSON. The
 * constructor maps each route to a private handler, which replies through Wire at the first failed
 * check and otherwise fills the object from Wire.Ok. Accounts, sessions, venues and tournaments
 * live in the OperatorWorld passed in, and handlers touch them only while holding its Sync lock.
 * Service lookups need a valid app token instead. Login and CreateUser open a session, whose
 * player id and token GetUser, UpdateUser and Logout check through SessionOf.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using LocalVenue.Http;

namespace LocalVenue.Operator;

/// <summary>The operator's mobile server: version check, service directory, accounts and venues, under "/mobileserver/mobile/".</summary>
public sealed partial class MobileServer : HttpPeer
{
    public const string Prefix = "/mobileserver/mobile/";
    private const double SearchRadiusMiles = 25;
    /// <summary>
    /// Compared with the lower-cased user name, so entries must be in lower case to have an effect.
    /// </summary>
    private static readonly string[] ReservedNames = { "admin", "administrator", "root", "moderator", "support", "operator" };

    private readonly OperatorWorld _world;
    private readonly OperatorOptions _options;
    private readonly ServiceDirectory _directory;
    private readonly AppTokenVerifier _appToken;

    public MobileServer(OperatorWorld world, OperatorOptions options, ServiceDirectory directory, int port = 0) : base("mobile", port)
    {
        _world = world;
        _options = options;
        _directory = directory;
        _appToken = new AppTokenVerifier(options);
        Map("GET", Prefix + "version/check/{version}", VersionCheck);
        Map("POST", Prefix + "config/getServices", GetServices);
        Map("POST", Prefix + "config/listServices", ListServices);
        Map("POST", Prefix + "user/login", Login);
        Map("POST", Prefix + "user/get", GetUser);
        Map("POST", Prefix + "user/logout", Logout);
        Map("POST", Prefix + "user/create", CreateUser);
        Map("POST", Prefix + "user/update", UpdateUser);
        Map("POST", Prefix + "user/resendValidation", ResendValidation);
        Map("POST", Prefix + "password/v2/reset", ResetPassword);
        Map("GET", Prefix + "location/nearGeo", NearGeo);
        Map("GET", Prefix + "location/id/{id}", LocationById);
    }

    /// <summary>The base address the app uses: "http://127.0.0.1:PORT/mobileserver/mobile/".</summary>
    public Uri MobileBaseAddress => new(BaseAddress, Prefix);

    public override string Describe() => Port == 0 ? base.Describe() : $"{Name,-10} {MobileBaseAddress}";

    /// <summary>
    /// Replies with action 2 for a version below the minimum, 1 for one below the latest, and 0
    /// otherwise. With minimum 2.0 and latest 2.5, version 1.9 gives 2, 2.3 gives 1 and 2.5 gives
    /// 0.
    /// </summary>
    private PeerResponse VersionCheck(PeerRequest r)
    {
        var version = ParseVersion(r.Route("version"));
        if (version is null) return Wire.Result(Wire.InvalidArgument);
        var action = 0;
        // A minimum that cannot be parsed counts as version 0, so no client falls below it. The
        // minimum is tested first, so action 2 wins when both limits are missed.
        if (Compare(version, ParseVersion(_options.MinimumAppVersion) ?? new[] { 0 }) < 0) action = 2;
        else if (_options.LatestAppVersion is { } latest && ParseVersion(latest) is { } l && Compare(version, l) < 0) action = 1;
        var o = Wire.Ok();
        o["action"] = action;
        return PeerResponse.Json(o);
    }

    private PeerResponse GetServices(PeerRequest r)
    {
        if (r.JsonBody() is not { } body) return Wire.BadBody();
        // The reasons for a bad token (malformed, stale, wrong digest) all become one result code,
        // and a missing token counts as malformed.
        if (_appToken.Check(Wire.Text(body, "authentication")) != AppTokenCheck.Valid) return Wire.Result(Wire.InvalidAuthentication);
        // Bounds the list before it is walked, since each entry costs a lookup.
        if (body["services"] is JsonArray { Count: > Wire.MaxListItems }) return Wire.BadBody();
        // Without a "services" array every known key is looked up. An empty array asks for nothing
        // and gets a reply without addresses; entries that are not strings are dropped.
        var wanted = body["services"] is JsonArray a
            ? a.OfType<JsonValue>().Where(v => v.GetValueKind() == System.Text.Json.JsonValueKind.String).Select(v => v.GetValue<string>()).ToList()
            : ServiceDirectory.Keys.ToList();
        var o = Wire.Ok();
        // A key the directory does not resolve is left out, so the client must cope with missing
        // entries.
        foreach (var key in wanted)
            if (_directory.Lookup(key) is { } address) o[key] = address;
        return PeerResponse.Json(o);
    }

    private PeerResponse ListServices(PeerRequest r)
    {
        if (r.JsonBody() is not { } body) return Wire.BadBody();
        if (_appToken.Check(Wire.Text(body, "authentication")) != AppTokenCheck.Valid) return Wire.Result(Wire.InvalidAuthentication);
        var o = Wire.Ok();
        // The same two addresses go out twice, inside the channel entry and at the top level
        // below. Change both places together.
        o["channelsConfig"] = new JsonArray(new JsonObject
        {
            ["channel"] = "trivia",
            ["tvPelluxServer"] = _directory.RouterServerList,
            ["tvContentServer"] = _directory.ContentServer,
        });
        o["tvPelluxServer"] = _directory.RouterServerList;
        o["tvContentServer"] = _directory.ContentServer;
        return PeerResponse.Json(o);
    }

    private PeerResponse Login(PeerRequest r)
    {
        if (r.JsonBody() is not { } body) return Wire.BadBody();
        var name = Wire.Text(body, "id");
        var password = Wire.Text(body, "password");
        lock (_world.Sync)
        {
            // An empty name skips the lookup and ends in the same reply as an unknown one.
            var account = string.IsNullOrEmpty(name) ? null : _world.FindAccount(name);
            if (account is null) return Wire.Result(Wire.MissingUsername);
            // An account without a stored password cannot log in, whatever the client sends.
            if (account.Password is null || string.IsNullOrEmpty(password) || !account.Password.Matches(password))
                return Wire.Result(Wire.IncorrectPassword);
            var o = Wire.Ok();
            o["authentication"] = _world.OpenSession(account.Id);
            o["playerId"] = account.Id;
            // Reports the previous login, so it must be read before the next line overwrites it.
            // On a first login the field is absent.
            if (account.LastLogin is { } last) o["lastLogin"] = Wire.Date(last);
            account.LastLogin = _options.Clock();
            return PeerResponse.Json(o);
        }
    }

    /// <summary>Checks "playerId" and "authentication" of a body; the account, or the reply to send instead.</summary>
    private (Account? Account, PeerResponse? Refusal) SessionOf(JsonObject body)
    {
        // Just one of the two results is set, which is why callers may return refusal! when the
        // account is null. Callers must hold the Sync lock and keep it while they use the account.
        // The session is checked before the account is looked up, so InvalidPlayerId appears only
        // for a valid session whose account is not found.
        var id = Wire.Int(body, "playerId");
        if (id is null) return (null, Wire.Result(Wire.MissingPlayerId));
        if (!_world.IsSessionValid(id.Value, Wire.Text(body, "authentication"))) return (null, Wire.Result(Wire.InvalidAuthentication));
        var account = _world.FindAccount(id.Value);
        return account is null ? (null, Wire.Result(Wire.InvalidPlayerId)) : (account, null);
    }

    private PeerResponse GetUser(PeerRequest r)
    {
        if (r.JsonBody() is not { } body) return Wire.BadBody();
        lock (_world.Sync)
        {
            var (a, refusal) = SessionOf(body);
            if (a is null) return refusal!;
            var o = Wire.Ok();
            o["id"] = a.Id;
            o["guid"] = a.Guid;
            o["username"] = a.Username;
            o["displayName"] = a.DisplayName ?? a.Username;
            o["email"] = a.Email;
            o["cannotAddFunds"] = a.CannotAddFunds;
            o["accountValidated"] = a.AccountValidated;
            o["question"] = a.Question;
            o["country"] = a.Country;
            o["agreeToTerms"] = a.AgreeToTerms;
            o["balance"] = a.Balance;
            // The birth date acts as a switch for the whole personal block: without it, name,
            // address and phone stay out of the reply even if they are set.
            if (a.BirthDate is not null)
            {
                o["birthDate"] = a.BirthDate;
                void Put(string k, string? v)
                {
                    // Unset fields are omitted, not sent as null.
                    if (v is not null) o[k] = v;
                }
                Put("firstName", a.FirstName);
                Put("lastName", a.LastName);
                Put("address1", a.Address1);
                Put("address2", a.Address2);
                Put("city", a.City);
                Put("state", a.State);
                Put("zipcode", a.Zipcode);
                Put("phone", a.Phone);
            }
            o["locationsManaged"] = new JsonArray(a.LocationsManaged.Select(i => (JsonNode)i).ToArray());
            return PeerResponse.Json(o);
        }
    }

    private PeerResponse Logout(PeerRequest r)
    {
        if (r.JsonBody() is not { } body) return Wire.BadBody();
        lock (_world.Sync)
        {
            var (a, refusal) = SessionOf(body);
            if (a is null) return refusal!;
            _world.CloseSession(a.Id);
            return PeerResponse.Json(Wire.Ok());
        }
    }

    private PeerResponse CreateUser(PeerRequest r)
    {
        if (r.JsonBody() is not { } body) return Wire.BadBody();
        // Missing fields become empty text, which the validators below refuse, so no separate
        // checks for missing values are needed.
        var username = Wire.Text(body, "username") ?? "";
        var password = Wire.Text(body, "password") ?? "";
        var email = Wire.Text(body, "email") ?? "";
        lock (_world.Sync)
        {
            // The first failed check decides the result code, in the order name, email, password.
            // The lock is held from the duplicate checks until the account is added, so two
            // requests cannot both take one name or email.
            if (!ValidUsername(username)) return Wire.Result(Wire.InvalidUsername);
            if (ReservedNames.Contains(username.ToLowerInvariant())) return Wire.Result(Wire.UsernameNotAllowed);
            if (_world.FindAccount(username) is not null) return Wire.Result(Wire.DuplicateUsername);
            if (!ValidEmail(email)) return Wire.Result(Wire.InvalidEmail);
            if (EmailTaken(email, null)) return Wire.Result(Wire.DuplicateEmail);
            if (!ValidPassword(password)) return Wire.Result(Wire.InvalidPassword);
            // The display name starts as the lower-cased user name ("AnnB" shows as "annb"). Only
            // the hash object made from the password is stored.
            var account = new Account
            {
                Id = _world.NextAccountId(), Username = username, DisplayName = username.ToLowerInvariant(), Email = email,
                Question = Wire.Text(body, "question"), Answer = Wire.Text(body, "answer"), Password = PasswordHash.Create(password),
            };
            _world.Accounts.Add(account);
            var o = Wire.Ok();
            o["authentication"] = _world.OpenSession(account.Id);
            o["playerId"] = account.Id;
            return PeerResponse.Json(o);
        }
    }

    private PeerResponse UpdateUser(PeerRequest r)
    {
        if (r.JsonBody() is not { } body) return Wire.BadBody();
        lock (_world.Sync)
        {
            var (a, refusal) = SessionOf(body);
            if (a is null) return refusal!;
            // Check everything first, so a refused update changes nothing.
            var username = Wire.Text(body, "username");
            // Compared with case, so turning "annb" into "AnnB" counts as a rename and goes
            // through the name checks.
            var changeName = !string.IsNullOrEmpty(username) && !string.Equals(username, a.Username, StringComparison.Ordinal);
            if (changeName)
            {
                if (!ValidUsername(username!)) return Wire.Result(Wire.InvalidUsername);
                if (ReservedNames.Contains(username!.ToLowerInvariant())) return Wire.Result(Wire.UsernameNotAllowed);
                // The lookup may return the caller's own account, which must not count as a
                // duplicate.
                var other = _world.FindAccount(username!);
                if (other is not null && other.Id != a.Id) return Wire.Result(Wire.DuplicateUsername);
            }
            var email = Wire.Text(body, "email");
            // Compared without case, so an email that differs only in case changes nothing and
            // keeps its validated state.
            var changeEmail = !string.IsNullOrEmpty(email) && !string.Equals(email, a.Email, StringComparison.OrdinalIgnoreCase);
            if (changeEmail)
            {
                if (!ValidEmail(email!)) return Wire.Result(Wire.InvalidEmail);
                if (EmailTaken(email!, a.Id)) return Wire.Result(Wire.DuplicateEmail);
            }
            var newPassword = Wire.Text(body, "newPassword");
            if (!string.IsNullOrEmpty(newPassword) && !ValidPassword(newPassword)) return Wire.Result(Wire.InvalidPassword);
            var birthDate = Wire.Text(body, "birthDate");
            // Optional fields are validated only when they are not empty; an empty one means no
            // change.
            if (!string.IsNullOrEmpty(birthDate) && !ValidBirthDate(birthDate)) return Wire.Result(Wire.InvalidArgument);

            if (changeName)
            {
                a.Username = username!;
                a.DisplayName = username;
            }
            if (changeEmail)
            {
                a.Email = email!;
                // The validation belonged to the old address, so the new one has to be validated
                // again.
                a.AccountValidated = false;
            }
            if (!string.IsNullOrEmpty(newPassword)) a.Password = PasswordHash.Create(newPassword);
            if (Wire.Text(body, "question") is { Length: > 0 } q) a.Question = q;
            if (Wire.Text(body, "answer") is { Length: > 0 } ans) a.Answer = ans;
            if (!string.IsNullOrEmpty(birthDate)) a.BirthDate = birthDate;
            // Missing or empty text keeps the old value, so this request can replace a field but
            // not blank it.
            string? Field(string key, string? old) => Wire.Text(body, key) is { Length: > 0 } v ? v : old;
            a.FirstName = Field("firstName", a.FirstName);
            a.LastName = Field("lastName", a.LastName);
            a.Address1 = Field("address1", a.Address1);
            a.Address2 = Field("address2", a.Address2);
            a.Country = Field("country", a.Country)!;
            a.State = Field("state", a.State);
            a.City = Field("city", a.City);
            a.Zipcode = Field("zipcode", a.Zipcode);
            a.Phone = Field("phone", a.Phone);
            var o = Wire.Ok();
            // The session goes on unchanged; the reply returns the token the client sent, which
            // SessionOf has accepted above.
            o["authentication"] = Wire.Text(body, "authentication");
            return PeerResponse.Json(o);
        }
    }

    private PeerResponse ResendValidation(PeerRequest r)
    {
        lock (_world.Sync)
        {
            // This route identifies the player by Basic credentials, not by the session fields in
            // the body that SessionOf reads, and does so before the body is parsed.
            var player = _world.AuthorizePlayer(r.BasicCredentials());
            if (player is null) return Wire.Unauthorized();
            if (r.JsonBody() is not { } body) return Wire.BadBody();
            // The body must name the authorized player. A missing id compares as null and is
            // refused too.
            if (Wire.Int(body, "playerId") != player) return Wire.Result(Wire.InvalidPlayerId);
            // Relies on AuthorizePlayer returning only ids that have an account.
            var a = _world.FindAccount(player.Value)!;
            if (a.AccountValidated) return Wire.Result(Wire.AccountAlreadyValidated);
            // No mail is sent from here; the request only raises the counter.
            a.ValidationMailsSent++;
            return PeerResponse.Json(Wire.Ok());
        }
    }

    /// <summary>
    /// Only records the address in PasswordResetRequests; no password is changed and the format of
    /// the address is not checked.
    /// </summary>
    private PeerResponse ResetPassword(PeerRequest r)
    {
        if (r.JsonBody() is not { } body) return Wire.BadBody();
        var email = Wire.Text(body, "email");
        if (string.IsNullOrEmpty(email)) return Wire.Result(Wire.MissingEmail);
        // The same answer whether or not the address has an account, so the reply tells nobody which addresses exist.
        lock (_world.Sync) _world.PasswordResetRequests.Add(email);
        return PeerResponse.Json(Wire.Ok());
    }

    private PeerResponse NearGeo(PeerRequest r)
    {
        // Missing, unparsable or out-of-range coordinates end the request before the lock is
        // taken.
        if (!TryCoordinate(r.QueryValue("lat"), 90, out var lat) || !TryCoordinate(r.QueryValue("lng"), 180, out var lng))
            return Wire.Result(Wire.InvalidArgument);
        var gameOnly = string.Equals(r.QueryValue("gameChannelOnly"), "true", StringComparison.OrdinalIgnoreCase);
        lock (_world.Sync)
        {
            // The query runs only when the loop below walks it, so that loop must stay inside the
            // lock. Filtering uses the exact distance and rounding comes later: a venue at 25.004
            // miles is dropped, although it would show as 25.
            var found = _world.Venues
                .Where(v => !gameOnly || v.HasGameChannel)
                .Select(v => (Venue: v, Miles: OperatorWorld.Miles(lat, lng, v.Latitude, v.Longitude)))
                .Where(x => x.Miles <= SearchRadiusMiles)
                .OrderBy(x => x.Miles);
            var list = new JsonArray();
            foreach (var (v, miles) in found)
            {
                // Stays an empty array when the venue has no open tournament.
                var attributes = new JsonArray();
                if (_world.Tournaments.Any(t => t.IsOpen && t.VenueIds.Contains(v.Id))) attributes.Add(201);
                list.Add(new JsonObject
                {
                    ["id"] = v.Id,
                    ["name"] = v.Name,
                    ["address1"] = v.Address1,
                    ["address2"] = v.Address2,
                    ["city"] = v.City,
                    ["state"] = v.State,
                    ["zipcode"] = v.Zipcode,
                    ["latitude"] = v.Latitude,
                    ["longitude"] = v.Longitude,
                    ["distance"] = Math.Round(miles, 2),
                    ["attributes"] = attributes,
                });
            }
            var o = Wire.Ok();
            o["locations"] = list;
            return PeerResponse.Json(o);
        }
    }

    private PeerResponse LocationById(PeerRequest r)
    {
        // Accepts plain digits only. Signs, blanks and numbers too large for an int get the same
        // reply as an unknown venue.
        if (!int.TryParse(r.Route("id"), NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return Wire.Result(Wire.InvalidLocationId);
        lock (_world.Sync)
        {
            var v = _world.FindVenue(id);
            if (v is null) return Wire.Result(Wire.InvalidLocationId);
            var open = _world.Tournaments.Where(t => t.IsOpen && t.VenueIds.Contains(v.Id)).ToList();
            // The first open tournament with status Running, in the order of the world's list, is
            // the one named as "runningTournamentId"; the field is left out if there is none. The
            // "runningTournamentIds" list holds each open one, whatever its status.
            var running = open.FirstOrDefault(t => t.Status == TournamentStatus.Running);
            var devices = new JsonArray();
            foreach (var d in v.Devices)
            {
                var channels = new JsonArray();
                foreach (var c in d.Channels)
                {
                    var co = new JsonObject { ["gameChannel"] = c.GameChannel, ["channelIdentifier"] = c.Identifier };
                    if (c.Version is not null) co["channelVersion"] = c.Version;
                    if (running is not null) co["runningTournamentId"] = running.Id;
                    // Built anew for each channel because a JsonNode can have only one parent;
                    // adding a shared array a second time would throw.
                    co["runningTournamentIds"] = new JsonArray(open.Select(t => (JsonNode)t.Id).ToArray());
                    channels.Add(co);
                }
                devices.Add(new JsonObject { ["id"] = d.Id, ["isDemo"] = d.IsDemo, ["channels"] = channels });
            }
            var o = Wire.Ok();
            o["id"] = v.Id;
            o["name"] = v.Name;
            o["devices"] = devices;
            return PeerResponse.Json(o);
        }
    }

    /// <summary>
    /// With null for except, as at sign-up, no id equals it and each account is compared. An update
    /// passes the caller's id so that its own email does not count as taken.
    /// </summary>
    private bool EmailTaken(string email, int? except) =>
        _world.Accounts.Any(x => x.Id != except && string.Equals(x.Email, email, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The limit is inclusive, so 90 and -90 pass for a latitude. NaN fails the comparison, as any
    /// comparison with it is false. The invariant culture makes the dot the decimal sign on every
    /// machine.
    /// </summary>
    private static bool TryCoordinate(string? text, double limit, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && Math.Abs(value) <= limit && double.IsFinite(value);

    /// <summary>1 to 13 characters, none of the symbols the sign-up rule lists.</summary>
    public static bool ValidUsername(string s) => s.Length is >= 1 and <= 13 && !s.Any(c => char.IsControl(c) || "~`.!@#$%^&*()-+=\\|}]{['\";:?_>,</".Contains(c));

    /// <summary>4 to 20 characters, no blanks and none of the symbols the password rule lists.</summary>
    public static bool ValidPassword(string s) => s.Length is >= 4 and <= 20 && !s.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || "~`.!@#$%^&*()+=\\|}]{['\";:?>,</".Contains(c));

    /// <summary>
    /// The length is tested first, so the pattern never runs on long input.
    /// </summary>
    public static bool ValidEmail(string s) => s.Length <= 254 && EmailPattern().IsMatch(s);

    /// <summary>
    /// Expects year-month-day in digits; leading zeros are optional, so "2000-2-9" passes. The
    /// ranges of year and month must be tested before DaysInMonth, which throws outside them.
    /// "2023-02-29" fails because that month has 28 days.
    /// </summary>
    private static bool ValidBirthDate(string s)
    {
        var p = s.Split('-');
        return p.Length == 3 && int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out var y) &&
               int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out var m) &&
               int.TryParse(p[2], NumberStyles.None, CultureInfo.InvariantCulture, out var d) &&
               y is >= 1900 and <= 9999 && m is >= 1 and <= 12 && d >= 1 && d <= DateTime.DaysInMonth(y, m);
    }

    /// <summary>
    /// Splits "2.10.1" into 2, 10 and 1. One part that is empty, not all digits or too large for an
    /// int makes the whole version null, so "2..1" and "2.1-beta" are refused.
    /// </summary>
    private static int[]? ParseVersion(string text)
    {
        var parts = text.Split('.');
        var numbers = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])) return null;
        return numbers;
    }

    /// <summary>
    /// Compares part by part as numbers, so 1.10 is above 1.9. Missing parts count as 0, which
    /// makes 1.2 equal to 1.2.0.
    /// </summary>
    private static int Compare(int[] a, int[] b)
    {
        for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var x = i < a.Length ? a[i] : 0;
            var y = i < b.Length ? b[i] : 0;
            if (x != y) return x.CompareTo(y);
        }
        return 0;
    }

    /// <summary>
    /// The domain needs at least two labels joined by dots, each starting and ending with a letter
    /// or digit: "a-b.c" fits, while "-a.b" and a single label do not.
    /// </summary>
    [GeneratedRegex(@"^[^@\s""<>()\[\],;:\\]+@[A-Za-z0-9](?:[A-Za-z0-9-]*[A-Za-z0-9])?(?:\.[A-Za-z0-9](?:[A-Za-z0-9-]*[A-Za-z0-9])?)+$")]
    private static partial Regex EmailPattern();
}
