/*
 * Fills a new OperatorWorld with fixed accounts, venues, tournaments and hourly top players,
 * computing dates from the moment passed in and using no random values. Create runs the steps in a
 * set order: accounts come first because the standings and the hourly lists look players up by id
 * and take the result as non-null. Tournaments are linked to venues by id only. For four of the
 * tournaments FillStandings builds a ranked list, and NewEntry supplies the games behind each row.
 * The steps share no state except the world they add to.
 */
namespace LocalVenue.Operator;

/// <summary>Builds the seeded world. Tournament times are relative to <c>now</c>, so every status stays true to its dates.</summary>
public static class WorldSeed
{
    /// <summary>
    /// The position fixes the account id: entry i becomes 5001 + i, so these twenty names own 5001
    /// to 5020. The hourly lists name ids up to 5020 outright, so removing a name breaks those
    /// lookups, and reordering gives the ids other names.
    /// </summary>
    private static readonly string[] OtherPlayers =
    {
        "QuizWhiz", "BarTrivian", "PubMaster", "TheBrain", "FactHound", "Smartypints", "LoopLegend", "AceAnswer",
        "RiddleMe", "WiseOwl", "Buzzer", "NerdAlert", "TopShelf", "Brainiac", "KnowItAll", "TriviaTom",
        "QuickDraw", "MindBender", "Scholar", "HappyHour",
    };

    /// <summary>
    /// Indexed modulo its length by the schedules and the game scores, so adding or reordering a
    /// game shifts them all.
    /// </summary>
    private static readonly string[] Games = { "Classic Trivia", "Speed Round", "Music Mania", "Movie Buff", "Sports Shootout", "History Hour" };

    public static OperatorWorld Create(DateTimeOffset now)
    {
        // Drops seconds and fractions but keeps the offset, so tournament starts and ends fall on
        // whole minutes: 10:15:42 becomes 10:15:00.
        now = new DateTimeOffset(now.Year, now.Month, now.Day, now.Hour, now.Minute, 0, now.Offset);
        var w = new OperatorWorld();
        AddAccounts(w, now);
        AddVenues(w);
        AddTournaments(w, now);
        AddPlayersOfTheHour(w);
        return w;
    }

    private static void AddAccounts(OperatorWorld w, DateTimeOffset now)
    {
        w.Accounts.Add(new Account
        {
            Id = OperatorWorld.LocalPlayerId, Username = OperatorWorld.LocalPlayerName, DisplayName = OperatorWorld.LocalPlayerName,
            Email = "localplayer@example.com", Question = "What was your first pet's name?", Answer = "rex",
            AccountValidated = true, Balance = 0, Password = PasswordHash.Create(OperatorWorld.LocalPlayerPassword),
            LastLogin = now.AddDays(-3),
            BirthDate = "1990-5-7", FirstName = "Casey", LastName = "Player", Address1 = "100 W Randolph St", Address2 = "Apt 4",
            City = "Chicago", State = "IL", Zipcode = "60601", Phone = "3125550100",
        });
        var manager = new Account
        {
            Id = OperatorWorld.ManagerId, Username = OperatorWorld.ManagerName, DisplayName = OperatorWorld.ManagerName,
            Email = "manager@example.com", Question = "What make was your first car or bike?", Answer = "schwinn",
            AccountValidated = true, Password = PasswordHash.Create(OperatorWorld.ManagerPassword), LastLogin = now.AddDays(-1),
            BirthDate = "1982-11-23", FirstName = "Morgan", LastName = "Keeper", Address1 = "233 N Michigan Ave",
            City = "Chicago", State = "IL", Zipcode = "60601", Phone = "3125550111",
        };
        // Only the id is stored, so it does not matter that AddVenues has not run yet; the tavern
        // must keep this same id.
        manager.LocationsManaged.Add(OperatorWorld.TriviaVenueId);
        w.Accounts.Add(manager);
        // The one account seeded as not validated; it also leaves the security question, last
        // login and personal details unset.
        w.Accounts.Add(new Account
        {
            Id = OperatorWorld.NewcomerId, Username = OperatorWorld.NewcomerName, DisplayName = OperatorWorld.NewcomerName,
            Email = "newcomer@example.com", AccountValidated = false, Password = PasswordHash.Create(OperatorWorld.NewcomerPassword),
        });
        // Other players appear in standings and players of the hour; they cannot sign in.
        for (var i = 0; i < OtherPlayers.Length; i++)
            w.Accounts.Add(new Account { Id = 5001 + i, Username = OtherPlayers[i], DisplayName = OtherPlayers[i], Email = $"player{5001 + i}@example.com", AccountValidated = true });
    }

