using System.Globalization;
using System.Text;
using log4net;

namespace Vizovudive.TriviaController;

/// <summary>
/// The answer pad's game data: the questions of the current game, where each question's correct
/// answer is shown (the answer shuffle), the player's picks, scores and answer times, the answer
/// report for the game server, and the results and rankings the server sends. One object lives
/// for the whole run (<see cref="GetInstance"/>), across every launch of the controller scene.
/// Engine thread only.
/// </summary>
public class TriviaControllerData
{
    /// <summary>Questions in one game; the answer report always has this many entries.</summary>
    public const int QuestionsPerGame = 12;

    /// <summary>
    /// Multiplier that turns a venue id into the shuffle seed. Every phone and every screen of
    /// the service must use this same value, or they show the answers in different places.
    /// </summary>
    public const int ShuffleSeedMultiplier = 1664525;

    /// <summary>Seconds into the answer window at which the buttons lock; the speed score counts down to it.</summary>
    public const float QuestionTimer = 16.5f;

    /// <summary>The longest answer time that is recorded.</summary>
    public const float MaxRecordedAnswerTime = 16f;

    /// <summary>The message type of the answer report.</summary>
    public const string AnswerSubmittedMessageType = "PelluxClientAnswerSubmitted";

    private const string AnswerStateName = "StateAnswer";

    private static readonly ILog Log = LogManager.GetLogger(typeof(TriviaControllerData));
    private static readonly Lazy<TriviaControllerData> Instance = new(() => new TriviaControllerData());

    public int m_iRoundNumber;
    public int m_iRoundScore;
    public float m_fTimeToAnswer = -1;

    /// <summary>Per question, the correct answer's position as the server sent it (-1 when unusable).</summary>
    public List<int> m_iCorrectIndex = [];

    /// <summary>Per question: key = the position where the phone shows the correct answer, value = the server's position.</summary>
    public List<KeyValuePair<int, int>> m_OriginalAnswerIndex = [];

    public string[] m_sGameName = TriviaMessageData.NewSlots();
    public string m_sContent = string.Empty;
    public string[] m_sStartTime = TriviaMessageData.NewSlots();
    public bool m_bBeforeFirstEvent;
    public bool m_bEndOfSchedule;

    public int m_iSelectedOnPause = -1;
    public int m_iRoundOnPause;
    public string m_sBttnNameOnPause = string.Empty;
    public int m_iScoreOnPause;
    public float m_fTimeToAnswerOnPause = -1;
    public int m_iEventOnPause;
    public int m_iIndexOnPause;
    public int m_iCorrectIndexOnPause = -1;

    /// <summary>The last press recorded in the current answer window; -1 for none.</summary>
    public int m_CurrentSelected = -1;

    public List<int> m_AdBreaks = [];
    public List<TriviaQuestionData> m_QuestionData = [];
    public string? m_sDisplayName;

    public int m_iLocationScore = -1;
    public int m_iLocationRank = -1;
    public int m_iNumNationalLocations = -1;
    public int m_iScore = -1;
    public int m_iNationalRank = -1;
    public int m_iNumNationalPlayers = -1;
    public string m_sPlayerOfTheHourInfo = string.Empty;
    public bool m_bFailedToPostGameStats;
    public int m_iEventIndex;

    /// <summary>Player ids of the venue in rank order joined by ":"; empty (or absent) when there is none.</summary>
    public string? m_sSortedPlayers = string.Empty;

    public int m_iConnectPlayersAtMyLocation = 1;

    /// <summary>A fresh game-data object. The application uses <see cref="GetInstance"/>; tests make their own.</summary>
    public TriviaControllerData(ITriviaGameContext? context = null)
    {
        Context = context ?? NoTriviaGameContext.Instance;
    }

    /// <summary>Where the running controller scene's values are read from; the scene wires it at start.</summary>
    public ITriviaGameContext Context { get; set; }

    /// <summary>The one game-data object of the run, made on the first call.</summary>
    public static TriviaControllerData GetInstance() => Instance.Value;

    /// <summary>The speed score of a press t seconds into the answer window, in single precision: (16.5 - t) x 100, truncated, 0 to 1000.</summary>
    public static int SpeedScore(float t)
    {
        float left = QuestionTimer - t;
        float points = left * 100f;
        int score = (int)points;
        return Math.Clamp(score, 0, 1000);
    }

