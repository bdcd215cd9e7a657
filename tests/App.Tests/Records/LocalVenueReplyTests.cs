using System.Collections;
using App.Tests.AppMenu;
using LocalVenue.Operator;
using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using static Vizovudive.AppMenu.JSONClasses.PlayerProfileJSONClasses;
using static Vizovudive.AppMenu.JSONClasses.ScheduleJSONClasses;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;
using AppTournamentStatus = Vizovudive.AppMenu.JSONClasses.TournamentStatus;

namespace App.Tests.Records;

/// <summary>
/// Each request record, sent through the request layer to the operator's peers, and each reply read back into
/// the app's own record: a key the peers name differently, or a value of another type, fails the read here.
/// </summary>
public sealed class LocalVenueReplyTests : IClassFixture<OperatorPeersFixture>
{
    private readonly OperatorPeersFixture _f;

    public LocalVenueReplyTests(OperatorPeersFixture fixture) => _f = fixture;

    private const int Player = OperatorWorld.LocalPlayerId;

    // The local player's tournaments: running, awarding with a prize won, complete.
    private const int Running = 501;
    private const int Won = 504;

    public static TheoryData<string> Exchanges => new()
    {
        "user/get", "config/getServices", "user/resendValidation", "details", "summary list", "summary list of winners",
        "own scores", "standings", "join", "schedule", "players of the hour",
    };