    private static void AddVenues(OperatorWorld w)
    {
        var tavern = new Venue
        {
            Id = OperatorWorld.TriviaVenueId, Name = "The Quiz Tavern", Address1 = "233 N Michigan Ave", City = "Chicago", State = "IL",
            Zipcode = "60601", Latitude = 41.8858, Longitude = -87.6244, ScheduleName = "Quiz Tavern weekly trivia",
        };
        tavern.Devices.Add(new Device(70011, false, new[] { new Channel("Trivia", true, "6.4.4000") }));
        tavern.Devices.Add(new Device(70012, false, new[] { new Channel("Trivia", true, "6.1.2"), new Channel("Ads", false, null) }));
        for (var d = DayOfWeek.Sunday; d <= DayOfWeek.Saturday; d++)
        {
            // A new list for each day, so that changing one day's schedule leaves the others
            // alone.
            var list = new List<(int, int, string)>();
            // Adding the weekday shifts the line-up by one game a day. At 11 on Sunday (0) the
            // index is 11 % 6 = 5, History Hour; on Monday it is 12 % 6 = 0, Classic Trivia.
            // Saturday (6) comes round to Sunday's order again.
            for (var h = 11; h <= 23; h++) list.Add((h, 40, Games[(h + (int)d) % Games.Length]));
            tavern.Schedule[d] = list;
        }
        w.Venues.Add(tavern);

        var grill = new Venue
        {
            Id = 1002, Name = "Harbor Lights Grill", Address1 = "401 E Illinois St", Address2 = "Suite 100", City = "Chicago", State = "IL",
            Zipcode = "60611", Latitude = 41.8910, Longitude = -87.6160, ScheduleName = "Harbor Lights evenings",
        };
        grill.Devices.Add(new Device(70021, false, new[] { new Channel("Trivia", true, "5.2.0") }));
        // Only Wednesday to Saturday get an entry, so readers of the schedule meet days without a
        // key.
        for (var d = DayOfWeek.Wednesday; d <= DayOfWeek.Saturday; d++)
        {
            var list = new List<(int, int, string)>();
            // The weekday plays no part here, so the four evenings are alike: 18 % 6 = 0 starts
            // with Classic Trivia and 22 % 6 = 4 ends with Sports Shootout.
            for (var h = 18; h <= 22; h++) list.Add((h, 40, Games[h % Games.Length]));
            grill.Schedule[d] = list;
        }
        w.Venues.Add(grill);

        var pub = new Venue
        {
            Id = 1003, Name = "Corner Pocket Pub", Address1 = "55 E Randolph St", City = "Chicago", State = "IL", Zipcode = "60601",
            Latitude = 41.8845, Longitude = -87.6255,
        };
        pub.Devices.Add(new Device(70031, false, new[] { new Channel("Ads", false, null) }));
        w.Venues.Add(pub);

        var alehouse = new Venue
        {
            Id = 1004, Name = "Old Town Alehouse", Address1 = "1430 N Wells St", City = "Chicago", State = "IL", Zipcode = "60610",
            Latitude = 41.9086, Longitude = -87.6346,
        };
        alehouse.Devices.Add(new Device(70041, false, new[] { new Channel("Trivia", true, "4.9.1") }));
        w.Venues.Add(alehouse);

        var lanes = new Venue
        {
            Id = 1005, Name = "Lakeview Lanes", Address1 = "1603 Orrington Ave", City = "Evanston", State = "IL", Zipcode = "60201",
            Latitude = 42.0470, Longitude = -87.6810,
        };
        lanes.Devices.Add(new Device(70051, true, new[] { new Channel("Trivia", true, "6.1.0") }));
        w.Venues.Add(lanes);
    }

