using System.Globalization;
using log4net;

namespace Vizovudive.TriviaController;

/// <summary>
/// Readers for the values and texts that the game server sends in its messages. Numbers are read
/// with the invariant culture: the server writes them the same way whatever the phone's region.
/// </summary>
public static class TriviaServerTexts
{
    /// <summary>Only this many coming games are shown.</summary>
    public const int GameSlots = 4;

    private static readonly ILog Log = LogManager.GetLogger(typeof(TriviaServerTexts));

    /// <summary>A message value as a 32-bit integer; an absent value is 0.</summary>
    /// <exception cref="FormatException">The text is not an integer.</exception>
    /// <exception cref="OverflowException">The integer does not fit 32 bits.</exception>
    public static int ReadInteger(string? text)
    {
        return text is null ? 0 : int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    /// <summary>A message value as a double; an absent value is 0.</summary>
    /// <exception cref="FormatException">The text is not a number.</exception>
    public static double ReadDouble(string? text)
    {
        return text is null
            ? 0
            : double.Parse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
    }

    /// <summary>A message value as a flag: "true" or "false" in any letter case; an absent value is false.</summary>
    /// <exception cref="FormatException">The text is neither.</exception>
    public static bool ReadFlag(string? text)
    {
        return text is not null && bool.Parse(text);
    }

    /// <summary>
    /// Splits one content piece "question~answer". False when it does not hold exactly one "~".
    /// </summary>
    public static bool TrySplitQuestion(string piece, out string question, out string answer)
    {
        string[] parts = piece.Split('~');
        if (parts.Length != 2)
        {
            question = string.Empty;
            answer = string.Empty;
            return false;
        }

        question = parts[0];
        answer = parts[1];
        return true;
    }

    /// <summary>
    /// Fills two lists from a content text, questions joined by "|", each "question~answer".
    /// Empty pieces are skipped; a malformed piece is skipped with an error log.
    /// </summary>
    public static void ExtractContent(string? content, List<string> questions, List<string> answers)
    {
        questions.Clear();
        answers.Clear();
        foreach (string piece in (content ?? string.Empty).Split('|'))
        {
            if (piece.Length == 0)
            {
                continue;
            }

            if (TrySplitQuestion(piece, out string question, out string answer))
            {
                questions.Add(question);
                answers.Add(answer);
            }
            else
            {
                Log.Error("Question and Correct Answer were not formatted correctly. Couldn't extract it!");
            }
        }
    }

    /// <summary>
    /// Fills the data's four game-name and start-time slots from a coming-games text: entries
    /// "name~start" joined by "|", of which the first four are used. The start is shown in the
    /// phone's local time as "h:mm tt"; a start without a zone is UTC, and one that does not parse
    /// leaves that slot's time empty. A missing entry empties both of its slots.
    /// </summary>
    /// <param name="localZone">The phone's time zone; the machine's own when omitted.</param>
    public static void SetGameNamesAndTimes(TriviaMessageData data, string? games, TimeZoneInfo? localZone = null)
    {
        localZone ??= TimeZoneInfo.Local;
        games ??= string.Empty;
        Log.Info("SetGameNamesAndTimes");
        Log.Info(games + " +++++++++++++++ setting Game Names and Time");

        string[] entries = games.Split('|');
        for (int i = 0; i < GameSlots; i++)
        {
            if (i >= entries.Length)
            {
                Log.Info("Didn't have enough GameName data, clearing shchedule item #"
                    + (i + 1).ToString(CultureInfo.InvariantCulture));
                data.m_sGameName[i] = string.Empty;
                data.m_sStartTime[i] = string.Empty;
                continue;
            }

            string[] parts = entries[i].Split('~');
            data.m_sStartTime[i] = parts.Length >= 2 ? LocalStartTime(parts[1], localZone) : string.Empty;
            data.m_sGameName[i] = parts[0].ToUpperInvariant();
        }
    }

    /// <summary>
    /// Makes the data share the game data's very name and time arrays, so later changes to the
    /// game data show through.
    /// </summary>
    public static void CopyExistingGameNamesAndTimes(TriviaMessageData data, TriviaControllerData source)
    {
        data.m_sGameName = source.m_sGameName;
        data.m_sStartTime = source.m_sStartTime;
    }

    /// <summary>A start-time text in the zone's local time as "h:mm tt", or empty text when it does not parse.</summary>
    public static string LocalStartTime(string text, TimeZoneInfo localZone)
    {
        if (!DateTime.TryParse(
                text,
                CultureInfo.InvariantCulture,
                DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal,
                out DateTime utc))
        {
            Log.Warn("Could not read the start time of a coming game: \"" + text + "\"");
            return string.Empty;
        }

        DateTime local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), localZone);
        return local.ToString("h:mm tt", CultureInfo.InvariantCulture);
    }
}