    /// <summary>Replaces the question list from a content text: "question~answer" pieces joined by "|".</summary>
    public void ExtractContent(string? sContent)
    {
        sContent ??= string.Empty;
        m_sContent = sContent;
        string[] pieces = sContent.Split('|');
        Log.Info("_sContent receied: " + sContent + ", # questions: " + pieces.Length.ToString(CultureInfo.InvariantCulture));
        m_QuestionData.Clear();
        Log.Info("-----Extract Questions-----");
        foreach (string piece in pieces)
        {
            if (piece.Length == 0)
            {
                continue;
            }

            if (!TriviaServerTexts.TrySplitQuestion(piece, out string question, out string answer))
            {
                Log.Error("Question and Correct Answer were not formatted correctly. Couldn't extract it!" + piece);
                continue;
            }

            Log.Info("Question: " + question + " = " + answer);
            m_QuestionData.Add(new TriviaQuestionData { m_sQuestion = question, m_sAnswer = answer, m_iScore = 0 });
        }
    }

    /// <summary>
    /// Rebuilds the correct positions and the shuffle from a text of positions joined by "|", then
    /// maps the picks restored on join to shown positions. An empty text clears both lists. A piece
    /// that is not a position 0 to 3 keeps its question's place with the pair (-1, -1): no answer
    /// of that question counts as correct, and the others stay aligned.
    /// </summary>
    public void SetCorrectIndexes(string? CorrectIndexes)
    {
        m_iCorrectIndex.Clear();
        m_OriginalAnswerIndex.Clear();
        if (!string.IsNullOrWhiteSpace(CorrectIndexes))
        {
            foreach (string piece in CorrectIndexes.Split('|'))
            {
                if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int position)
                    && position is >= 0 and <= 3)
                {
                    m_iCorrectIndex.Add(position);
                }
                else
                {
                    Log.Error("Correct answer position is not 0 to 3: \"" + piece + "\" in \"" + CorrectIndexes + "\"");
                    m_iCorrectIndex.Add(-1);
                }
            }
        }

        bool shuffled = Context.LocationMajorVersionNum > 4;
        int seed = ShuffleSeed(Context.LocationID);
        foreach (int correct in m_iCorrectIndex)
        {
            if (correct < 0)
            {
                m_OriginalAnswerIndex.Add(new KeyValuePair<int, int>(-1, -1));
                continue;
            }

            int shown = shuffled ? ShownPosition(seed, correct) : correct;
            m_OriginalAnswerIndex.Add(new KeyValuePair<int, int>(shown, correct));
        }

        UpdatePlayerDataAfterScramble();
    }

    /// <summary>The shuffle seed of a venue: the id times the multiplier, wrapped to 32 bits.</summary>
    public static int ShuffleSeed(long locationId)
    {
        return unchecked((int)(locationId * ShuffleSeedMultiplier));
    }

    /// <summary>Where a question whose correct answer is at the server's position is shown, for a seed.</summary>
    public static int ShownPosition(int seed, int correct)
    {
        // Labels of the four positions: the correct one 0, the others 1 to 3 in order.
        Span<int> labels = stackalloc int[4];
        int next = 1;
        for (int p = 0; p < 4; p++)
        {
            labels[p] = p == correct ? 0 : next++;
        }

        var random = new LegacyRandom(seed);
        for (int p = 0; p < 4; p++)
        {
            int j = random.Next(0, 4);
            (labels[p], labels[j]) = (labels[j], labels[p]);
        }

        return labels.IndexOf(0);
    }

    /// <summary>Maps the picks restored on join, which the server keeps in its own positions, to shown positions.</summary>
    public void UpdatePlayerDataAfterScramble()
    {
        int count = Math.Min(m_QuestionData.Count, m_OriginalAnswerIndex.Count);
        for (int q = 0; q < count; q++)
        {
            TriviaQuestionData question = m_QuestionData[q];
            (int shown, int original) = (m_OriginalAnswerIndex[q].Key, m_OriginalAnswerIndex[q].Value);
            if (question.m_iSelectedIndex == original)
            {
                question.m_iSelectedIndex = shown;
            }
            else if (question.m_iSelectedIndex == shown)
            {
                question.m_iSelectedIndex = shown + 1 >= 4 ? 0 : shown + 1;
            }
        }
    }

    /// <summary>
    /// Restores picks, scores and times from the join reply: entries "pick,score[,ms]" joined by
    /// ":", one per question in order. An empty text restores nothing; an entry that does not read
    /// (or has no question) is skipped with a log, so one bad entry costs only its own question.
    /// </summary>
    public void SetPlayerScoresOnJoin(string? PlayerScores)
    {
        if (string.IsNullOrWhiteSpace(PlayerScores))
        {
            return;
        }

        string[] entries = PlayerScores.Split(':');
        for (int i = 0; i < entries.Length; i++)
        {
            if (i >= m_QuestionData.Count)
            {
                Log.Warn("Join reply has more answers than questions: " + entries.Length.ToString(CultureInfo.InvariantCulture)
                    + " for " + m_QuestionData.Count.ToString(CultureInfo.InvariantCulture));
                break;
            }

            if (!TryReadJoinEntry(entries[i], out int selected, out int score, out float seconds))
            {
                Log.Error("Could not read answer " + (i + 1).ToString(CultureInfo.InvariantCulture)
                    + " of the join reply: \"" + entries[i] + "\"");
                continue;
            }

            TriviaQuestionData question = m_QuestionData[i];
            question.m_iSelectedIndex = selected;
            question.m_iScore = score;
            question.m_fTimeToAnswer = seconds;
        }
    }

    private static bool TryReadJoinEntry(string entry, out int selected, out int score, out float seconds)
    {
        selected = 0;
        score = 0;
        seconds = 0;
        string[] parts = entry.Split(',');
        if (parts.Length is < 2 or > 3
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out selected)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out score))
        {
            return false;
        }

        // Without a time the entry stands for -1 ms.
        double milliseconds = -1;
        if (parts.Length == 3
            && !double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out milliseconds))
        {
            return false;
        }

        seconds = (float)(Math.Round(milliseconds, MidpointRounding.AwayFromZero) / 1000.0);
        return true;
    }

    /// <summary>The shown position of the current question's correct answer, or -1 outside the game's questions.</summary>
    public int GetCorrectIndex()
    {
        int index = m_iRoundNumber - 1;
        if (index < 0 || index >= m_QuestionData.Count || index >= m_OriginalAnswerIndex.Count)
        {
            Log.Info("QuestionNum = " + m_iRoundNumber.ToString(CultureInfo.InvariantCulture));
            return -1;
        }

        return m_OriginalAnswerIndex[index].Key;
    }

    /// <summary>
    /// Stores the speed score and answer time of a press t seconds into the answer window, before
    /// <see cref="CheckForCorrect"/> decides whether it is recorded.
    /// </summary>
    public void StorePress(float t)
    {
        m_iRoundScore = SpeedScore(t);
        m_fTimeToAnswer = t;
    }

    /// <summary>
    /// The correct-pick rule: a press is recorded when it picks the correct answer, or when it
    /// replaces a recorded correct pick (then it counts as wrong). Returns whether it was recorded,
    /// which is when the answer report is to be sent.
    /// </summary>
    public bool CheckForCorrect(int iSelected)
    {
        if (!IsInGame(m_iRoundNumber - 1))
        {
            return false;
        }

        int correct = GetCorrectIndex();
        if (iSelected != correct && correct != m_CurrentSelected)
        {
            return false;
        }

        m_CurrentSelected = iSelected;
        RecordScore(iSelected, iSelected != correct);
        return true;
    }

    /// <summary>Writes the current press (round score and answer time) into the current question.</summary>
    public void RecordScore(int iSelected, bool bIsWrong)
    {
        if (m_fTimeToAnswer > MaxRecordedAnswerTime)
        {
            m_fTimeToAnswer = MaxRecordedAnswerTime;
        }

        int index = m_iRoundNumber - 1;
        if (!IsInGame(index))
        {
            return;
        }

        TriviaQuestionData question = m_QuestionData[index];
        question.m_iScore = m_iRoundScore;
        question.m_fTimeToAnswer = m_fTimeToAnswer;
        if (bIsWrong)
        {
            question.m_iScore = 0;
            question.m_fTimeToAnswer = 0;
        }

        question.m_iSelectedIndex = iSelected;
    }

    /// <summary>
    /// The answer report: 12 entries joined by ":", each "reported,score,shown pick,milliseconds",
    /// where the reported answer is the pick in the server's positions, or "-1,0" for a question
    /// this phone does not have.
    /// </summary>
    public string PlayerQuestionResultsForSubmitting
    {
        get
        {
            var report = new StringBuilder();
            for (int q = 0; q < QuestionsPerGame; q++)
            {
                if (q > 0)
                {
                    report.Append(':');
                }

                if (q >= m_QuestionData.Count)
                {
                    Log.Warn("We didn't have 12 PlayerQuestionResults in our list, defaulting");
                    report.Append("-1,0");
                    continue;
                }

                TriviaQuestionData question = m_QuestionData[q];
                int selected = question.m_iSelectedIndex;
                int reported = selected;
                if (q < m_OriginalAnswerIndex.Count)
                {
                    (int shown, int original) = (m_OriginalAnswerIndex[q].Key, m_OriginalAnswerIndex[q].Value);
                    if (selected == shown)
                    {
                        reported = original;
                    }
                    else if (selected == original)
                    {
                        reported = selected + 1 >= 4 ? 0 : selected + 1;
                    }
                }

                long milliseconds = (long)Math.Round(question.m_fTimeToAnswer * 1000.0, MidpointRounding.AwayFromZero);
                report.Append(CultureInfo.InvariantCulture, $"{reported},{question.m_iScore},{selected},{milliseconds}");
            }

            string text = report.ToString();
            Log.Info(text);
            return text;
        }
    }

    /// <summary>
    /// The keys and values, in order, of the answer report message to the game server: the
    /// display name as the init record gave it, the player id, the report and the event index
    /// (the current one unless given, as after a pause).
    /// </summary>
    public object[] AnswerSubmittedStateData(int? eventIndex = null)
    {
        return
        [
            "PlayerName", Context.PlayerDisplayName,
            "PlayerId", Context.PlayerID,
            "PlayerAnswers", PlayerQuestionResultsForSubmitting,
            "EventIndex", eventIndex ?? m_iEventIndex,
        ];
    }

    public void IncrementRound() => m_iRoundNumber++;

    public bool CheckRound(int iRound) => m_iRoundNumber == iRound;

    public void SetRound(int iRound) => m_iRoundNumber = iRound;

    /// <summary>Marks the questions up to the current round as asked; the current one only once its answer window is over.</summary>
    public void UpdateQuestionsAsked()
    {
        bool answering = Context.CurrentStateName == AnswerStateName;
        int last = Math.Min(m_iRoundNumber, m_QuestionData.Count);
        for (int i = 0; i < last; i++)
        {
            if (answering && i == m_iRoundNumber - 1)
            {
                continue;
            }

            m_QuestionData[i].m_bAsked = true;
        }
    }

    /// <summary>Marks the first iRoundNumber questions as asked.</summary>
    public void SetQuestionsAnswered(int iRoundNumber)
    {
        int last = Math.Min(iRoundNumber, m_QuestionData.Count);
        for (int i = 0; i < last; i++)
        {
            m_QuestionData[i].m_bAsked = true;
        }
    }

    public void ResetQuestionsAsked()
    {
        Log.Info("Got ResetQuestionsAsked");
        foreach (TriviaQuestionData question in m_QuestionData)
        {
            question.m_bAsked = false;
        }
    }

    /// <summary>The index of the last asked question, -1 when none has been asked.</summary>
    public int GetLastAskedQuestion()
    {
        return m_QuestionData.FindLastIndex(q => q.m_bAsked);
    }

    /// <summary>The player's display name in upper case.</summary>
    public string GetDisplayName() => Context.PlayerDisplayName.ToUpperInvariant();

    /// <summary>
    /// The player's rank at the venue from the sorted player list: 1 when there is no list; the
    /// player count known before the call when the list does not hold the player. The count is
    /// updated to the list's length on the way.
    /// </summary>
    public int GetPlayerRanking()
    {
        if (string.IsNullOrEmpty(m_sSortedPlayers))
        {
            return 1;
        }

        int fallback = m_iConnectPlayersAtMyLocation;
        string[] ids = m_sSortedPlayers.Split(':');
        if (ids.Length != m_iConnectPlayersAtMyLocation)
        {
            m_iConnectPlayersAtMyLocation = ids.Length;
        }

        int playerId = Context.PlayerID;
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i].Length > 0
                && int.TryParse(ids[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
                && id == playerId)
            {
                return i + 1;
            }
        }

        return fallback;
    }

    /// <summary>Keeps the current pick for a pause; does nothing without a button name.</summary>
    public void SaveButtonState(int Selected, string? Name, int CurrQuestion)
    {
        if (string.IsNullOrEmpty(Name))
        {
            return;
        }

        m_sBttnNameOnPause = Name;
        m_iScoreOnPause = m_iRoundScore;
        m_fTimeToAnswerOnPause = m_fTimeToAnswer;
        m_iEventOnPause = m_iEventIndex;
        m_iIndexOnPause = CurrQuestion;
        m_iSelectedOnPause = Selected;
        m_iRoundOnPause = m_iRoundNumber;
        int index = CurrQuestion - 1;
        m_iCorrectIndexOnPause = index >= 0 && index < m_OriginalAnswerIndex.Count ? m_OriginalAnswerIndex[index].Key : -1;
    }

    public void ClearButtonState()
    {
        m_iScoreOnPause = 0;
        m_fTimeToAnswerOnPause = -1;
        m_iEventOnPause = 0;
        m_iIndexOnPause = 0;
        m_iSelectedOnPause = -1;
        m_iRoundOnPause = 0;
        m_sBttnNameOnPause = string.Empty;
        m_iCorrectIndexOnPause = -1;
    }

    /// <summary>Writes the pick kept over a pause back into the questions.</summary>
    public void RecordScoreOnPause()
    {
        if (m_iCorrectIndexOnPause != m_iSelectedOnPause)
        {
            m_iScoreOnPause = 0;
            m_fTimeToAnswerOnPause = -1;
        }

        if (IsInGame(m_iRoundOnPause - 1) && IsInGame(m_iRoundNumber - 1))
        {
            m_QuestionData[m_iRoundOnPause - 1].m_iScore = m_iScoreOnPause;
            m_QuestionData[m_iRoundOnPause - 1].m_fTimeToAnswer = m_fTimeToAnswerOnPause;
            m_QuestionData[m_iRoundNumber - 1].m_iSelectedIndex = m_iSelectedOnPause;
        }

        UpdateQuestionsAsked();
    }

    /// <summary>Whether an ad break falls after the current round.</summary>
    public bool IsAddBreak() => m_AdBreaks.Contains(m_iRoundNumber);

    /// <summary>Whether the current round is the last ad break; false without ad breaks.</summary>
    public bool IsEndOfGame() => m_AdBreaks.Count > 0 && m_AdBreaks[^1] == m_iRoundNumber;

    /// <summary>
    /// Turns an "h:mm tt"-like text into a time of today in the "t" form of en-US, as the
    /// current hour with the text's minutes (2 hours on with bAddHour), or, for minutes "00", the
    /// next full hour (1 more with bAddHour). Any other form is returned unchanged.
    /// </summary>
    public string ConvertTimeStringToLocalTimeZone(string _sTimeIn, bool bAddHour)
    {
        return ConvertTimeStringToLocalTimeZone(_sTimeIn, bAddHour, DateTime.Now);
    }

    internal string ConvertTimeStringToLocalTimeZone(string _sTimeIn, bool bAddHour, DateTime localNow)
    {
        Log.Info("ConvertTimeStringToLocalTimeZone() _sTimeIn: " + _sTimeIn);
        string[] pieces = _sTimeIn.Split(':', ' ');
        if (pieces.Length != 3)
        {
            Log.Error("Data was not formattable (1)... returning param passed in.");
            return _sTimeIn;
        }

        DateTime result;
        if (pieces[1] != "00")
        {
            Log.Info("Case 1");
            if (!int.TryParse(pieces[1], NumberStyles.None, CultureInfo.InvariantCulture, out int minutes) || minutes > 59)
            {
                Log.Error("Data was not formattable (1)... returning param passed in.");
                return _sTimeIn;
            }

            result = localNow.Date.AddHours(localNow.Hour).AddMinutes(minutes);
            if (bAddHour)
            {
                result = result.AddHours(2);
            }
        }
        else
        {
            Log.Info("Case 2");
            result = localNow.Date.AddHours(localNow.AddHours(1).Hour);
            if (bAddHour)
            {
                result = result.AddHours(1);
            }
        }

        // Newer culture data puts a narrow no-break space before AM/PM; our fonts know the plain one.
        string text = result.ToString("t", CultureInfo.GetCultureInfo("en-US")).Replace('\u202F', ' ');
        Log.Info(text);
        Log.Info("ConvertTimeStringToLocalTimeZone() sTimeStringOut: " + text);
        return text;
    }

    private bool IsInGame(int questionIndex) => questionIndex >= 0 && questionIndex < m_QuestionData.Count;
}