    private static void AddTournaments(OperatorWorld w, DateTimeOffset now)
    {
        // Builds a tournament, adds it to the world and returns it, so that the caller can still
        // change its prizes or fill its standings.
        Tournament T(int id, string name, TournamentStatus status, DateTimeOffset start, DateTimeOffset end, int[] venues, int minAge = 21, int scoreType = 2)
        {
            var t = new Tournament
            {
                Id = id, Name = name, Status = status, Start = start, End = end, MinAge = minAge, ScoreType = scoreType,
                ScoreTypeDescription = scoreType switch { 1 => "Sum of your 3 best game scores", 3 => "Sum of your 10 best game scores", _ => "Sum of your 5 best game scores" },
                Description = $"{name}: play trivia at participating venues and climb the standings.",
            };
            t.VenueIds.AddRange(venues);
            // The three rank ranges (1, 2 to 3, 4 to 10) neither overlap nor leave gaps, so a rank
            // matches at most one prize.
            t.Prizes.Add(new Prize(1, 1, "$100 bar tab"));
            t.Prizes.Add(new Prize(2, 3, "$25 gift card"));
            t.Prizes.Add(new Prize(4, 10, "Free appetizer"));
            w.Tournaments.Add(t);
            return t;
        }

        T(500, "Cancelled Cup", TournamentStatus.Invalid, now.AddDays(-20), now.AddDays(-10), Array.Empty<int>());
        var running = T(501, "Winter Trivia Classic", TournamentStatus.Running, now.AddDays(-3), now.AddDays(4), new[] { 1001 });
        T(502, "Spring Brain Bowl", TournamentStatus.Scheduled, now.AddDays(5), now.AddDays(12), new[] { 1001 }, minAge: 18, scoreType: 1);
        T(503, "Lunchtime Lightning", TournamentStatus.Starting, now.AddMinutes(30), now.AddDays(3), new[] { 1001 });
        var awarding = T(504, "Autumn Masters", TournamentStatus.Awarding, now.AddDays(-9), now.AddDays(-1), new[] { 1001, 1002 });
        var complete = T(505, "Summer Showdown", TournamentStatus.Complete, now.AddDays(-60), now.AddDays(-30), new[] { 1001 }, scoreType: 3);
        var lakeshore = T(506, "Lakeshore Open", TournamentStatus.Running, now.AddDays(-1), now.AddDays(6), new[] { 1005 });
        // Index 2 is the prize for ranks 4 to 10, which relies on the order in which T adds them.
        // It has to go before the wider 4 to 25 range is added, or the two would overlap.
        lakeshore.Prizes.RemoveAt(2);
        lakeshore.Prizes.Add(new Prize(4, 25, "Bowling night for two"));

        FillStandings(w, running, now, localRank: 4, prize: null);
        FillStandings(w, awarding, now, localRank: 2, prize: "$25 gift card");
        // Rank 12 lies beyond the last prize range, so the local player ends this completed
        // tournament with an empty prize text.
        FillStandings(w, complete, now, localRank: 12, prize: null);
        FillStandings(w, lakeshore, now, localRank: null, prize: null);
    }

