using System.Globalization;

namespace LocalVenue.Game;

/// <summary>A phone known to the server: what its join request said and where it answers.</summary>
public sealed record GamePlayer(
    int PlayerId,
    string Name,
    long VenueId,
    int ClientId,
    string Platform,
    long MajorVersion,
    bool DemoMode,
    string LocationName,
    string CityName,
    bool TournamentEntry,
    long JoinOrder);

/// <summary>One question of a player's answer report as the server judged it.</summary>
public readonly record struct ReportedAnswer(int Answer, int ClaimedScore, int Selection, int TimeMs, int Score, bool Readable);

/// <summary>The latest answer report of one player for one game event, with the scores the server gave.</summary>
public sealed record AnswerRecord(int PlayerId, string PlayerName, int EventIndex, string Text, IReadOnlyList<ReportedAnswer> Answers)
{
    public int Score => Answers.Sum(a => a.Score);

    /// <summary>
    /// Judges a "PlayerAnswers" text against the game's correct positions: an answer earns its claimed score
    /// (kept within 0 to 1000) only when it names the correct position; "-1,0" and unreadable entries earn nothing.
    /// </summary>
    public static AnswerRecord Judge(int playerId, string playerName, int eventIndex, string text, TriviaGame? game)
    {
        var answers = new List<ReportedAnswer>();
        var entries = text.Split(':');
        for (int i = 0; i < entries.Length; i++)
        {
            var parts = entries[i].Split(',');
            var numbers = new int[parts.Length];
            bool readable = parts.Length is 2 or 4 && parts.Select((p, k) => int.TryParse(p.Trim(), NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out numbers[k])).All(ok => ok);
            if (!readable)
            {
                answers.Add(new ReportedAnswer(-1, 0, -1, 0, 0, false));
                continue;
            }
            int answer = numbers[0], claimed = numbers[1];
            int selection = parts.Length == 4 ? numbers[2] : -1;
            int time = parts.Length == 4 ? numbers[3] : 0;
            bool correct = game is not null && i < game.Questions.Count && answer == game.Questions[i].Correct;
            answers.Add(new ReportedAnswer(answer, claimed, selection, time, correct ? Math.Clamp(claimed, 0, 1000) : 0, true));
        }
        return new AnswerRecord(playerId, playerName, eventIndex, text, answers);
    }

    /// <summary>The "AnswersAndScores" text of a join reply: answer, the server's score and the time, per question.</summary>
    public string ToJoinText(int questionCount)
    {
        var entries = new List<string>();
        for (int i = 0; i < questionCount; i++)
        {
            if (i >= Answers.Count || !Answers[i].Readable || Answers[i].Answer < 0)
            {
                entries.Add("-1,0");
                continue;
            }
            var a = Answers[i];
            entries.Add(string.Create(CultureInfo.InvariantCulture, $"{a.Answer},{a.Score},{a.TimeMs}"));
        }
        return string.Join(":", entries);
    }
}

/// <summary>A message the server received: its type, the sender's client id and the whole envelope.</summary>
public sealed record ReceivedGameMessage(string Type, int SourceId, GameEnvelope Envelope, DateTimeOffset At);

/// <summary>A message the server sent: to whom (a router name or a client id) and the envelope.</summary>
public sealed record SentGameMessage(string Type, string Destination, int DestinationId, GameEnvelope Envelope);