    [Theory]
    [MemberData(nameof(Exchanges))]
    public void The_peers_reply_with_the_keys_and_types_the_records_read(string exchange)
    {
        var rig = new RequestRig();
        var (id, token) = _f.LocalSession();
        rig.Session.Header = PlayerAuthorizationHeader.Build(id, token);
        var s = rig.Submitter;
        var tournaments = _f.Peers.Tournament.ServiceAddress;
        var now = DateTime.Now;

        string Send(IEnumerator request) => rig.Run(request).Slot;

        switch (exchange)
        {
            case "user/get":
            {
                var profile = new PlayerProfile();
                profile.InitFromString(Send(s.Post(_f.Mobile("user/get"), [ "playerId", id, "authentication", token ], RequestRig.Reply)));
                Assert.Equal((0, Player, OperatorWorld.LocalPlayerName), (profile.result, profile.id, profile.username));
                Assert.True(profile.accountValidated);
                Assert.False(string.IsNullOrEmpty(profile.email));
                break;
            }
            case "config/getServices":
            {
                var request = new JSONGetServicesRequest
                {
                    authentication = MobileServerAuthenticationProviderImpl.generateAuthenticationstring(),
                    services = { JSONGetServicesResponse.TournamentKey, JSONGetServicesResponse.GameStatsKey, JSONGetServicesResponse.ContentKey },
                };
                var reply = new JSONGetServicesResponse();
                reply.InitFromString(Send(s.Post(_f.Mobile("config/getServices"), JsonRules.ToRequestText(request), RequestRig.Reply)));
                Assert.Equal(0, reply.result);
                Assert.Equal(tournaments, reply.tvtournamenturl);
                Assert.Equal(_f.Peers.GameStats.ServiceAddress, reply.gamestatsurl);
                Assert.Equal(_f.Peers.Content.ServiceAddress, reply.contenturl);
                break;
            }
            case "user/resendValidation":
            {
                var request = new ReSendEmailValidation { playerId = id, authentication = token };
                var reply = new ReSendEmailValidationResponse { result = -1 };
                reply.InitFromString(Send(s.PostWithAuthHeader(_f.Mobile("user/resendValidation"), JsonRules.ToRequestText(request), RequestRig.Reply)));
                // The local player is validated already: the peer answers a code, not a refusal of the body.
                Assert.NotEqual(-1, reply.result);
                Assert.NotEqual(Wire.InvalidPlayerId, reply.result);
                Assert.NotEqual(Wire.InvalidArgument, reply.result);
                break;
            }
            case "details":
            {
                int[] ids;
                lock (_f.Peers.World.Sync)
                    ids = _f.Peers.World.Tournaments.Select(t => t.Id).ToArray();
                foreach (var tid in ids)
                {
                    var details = new TournamentDetails();
                    details.InitFromString(Send(s.GetWithAuthHeader(tournaments + $"/tournamentplayer/details/getwithplayerrevenue/{tid}/",
                        [ "playerId", id, "includeLegalTermsSummary", "True" ], RequestRig.Reply)));
                    Assert.Equal((0, tid), (details.result, details.tournamentId));
                    Assert.True(details.startTime < details.endTime, $"tournament {tid}: start not before end");
                    Assert.NotEmpty(details.prizes);
                    Assert.False(string.IsNullOrEmpty(details.legalTermsSummary), $"tournament {tid}: no rules summary");
                    Assert.Equal(id, details.playerStatus.playerId);
                }
                break;
            }
            case "summary list":
            case "summary list of winners":
            {
                var request = new MyTournamentsRequest
                {
                    playerId = id,
                    runningBetween = new DateRange(now.AddDays(-60), now.AddDays(60)),
                    onlyWon = exchange.EndsWith("winners", StringComparison.Ordinal),
                };
                var reply = new MyTournamentsResponse();
                reply.InitFromString(Send(s.PostWithAuthHeader(tournaments + "/tournamentplayer/summary/getlist", JsonRules.ToRequestText(request), RequestRig.Reply)));
                Assert.Equal(0, reply.result);
                var listed = reply.tournaments.Select(t => t.tournamentId).ToArray();
                if (request.onlyWon)
                {
                    Assert.Equal(new[] { Won }, listed);
                    Assert.True(reply.tournaments[0].playerStatus.HasWonPrize());
                }
                else
                {
                    Assert.Contains(Running, listed);
                    Assert.Contains(Won, listed);
                    Assert.Contains(reply.tournaments, t => t.status == AppTournamentStatus.Running && !t.playerStatus.HasWonPrize());
                }
                break;
            }
            case "own scores":
            {
                var request = new MyScoresRequest(true) { playerId = id, playedBetween = new PlayedBetween(now.AddDays(-60), now.AddDays(1)) };
                var reply = new MyScores();
                reply.InitFromString(Send(s.PostWithAuthHeader(tournaments + $"/tournamentplayer/details/getscores/{Running}/", JsonRules.ToRequestText(request), RequestRig.Reply)));
                Assert.Equal((0, id, Running), (reply.result, reply.playerId, reply.tournamentId));
                Assert.NotEmpty(reply.scores);
                Assert.All(reply.scores, sc => Assert.InRange(sc.gameTime, now.AddDays(-60), now.AddDays(1)));
                break;
            }
            case "standings":
            {
                var reply = new TournamentStandings();
                reply.InitFromString(Send(s.GetWithAuthHeader(tournaments + $"/tournament/details/getstandings/{Won}/",
                    [ "rankIntervalStart", 1, "rankIntervalEnd", 15, "onlyWinners", "True", "resultsPerPage", 15, "page", 0 ], RequestRig.Reply)));
                Assert.Equal((0, Won), (reply.result, reply.tournamentId));
                Assert.NotEmpty(reply.standings);
                Assert.All(reply.standings, row => Assert.InRange(row.currentRank, 1, 15));
                break;
            }
            case "join":
            {
                var request = new RequestPlayInTournament { playerId = id, locationId = OperatorWorld.TriviaVenueId, amount = 0, transationID = 1 };
                var reply = new ResponsePlayInTournament { result = -1 };
                reply.InitFromString(Send(s.PostWithAuthHeader(tournaments + $"/tournamentplayer/purchase/join/{Running}/", JsonRules.ToRequestText(request), RequestRig.Reply)));
                // Joined already in the seeded world; what matters is that the reply reads.
                Assert.NotEqual(-1, reply.result);
                Assert.NotEqual(Wire.InvalidPlayerId, reply.result);
                break;
            }
            case "schedule":
            {
                var request = new ScheduleRequest { LocationIDs = { OperatorWorld.TriviaVenueId }, IncludeInfo = true, IncludeDetails = true };
                var reply = new ScheduleResponse();
                reply.InitFromString(Send(s.PostWithAuthHeader(_f.Peers.Content.ServiceAddress + "triviaScheduleExt/getForLocations/trivia", JsonRules.ToRequestText(request), RequestRig.Reply)));
                var venue = Assert.Single(reply.m_LocationSchedules);
                Assert.Equal(OperatorWorld.TriviaVenueId, venue.locationId);
                var game = venue.days.SelectMany(d => d.GameEvents).First();
                Assert.Equal((game.m_startTimeHours, game.m_startTimeMinutes), (game.m_startTime.Hour, game.m_startTime.Minute));
                Assert.False(string.IsNullOrEmpty(game.m_event));
                break;
            }
            case "players of the hour":
            {
                var request = new PlayerStatsOnDemandRequest { channel = "trivia", type = "HOURLY", top = 5, interval = 10, locationIDs = { OperatorWorld.TriviaVenueId } };
                var reply = new PlayerStatsOnDemandResponse();
                reply.InitFromString(Send(s.PostWithAuthHeader(_f.Peers.GameStats.ServiceAddress + "/secure/onDemand/latestLocationStats", JsonRules.ToRequestText(request), RequestRig.Reply)));
                Assert.Equal(0, reply.result);
                Assert.NotEmpty(reply.topPlayersForLocations);
                Assert.All(reply.topPlayersForLocations, hour =>
                {
                    Assert.Equal(OperatorWorld.TriviaVenueId, hour.locationId);
                    Assert.InRange(hour.topPlayers.Count, 1, 5);
                });
                break;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(exchange));
        }
    }
}