    /// <summary>Twenty other players plus, where given, the local player at <paramref name="localRank"/>; scores fall with rank.</summary>
    private static void FillStandings(OperatorWorld w, Tournament t, DateTimeOffset now, int? localRank, string? prize)
    {
        // Each tournament ranks the other players in its own order.
        var entries = new List<PlayerEntry>();
        // The earlier of the end and now, so a finished tournament has no games after its end and
        // a running one has none in the future.
        var playedUntil = t.End < now ? t.End : now;
        // Starting at t.Id % 20 and wrapping round takes each player exactly once: tournament 501
        // begins with account 5002, and 504 with 5005.
        for (var i = 0; i < OtherPlayers.Length; i++)
            entries.Add(NewEntry(w.FindAccount(5001 + (i + t.Id) % OtherPlayers.Length)!, t, playedUntil, i));
        if (localRank is int rank)
        {
            var local = NewEntry(w.FindAccount(OperatorWorld.LocalPlayerId)!, t, playedUntil, rank - 1);
            // Pushes the player at that place and those below down by one. The rank must lie
            // between 1 and 21, as Insert accepts positions 0 to 20 here.
            entries.Insert(rank - 1, local);
        }
        // The gap widens by 10 per place: 9650, 9490, 9320 and so on. With 21 entries the last
        // score is 4770, still well above zero; a much longer list would need a higher start.
        var score = 9800;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            // Ranks 7 and 8 tie, to show shared scores in the standings.
            if (i != 7) score -= 150 + 10 * i;
            e.CurrentScore = score;
            // Index 7 kept the score of index 6, so it takes rank 7 too, and the next entry gets
            // rank 9. The prize lookup below reads this rank, so it must be set first.
            e.CurrentRank = i == 7 ? entries[6].CurrentRank : i + 1;
            e.CurrentScoreTime = 20_000 + 750 * i;
            if (t.Status is TournamentStatus.Awarding or TournamentStatus.Complete)
                e.PrizeWon = t.Prizes.FirstOrDefault(p => e.CurrentRank >= p.StartRank && e.CurrentRank <= p.EndRank)?.Text ?? "";
            t.Players.Add(e);
        }
        // Runs after the loop so that it replaces the text looked up there; the local player sits
        // at r - 1 because of the insert above.
        if (prize is not null && localRank is int r) entries[r - 1].PrizeWon = prize;
    }

    private static PlayerEntry NewEntry(Account a, Tournament t, DateTimeOffset playedUntil, int index)
    {
        // Spreads players over the venues in turn: in 504 even indexes get 1001 and odd ones 1002.
        // The check avoids a modulo by zero when a tournament has no venues.
        var venue = t.VenueIds.Count > 0 ? t.VenueIds[index % t.VenueIds.Count] : 0;
        var e = new PlayerEntry { PlayerId = a.Id, PlayerName = a.DisplayName ?? a.Username, JoinedAt = t.Start.AddHours(-2), LocationId = venue, LastGameResultId = 900_000 + t.Id * 100 + index };
        var games = a.Id == OperatorWorld.LocalPlayerId ? 8 : 3;
        var span = playedUntil - t.Start;
        for (var g = 0; g < games; g++)
        {
            // Dividing by games + 1 keeps every game strictly between start and playedUntil. For
            // 501 the span is 72 hours, so three games fall 18, 36 and 54 hours after the start.
            var when = t.Start + TimeSpan.FromTicks(span.Ticks / (games + 1) * (g + 1));
            // The modulo keeps scores within 1200 to 2899, repeatable from run to run: g = 1 with
            // index 3 gives 1200 + 790 = 1990.
            e.Scores.Add(new GameScore(when, Games[(g + index) % Games.Length], 1200 + (g * 397 + index * 131) % 1700, 18_000 + g * 1_250, venue));
        }
        e.CurrentScoreTime = e.Scores.Sum(s => s.ScoreTime);
        return e;
    }

    private static void AddPlayersOfTheHour(OperatorWorld w)
    {
        // Keeps the rows in the order given and does not sort, so callers list them by falling
        // score. Ids other than the local player's must already have an account.
        List<(int, string, int)> Top(params (int Id, int Score)[] rows) =>
            rows.Select(r => (r.Id, r.Id == OperatorWorld.LocalPlayerId ? OperatorWorld.LocalPlayerName : w.FindAccount(r.Id)!.Username, r.Score)).ToList();

        // The rows cover ties at the top and lower down, a five-way tie and an hour with only two
        // players.
        w.PlayersOfTheHour[OperatorWorld.TriviaVenueId] = new List<HourStats>
        {
            new(0, Top((5001, 940), (OperatorWorld.LocalPlayerId, 940), (5003, 880), (5004, 700), (5005, 700))),
            new(1, Top((5006, 990), (5007, 860), (5008, 815), (5009, 640), (5010, 512))),
            new(2, Top((5011, 905), (5012, 905), (5013, 905), (5014, 905), (5015, 905))),
            new(3, Top((5016, 777), (5017, 701))),
        };
        w.PlayersOfTheHour[1002] = new List<HourStats>
        {
            new(0, Top((5018, 820), (5019, 610), (5020, 455))),
        };
    }
}
