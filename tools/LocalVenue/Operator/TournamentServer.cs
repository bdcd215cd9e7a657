/*
 * Answers HTTP requests about tournaments from the shared OperatorWorld. The constructor maps each
 * route to a handler, and the player routes go through Authorized, which takes the world's lock,
 * turns the Basic credentials into a player id and runs the handler while the lock is still held.
 * Handlers check the request, read the world and build a JSON reply with Wire; Join is the one
 * that changes the world, through JoinTournament. The list replies filter and sort first and let
 * Page cut out the rows last. LegalTerms needs no player, so it takes the lock itself and returns
 * HTML.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using LocalVenue.Http;

namespace LocalVenue.Operator;

/// <summary>The tournament server: details, the player's summaries and scores, standings, joining and the rules page.</summary>
public sealed class TournamentServer : HttpPeer
{
    private readonly OperatorWorld _world;
    private readonly OperatorOptions _options;

    public TournamentServer(OperatorWorld world, OperatorOptions options, int port = 0) : base("tournament", port)
    {
        _world = world;
        _options = options;
        // A new route that acts for a player needs the same wrapper, because the handlers neither
        // take the lock nor check the token themselves.
        Map("GET", "/tournamentplayer/details/getwithplayerrevenue/{id}/", Authorized(Details));
        Map("POST", "/tournamentplayer/summary/getlist", Authorized(SummaryList));
        Map("POST", "/tournamentplayer/details/getscores/{id}/", Authorized(Scores));
        Map("GET", "/tournament/details/getstandings/{id}/", Authorized(Standings));
        Map("POST", "/tournamentplayer/purchase/join/{id}/", Authorized(Join));
        // Opened in the system browser, which carries no player header.
        Map("GET", "/tournament/getlegalterms/html/{id}", LegalTerms);
    }

    /// <summary>Base address without the trailing "/", as the service directory hands it out.</summary>
    public string ServiceAddress => BaseAddress.ToString().TrimEnd('/');

    /// <summary>
    /// Until a port is known there is no useful address to print, so the base text is used.
    /// </summary>
    public override string Describe() => Port == 0 ? base.Describe() : $"{Name,-10} {ServiceAddress}";

    /// <summary>
    /// The token check and the handler share one hold of the lock, so no other holder can end the
    /// session or change the world between them. Handlers therefore have to finish synchronously.
    /// </summary>
    private Func<PeerRequest, PeerResponse> Authorized(Func<PeerRequest, int, PeerResponse> handler) => r =>
    {
        lock (_world.Sync)
        {
            // Null covers a missing header, a user part without the right prefix or number, and a
            // token that is not the player's current one.
            var player = _world.AuthorizePlayer(r.BasicCredentials());
            return player is null ? Wire.Unauthorized() : handler(r, player.Value);
        }
    };

    /// <summary>
    /// Gives null for missing text, for anything but digits with an optional sign, and for numbers
    /// beyond 32 bits: "-3" gives -3, while "1,000" and " 5" give null.
    /// </summary>
    private static int? IntOf(string? s) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) ? i : null;

    private PeerResponse Details(PeerRequest r, int player)
    {
        // The parameter may be left out, but when present it must name the signed-in player.
        // Unreadable text gives null, which differs from any id and is refused too.
        if (r.QueryValue("playerId") is { } q && IntOf(q) != player) return Wire.Result(Wire.InvalidPlayerId);
        // An unreadable id and an unknown one both end as null and get the same result code.
        var t = IntOf(r.Route("id")) is int id ? _world.FindTournament(id) : null;
        if (t is null) return Wire.Result(Wire.InvalidTournamentId);
        var o = Wire.Ok();
        o["tournamentId"] = t.Id;
        o["companyId"] = t.CompanyId;
        o["status"] = (int)t.Status;
        o["name"] = t.Name;
        o["description"] = t.Description;
        o["channel"] = t.Channel;
        o["scoreType"] = t.ScoreType;
        o["scoreTypeDescription"] = t.ScoreTypeDescription;
        o["sponsorName"] = t.SponsorName;
        o["minAge"] = t.MinAge;
        o["claimPrizeDetails"] = t.ClaimPrizeDetails;
        o["startTime"] = Wire.Date(t.Start);
        o["endTime"] = Wire.Date(t.End);
        o["currency"] = t.Currency;
        // The cast to a nullable type makes Max return null when nobody has a score yet, where it
        // would otherwise throw; the field is then left out.
        var last = t.Players.SelectMany(p => p.Scores).Select(s => (DateTimeOffset?)s.GameTime).Max();
        if (last is not null) o["lastGameTimestamp"] = Wire.Date(last.Value);
        o["prizes"] = new JsonArray(t.Prizes.Select(p => (JsonNode)new JsonObject { ["startRank"] = p.StartRank, ["endRank"] = p.EndRank, ["prize"] = p.Text }).ToArray());
        o["contactInfo"] = new JsonObject
        {
            ["proprietorName"] = t.SponsorName, ["address"] = "233 N Michigan Ave", ["city"] = "Chicago", ["state"] = "IL",
            ["zipCode"] = "60601", ["country"] = "US", ["phone"] = "3125550199", ["email"] = "tournaments@example.com",
        };
        o["playerStatus"] = PlayerStatus(t, player);
        o["entryType"] = t.EntryType;
        o["entryFee"] = t.EntryFee;
        o["entryPlaysLimit"] = t.EntryPlaysLimit;
        if (string.Equals(r.QueryValue("includeLegalTermsSummary"), "true", StringComparison.OrdinalIgnoreCase))
            o["legalTermsSummary"] = t.LegalTermsSummary;
        return PeerResponse.Json(o);
    }

    /// <summary>
    /// A player who has not joined gets the same fields with zeros, empty text and false, so a
    /// client can read the object without checking which case it has.
    /// </summary>
    private static JsonObject PlayerStatus(Tournament t, int player)
    {
        var e = t.Players.FirstOrDefault(p => p.PlayerId == player && p.Joined);
        return new JsonObject
        {
            ["playerId"] = player,
            ["joined"] = e is not null,
            ["joinMode"] = e?.JoinMode ?? 0,
            ["totalPlays"] = e?.Scores.Count ?? 0,
            ["currentScore"] = e?.CurrentScore ?? 0,
            ["currentRank"] = e?.CurrentRank ?? 0,
            ["currentScoreTime"] = e?.CurrentScoreTime ?? 0,
            ["prizeWon"] = e?.PrizeWon ?? "",
            ["prizeClaimed"] = e?.PrizeClaimed ?? false,
        };
    }

    private PeerResponse SummaryList(PeerRequest r, int player)
    {
        if (r.JsonBody() is not { } body) return Wire.BadBody();
        // A body without playerId gives null here, which also differs from the player and is
        // refused.
        if (Wire.Int(body, "playerId") != player) return Wire.Result(Wire.InvalidPlayerId);
        // A null list is a bad body, but an empty one passes and later means every status.
        if (Wire.IntList(body, "tournamentStatus") is not { } statuses) return Wire.BadBody();
        var started = Wire.Range(body, "startedBetween");
        var ended = Wire.Range(body, "endedBetween");
        var joined = Wire.Range(body, "joinedBetween");
        var running = Wire.Range(body, "runningBetween");
        var onlyWon = Wire.Bool(body, "onlyWon");
        // A range that was not given lets everything through; both ends of a given one are
        // included.
        static bool In(DateTimeOffset d, (DateTimeOffset Start, DateTimeOffset End)? range) => range is not { } x || (d >= x.Start && d <= x.End);

        // Entries that are null must be dropped first, since the later filters use E without a
        // check. The running filter tests for overlap: a tournament from the 1st to the 10th
        // matches a range from the 8th to the 12th, because 1 <= 12 and 10 >= 8. Nothing is
        // evaluated until Page lists the rows.
        var mine = _world.Tournaments
            .Select(t => (T: t, E: t.Players.FirstOrDefault(p => p.PlayerId == player && p.Joined)))
            .Where(x => x.E is not null)
            .Where(x => statuses.Count == 0 || statuses.Contains((int)x.T.Status))
            .Where(x => In(x.T.Start, started) && In(x.T.End, ended) && In(x.E!.JoinedAt, joined))
            .Where(x => running is not { } run || (x.T.Start <= run.End && x.T.End >= run.Start))
            .Where(x => !onlyWon || x.E!.PrizeWon.Length > 0)
            .OrderBy(x => x.T.Start)
            .Select(x => x.T);
        var (page, perPage, rows) = Page(mine, Wire.Int(body, "page"), Wire.Int(body, "resultsPerPage"));
        var o = Wire.Ok();
        o["tournaments"] = new JsonArray(rows.Select(t => (JsonNode)new JsonObject
        {
            ["tournamentId"] = t.Id,
            ["status"] = (int)t.Status,
            ["name"] = t.Name,
            ["startTime"] = Wire.Date(t.Start),
            ["endTime"] = Wire.Date(t.End),
            ["currency"] = t.Currency,
            ["entryFee"] = t.EntryFee,
            ["entryType"] = t.EntryType,
            ["playerStatus"] = PlayerStatus(t, player),
        }).ToArray());
        // Page reports 0 when no paging was asked for, and the reply then carries no paging
        // fields.
        if (perPage > 0)
        {
            o["resultsPerPage"] = perPage;
            o["page"] = page;
        }
        return PeerResponse.Json(o);
    }

    private PeerResponse Scores(PeerRequest r, int player)
    {
        if (r.JsonBody() is not { } body) return Wire.BadBody();
        if (Wire.Int(body, "playerId") != player) return Wire.Result(Wire.InvalidPlayerId);
        var t = IntOf(r.Route("id")) is int id ? _world.FindTournament(id) : null;
        if (t is null) return Wire.Result(Wire.InvalidTournamentId);
        // Not having joined is no error here: the entry stays null and the reply succeeds with an
        // empty list.
        var entry = t.Players.FirstOrDefault(p => p.PlayerId == player && p.Joined);
        var played = Wire.Range(body, "playedBetween");
        IEnumerable<GameScore> scores = (entry?.Scores ?? new List<GameScore>())
            .Where(s => played is not { } p || (s.GameTime >= p.Start && s.GameTime <= p.End));
        // Sorting has to come before Page, which cuts by position.
        scores = Wire.Bool(body, "onlyBestScores") ? scores.OrderByDescending(s => s.Score) : scores.OrderByDescending(s => s.GameTime);
        var (page, perPage, rows) = Page(scores, Wire.Int(body, "page"), Wire.Int(body, "resultsPerPage"));
        // Relies on an open session belonging to an existing account; a null would throw two lines
        // on.
        var account = _world.FindAccount(player)!;
        var o = Wire.Ok();
        o["playerId"] = player;
        o["playerName"] = account.DisplayName ?? account.Username;
        o["tournamentId"] = t.Id;
        // The location name is null when the id matches no venue, as with location 0.
        o["scores"] = new JsonArray(rows.Select(s => (JsonNode)new JsonObject
        {
            ["gameTime"] = Wire.Date(s.GameTime),
            ["category"] = s.Category,
            ["score"] = s.Score,
            ["scoreTime"] = s.ScoreTime,
            ["locationId"] = s.LocationId,
            ["location"] = _world.FindVenue(s.LocationId)?.Name,
        }).ToArray());
        if (perPage > 0)
        {
            o["resultsPerPage"] = perPage;
            o["page"] = page;
        }
        return PeerResponse.Json(o);
    }

    /// <summary>
    /// The player id serves only the sign-in check; the same query gives each player the same
    /// table.
    /// </summary>
    private PeerResponse Standings(PeerRequest r, int player)
    {
        var t = IntOf(r.Route("id")) is int id ? _world.FindTournament(id) : null;
        if (t is null) return Wire.Result(Wire.InvalidTournamentId);
        // Missing or unreadable bounds fall back to the whole table from rank 1. Both ends count,
        // so 11 and 20 give ten ranks, and an entry still at rank 0 is hidden by default.
        var from = IntOf(r.QueryValue("rankIntervalStart")) ?? 1;
        var to = IntOf(r.QueryValue("rankIntervalEnd")) ?? int.MaxValue;
        var onlyWinners = string.Equals(r.QueryValue("onlyWinners"), "true", StringComparison.OrdinalIgnoreCase);
        // A winner is judged by present rank, not by PrizeWon: with prizes for 1 to 1 and 2 to 5,
        // rank 5 stays and rank 6 drops out.
        var rows = t.Players
            .Where(p => p.Joined && p.CurrentRank >= from && p.CurrentRank <= to)
            .Where(p => !onlyWinners || t.Prizes.Any(z => p.CurrentRank >= z.StartRank && p.CurrentRank <= z.EndRank))
            .OrderBy(p => p.CurrentRank);
        var (page, perPage, shown) = Page(rows, IntOf(r.QueryValue("page")), IntOf(r.QueryValue("resultsPerPage")));
        var o = Wire.Ok();
        o["tournamentId"] = t.Id;
        o["standings"] = new JsonArray(shown.Select(p => (JsonNode)new JsonObject
        {
            ["playerId"] = p.PlayerId,
            ["playerName"] = p.PlayerName,
            ["currentScore"] = p.CurrentScore,
            ["currentScoreTime"] = p.CurrentScoreTime,
            ["currentRank"] = p.CurrentRank,
            ["locationId"] = p.LocationId,
            ["locationName"] = _world.FindVenue(p.LocationId)?.Name,
            ["lastGameResultId"] = p.LastGameResultId,
        }).ToArray());
        if (perPage > 0)
        {
            o["resultsPerPage"] = perPage;
            o["page"] = page;
        }
        return PeerResponse.Json(o);
    }

    private PeerResponse Join(PeerRequest r, int player)
    {
        if (r.JsonBody() is not { } body) return Wire.BadBody();
        if (Wire.Int(body, "playerId") != player) return Wire.Result(Wire.InvalidPlayerId);
        // An unreadable id becomes 0 and is left to JoinTournament, which refuses an id it cannot
        // find.
        var id = IntOf(r.Route("id")) ?? 0;
        // JoinTournament expects the lock, which Authorized already holds. A missing location or
        // amount becomes 0, meaning no venue and no fee. The clock comes from the options, so
        // tests can control the age check and the join time.
        var code = _world.JoinTournament(player, id, Wire.Int(body, "locationId") ?? 0, Wire.Int(body, "amount") ?? 0, _options.Clock());
        return code == Wire.Success ? PeerResponse.Json(Wire.Ok()) : Wire.Result(code);
    }

    private PeerResponse LegalTerms(PeerRequest r)
    {
        Tournament? t;
        lock (_world.Sync) t = IntOf(r.Route("id")) is int id ? _world.FindTournament(id) : null;
        // A browser shows this reply to a person, so a missing tournament gives a readable page
        // with status 404 instead of a JSON result code.
        if (t is null) return PeerResponse.Html("<!DOCTYPE html><html><body><p>No such tournament.</p></body></html>", 404);
        // Names, prize texts and terms are plain text, so characters such as "<" and "&" must be
        // escaped before they enter the page.
        static string H(string s) => WebUtility.HtmlEncode(s);
        var sb = new StringBuilder();
        sb.Append("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>").Append(H(t.Name)).Append(" official rules</title></head><body>");
        sb.Append("<h1>").Append(H(t.Name)).Append(" official rules</h1>");
        sb.Append("<p>").Append(H(t.LegalTermsSummary)).Append("</p><h2>Prizes</h2><ul>");
        // A prize for a single place reads "Rank 1", a wider one "Ranks 2 to 5"; the ranks are
        // integers and need no encoding.
        foreach (var p in t.Prizes)
            sb.Append("<li>").Append(p.StartRank == p.EndRank ? $"Rank {p.StartRank}" : $"Ranks {p.StartRank} to {p.EndRank}").Append(": ").Append(H(p.Text)).Append("</li>");
        sb.Append("</ul><p>").Append(H(t.ClaimPrizeDetails)).Append("</p></body></html>");
        return PeerResponse.Html(sb.ToString());
    }

    /// <summary>Pages of <paramref name="perPage"/> rows; pages count from 1, and 0 means the first page.</summary>
    private static (int Page, int PerPage, List<T> Rows) Page<T>(IEnumerable<T> all, int? page, int? perPage)
    {
        // Runs the deferred query once, here, so callers get finished rows.
        var list = all.ToList();
        // Null, zero and negative sizes all mean no paging: every row comes back, and the zeros
        // tell callers to leave out the paging fields.
        if (perPage is not > 0) return (0, 0, list);
        var p = Math.Max(1, page ?? 1);
        // In 64 bits: a page far past the end must skip everything, not wrap to a negative count.
        var skip = (int)Math.Min(int.MaxValue, (long)(p - 1) * perPage.Value);
        // With 45 rows and 20 per page, page 3 skips 40 and returns 5, while page 4 skips 60 and
        // returns an empty list, not an error.
        return (p, perPage.Value, list.Skip(skip).Take(perPage.Value).ToList());
    }
}
