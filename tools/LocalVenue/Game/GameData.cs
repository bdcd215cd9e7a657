using System.Globalization;

namespace LocalVenue.Game;

/// <summary>One entry of the game's timeline: a state name and how long it lasts.</summary>
public readonly record struct TimelineEntry(string State, double Seconds);

/// <summary>
/// The server's own copy of the game's timeline, read from lines of "name:seconds" (numbers in the invariant
/// form; "#" starts a comment line). The phone keeps its own copy; both must list the same states.
/// </summary>
public sealed class GameTimings
{
    public const string StandardFile = "GameTimings.txt";
    public const string ShortFile = "GameTimingsShort.txt";

    /// <summary>Environment variable that picks the timings: "short", "standard" or a file path.</summary>
    public const string Variable = "VIZ_GAME_TIMINGS";

    public GameTimings(IEnumerable<TimelineEntry> entries)
    {
        Entries = entries.ToArray();
        if (Entries.Count == 0)
            throw new ArgumentException("A game timeline needs at least one state.", nameof(entries));
        if (Entries.Any(e => !(e.Seconds > 0) || double.IsInfinity(e.Seconds)))
            throw new ArgumentException("Every state of a game timeline must last a positive time.", nameof(entries));
        Starts = new double[Entries.Count];
        double t = 0;
        for (int i = 0; i < Entries.Count; i++)
        {
            Starts[i] = t;
            t += Entries[i].Seconds;
        }
        Total = t;
    }

    public IReadOnlyList<TimelineEntry> Entries { get; }

    /// <summary>Offset of each entry from the start of the game, seconds.</summary>
    public double[] Starts { get; }

    /// <summary>Length of one whole game, end-of-game state included.</summary>
    public double Total { get; }

    public int QuestionCount => Entries.Count(e => e.State == "StateAnswer");

    /// <summary>Start of the first entry named <paramref name="state"/>, or null.</summary>
    public double? StartOf(string state)
    {
        for (int i = 0; i < Entries.Count; i++)
        {
            if (Entries[i].State == state) return Starts[i];
        }
        return null;
    }

    /// <summary>The round number at <paramref name="elapsed"/>: how many answer states have begun, as a phone counts them.</summary>
    public int RoundAt(double elapsed)
    {
        int rounds = 0;
        for (int i = 0; i < Entries.Count && Starts[i] <= elapsed; i++)
        {
            if (Entries[i].State == "StateAnswer") rounds++;
        }
        return rounds;
    }

    public static GameTimings Parse(string text)
    {
        var entries = new List<TimelineEntry>();
        int lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split(':');
            if (parts.Length < 2 || parts[0].Trim().Length == 0 ||
                !double.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
                throw new FormatException($"Timing line {lineNumber} is not \"name:seconds\": {line}");
            entries.Add(new TimelineEntry(parts[0].Trim(), seconds));
        }
        return new GameTimings(entries);
    }

    public static GameTimings Load(string path) => Parse(File.ReadAllText(path));

    public static GameTimings Standard => Load(DataPath(StandardFile));

    public static GameTimings Short => Load(DataPath(ShortFile));

    /// <summary>The timings the environment asks for; standard when the variable is unset.</summary>
    public static GameTimings FromEnvironment()
    {
        var choice = Environment.GetEnvironmentVariable(Variable);
        return choice?.Trim().ToLowerInvariant() switch
        {
            null or "" or "standard" => Standard,
            "short" => Short,
            _ => Load(choice),
        };
    }

    /// <summary>A file shipped in the Data folder beside the LocalVenue assembly.</summary>
    public static string DataPath(string file) => Path.Combine(AppContext.BaseDirectory, "Data", file);
}

/// <summary>One question with its four answers; <see cref="Correct"/> is the position 0 to 3 of the right one.</summary>
public sealed record TriviaQuestion(string Text, IReadOnlyList<string> Answers, int Correct)
{
    public string CorrectAnswer => Answers[Correct];
}

/// <summary>One game of the question file: a name and its questions in order.</summary>
public sealed record TriviaGame(string Name, IReadOnlyList<TriviaQuestion> Questions)
{
    /// <summary>The "Content" text: question "~" correct answer, joined by "|".</summary>
    public string Content => string.Join("|", Questions.Select(q => q.Text + "~" + q.CorrectAnswer));

    /// <summary>The "CorrectIndex" text: each correct position joined by "|".</summary>
    public string CorrectIndexes => string.Join("|", Questions.Select(q => q.Correct.ToString(CultureInfo.InvariantCulture)));
}

/// <summary>
/// The question file: "[Name]" starts a game, each question line is
/// question|A|B|C|D|letter. Texts may not hold "|" or "~", which the game's content format uses.
/// </summary>
public static class QuestionFile
{
    public const string DefaultFile = "TriviaQuestions.txt";

    public static IReadOnlyList<TriviaGame> Parse(string text)
    {
        var games = new List<TriviaGame>();
        string? name = null;
        var questions = new List<TriviaQuestion>();
        int lineNumber = 0;

        void Finish()
        {
            if (name is null) return;
            if (questions.Count == 0) throw new FormatException($"Game \"{name}\" has no questions.");
            games.Add(new TriviaGame(name, questions.ToArray()));
            questions.Clear();
        }

        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.StartsWith('[') && line.EndsWith(']'))
            {
                Finish();
                name = line[1..^1].Trim();
                if (name.Length == 0 || name.Contains('~') || name.Contains('|'))
                    throw new FormatException($"Line {lineNumber}: unusable game name.");
                continue;
            }
            if (name is null) throw new FormatException($"Line {lineNumber}: a question before the first [game name].");
            var parts = line.Split('|');
            if (parts.Length != 6 || parts.Take(5).Any(p => p.Trim().Length == 0 || p.Contains('~')))
                throw new FormatException($"Line {lineNumber} is not question|A|B|C|D|letter: {line}");
            var letter = parts[5].Trim().ToUpperInvariant();
            if (letter.Length != 1 || letter[0] < 'A' || letter[0] > 'D')
                throw new FormatException($"Line {lineNumber}: the correct answer must be a letter A to D.");
            questions.Add(new TriviaQuestion(parts[0].Trim(), parts[1..5].Select(p => p.Trim()).ToArray(), letter[0] - 'A'));
        }
        Finish();
        if (games.Count == 0) throw new FormatException("The question file holds no game.");
        return games;
    }

    public static IReadOnlyList<TriviaGame> Load(string path) => Parse(File.ReadAllText(path));

    public static IReadOnlyList<TriviaGame> Default => Load(GameTimings.DataPath(DefaultFile));
}
