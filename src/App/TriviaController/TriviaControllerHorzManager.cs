using System.Globalization;
using System.Numerics;
using System.Text;
using log4net;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Scenes;
using Vizovudive.Engine.Settings;
using Vizovudive.UI;

namespace Vizovudive.TriviaController;

/// <summary>
/// The landscape report card: one row per question asked so far (1 to 6 in the first column, 7 to 12 in the
/// second) with its points, the total, the player's rank at the venue and the game name; a row opens the
/// question's details, whose buttons look the answer up on a web search page and a video search page.
/// </summary>
public sealed class TriviaControllerHorzManager : NodeComponent
{
    public const string CardPath = "HorizontalInGame/MyReportCard/GameStats";
    public const string DetailsPath = "HorizontalInGame/QuestionDetails";
    public const string RowName = "QuestionButton";
    public const string WebSearchSetting = "WebSearchPage";
    public const string VideoSearchSetting = "VideoSearchPage";

    private static readonly ILog Log = LogManager.GetLogger(typeof(TriviaControllerHorzManager));

    public SceneNode? QuestionStartPos;
    public SceneNode? QuestionRowTwoStartPos;
    public float m_fYDiffBtnQuestions = 56f;
    public Template? QuestionObject;
    public List<TriviaQuestionData> m_lQuestionData = new();
    public int m_iSelectedQuestionIndex = -1;

    /// <summary>Where the web search page lives unless the setting names another (scheme and host).</summary>
    public string m_sWebSearchPage = "https://www.google.com";

    /// <summary>Where the video search page lives unless the setting names another (scheme and host).</summary>
    public string m_sVideoSearchPage = "https://www.youtube.com";

    private TriviaControllerData? _data;

    /// <summary>The game data; the run's one object unless another is given (tests).</summary>
    public TriviaControllerData Data
    {
        get => _data ??= TriviaControllerData.GetInstance();
        set => _data = value;
    }

    private SceneNode? Card => Node.FindChild(CardPath);

    private SceneNode? Details => Node.FindChild(DetailsPath);

    private SceneNode? Rows => Card?.FindChild("Questions");

    /// <summary>Whether the card is shown (this object is switched on while the window is in landscape).</summary>
    public bool IsShown => Node.ActiveSelf;

    protected override void OnCreated()
    {
        foreach (var name in new[] { "GameStarted", "QuestionButtonPressed", "DetailsButtonPressed" })
            NotificationCenter.DefaultCenter.AddObserver(Node, name);
    }

    public void ShowHorzController()
    {
        if (IsShown)
            return;
        Node.SetActive(true);
        m_lQuestionData = Data.m_QuestionData;
        int total = BuildRows();
        TriviaControllerScript.SetText(Card?.FindChild("Total/TextScore"), total.ToString("N0", CultureInfo.CurrentCulture));
        int rank = Data.GetPlayerRanking();
        var textRank = Card?.FindChild("NameRank/TextRank");
        var label = Card?.FindChild("NameRank/TextLocal");
        TriviaControllerScript.Show(textRank, rank != -1);
        TriviaControllerScript.Show(label, rank != -1);
        if (rank != -1)
            TriviaControllerScript.SetText(textRank, GetOrdinal(rank));
        TriviaControllerScript.SetText(Card?.FindChild("TopHeader/TextGameName"), Data.m_sGameName[0] ?? string.Empty);
        TriviaControllerScript.Show(Card, true);
        TriviaControllerScript.Show(Details, false);
    }

    public void HideHorzController()
    {
        Node.SetActive(false);
        DestroyRows();
    }

    public void GameStarted(Notification notification)
    {
        DestroyRows();
        TriviaControllerScript.SetText(Card?.FindChild("Total/TextScore"), "0");
        TriviaControllerScript.SetText(Card?.FindChild("NameRank/TextRank"), GetOrdinal(1));
        TriviaControllerScript.SetText(Card?.FindChild("TopHeader/TextGameName"), Data.m_sGameName[0] ?? string.Empty);
    }

    /// <summary>A row's button: its parent's name ends with the question number.</summary>
    public void QuestionButtonPressed(Notification notification)
    {
        var rowName = notification.sender?.Parent?.Name ?? string.Empty;
        int cut = rowName.LastIndexOf('n');
        if (cut < 0 || !int.TryParse(rowName.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int number)
            || number < 1 || number > m_lQuestionData.Count)
        {
            Log.Warn("QuestionButtonPressed from a row that names no question: " + rowName);
            return;
        }
        m_iSelectedQuestionIndex = number - 1;
        var question = m_lQuestionData[m_iSelectedQuestionIndex];
        TriviaControllerScript.Show(Card, false);
        TriviaControllerScript.Show(Details, true);
        var details = Details;
        var correct = details?.FindChild("PointsEarned/Correct");
        var wrong = details?.FindChild("PointsEarned/InCorrect");
        bool scored = question.m_iScore != 0;
        TriviaControllerScript.Show(correct, scored);
        TriviaControllerScript.Show(wrong, !scored);
        TriviaControllerScript.SetText((scored ? correct : wrong)?.FindChild("TextNumber"), question.m_iScore.ToString(CultureInfo.InvariantCulture));
        SetWithShadow(details?.FindChild("TextQuestionContent"), ParseString(question.m_sQuestion));
        SetWithShadow(details?.FindChild("TextAnswerContent"), ParseString(question.m_sAnswer));
        SetWithShadow(details?.FindChild("TextQuestionNumber"), "QUESTION " + number.ToString(CultureInfo.InvariantCulture) + " DETAILS");
    }

    public void DetailsButtonPressed(Notification notification)
    {
        var question = m_iSelectedQuestionIndex >= 0 && m_iSelectedQuestionIndex < m_lQuestionData.Count
            ? m_lQuestionData[m_iSelectedQuestionIndex]
            : null;
        if (question == null)
            return;
        switch (notification.sender?.Name)
        {
            case "ButtonGoogleInfo":
                if (question.m_bAsked)
                {
                    var address = SearchAddress(Page(WebSearchSetting, m_sWebSearchPage), "/search?q=", question.m_sAnswer);
                    Log.Info("sURL is: " + address);
                    Open(address);
                }
                break;
            case "ButtonYoutubeInfo":
                if (question.m_bAsked)
                    Open(SearchAddress(Page(VideoSearchSetting, m_sVideoSearchPage), "/results?search_query=", question.m_sAnswer));
                break;
            case "ButtonBack":
                DestroyRows();
                m_lQuestionData = Data.m_QuestionData;
                BuildRows();
                TriviaControllerScript.Show(Card, true);
                TriviaControllerScript.Show(Details, false);
                break;
        }
    }

    /// <summary>Upper case, with every span between two back-quotes in lower case; the back-quotes go.</summary>
    public static string ParseString(string? stext)
    {
        if (string.IsNullOrEmpty(stext))
            return string.Empty;
        var pieces = stext.ToUpperInvariant().Split('`');
        var result = new StringBuilder(stext.Length);
        for (int i = 0; i < pieces.Length; i++)
            result.Append(i % 2 == 1 ? pieces[i].ToLowerInvariant() : pieces[i]);
        return result.ToString();
    }

    /// <summary>The rank with its English ordinal suffix: 1st, 2nd, 3rd, 4th, 11th, 12th, 13th, 21st, 112th.</summary>
    public static string GetOrdinal(int iRank)
    {
        int tens = Math.Abs(iRank) / 10 % 10;
        int last = Math.Abs(iRank) % 10;
        string suffix = tens == 1 ? "th" : last switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}", iRank, suffix);
    }

    /// <summary>
    /// The query of an answer: "'" removed, "&amp;" read as "and", blanks as "+", every word percent-encoded as
    /// UTF-8, so nothing in the answer can change the address beyond its query.
    /// </summary>
    public static string SearchQuery(string? answer)
    {
        var text = (answer ?? string.Empty).Replace("'", string.Empty).Replace("&", "and");
        return string.Join("+", text.Split(' ').Select(Uri.EscapeDataString));
    }

    public static string SearchAddress(string page, string path, string? answer) => page.TrimEnd('/') + path + SearchQuery(answer);

    private string Page(string setting, string fallback)
    {
        var stored = Stage.Services.Get<PrefStore>()?.GetString(setting, string.Empty);
        return string.IsNullOrEmpty(stored) ? fallback : stored;
    }

    private void Open(string address)
    {
        if (!DesktopLinkOpener.IsWebAddress(address))
        {
            Log.Warn("Not opening a search page that is not an absolute http or https address");
            return;
        }
        Stage.Services.Get<ILinkOpener>()?.Open(address);
    }

    /// <summary>Builds a row for every asked question; returns the sum of their scores.</summary>
    private int BuildRows()
    {
        var holder = Rows;
        if (holder == null || QuestionObject == null)
            return 0;
        var start = QuestionStartPos?.LocalPosition ?? Vector3.Zero;
        float x = start.X, y = start.Y;
        int total = 0;
        for (int i = 0; i < m_lQuestionData.Count; i++)
        {
            var question = m_lQuestionData[i];
            if (!question.m_bAsked)
                continue;
            int number = i + 1;
            var row = Stage.Instantiate(QuestionObject, holder);
            row.Name = RowName + number.ToString(CultureInfo.InvariantCulture);
            row.LocalPosition = new Vector3(x, y, row.LocalPosition.Z);
            row.GetComponent<TriviaControllerHozQuestionManager>()?.SetUpQuestion(ParseString(question.m_sQuestion), number, question.m_iScore);
            total += question.m_iScore;
            if (number == 6)
            {
                var second = QuestionRowTwoStartPos?.LocalPosition ?? start;
                x = second.X;
                y = second.Y;
            }
            else
            {
                y -= m_fYDiffBtnQuestions;
            }
        }
        return total;
    }

    private void DestroyRows()
    {
        var holder = Rows ?? Node.FindChild(CardPath + "/Questions");
        if (holder == null)
            return;
        for (int n = 1; n <= Math.Max(m_lQuestionData.Count, TriviaControllerData.QuestionsPerGame); n++)
            holder.FindChild(RowName + n.ToString(CultureInfo.InvariantCulture))?.Remove(atOnce: true);
    }

    private static void SetWithShadow(SceneNode? node, string text)
    {
        TriviaControllerScript.SetText(node, text);
        TriviaControllerScript.SetText(node?.FindChild("TextShadow"), text);
    }
}

/// <summary>One row of the report card: the question's number, its text on the row's button and its points.</summary>
public sealed class TriviaControllerHozQuestionManager : NodeComponent
{
    public void SetUpQuestion(string sQuestionText, int iQuestionNumber, int iScoreValue)
    {
        Node.FindChild("ButtonQuestion")?.GetComponent<ButtonScript3D>()?.SetText(sQuestionText, true);
        TriviaControllerScript.SetText(Node.FindChild("TextNumber"), iQuestionNumber.ToString(CultureInfo.InvariantCulture) + ".");
        var correct = Node.FindChild("Correct");
        var wrong = Node.FindChild("InCorrect");
        bool scored = iScoreValue != 0;
        TriviaControllerScript.Show(correct, scored);
        TriviaControllerScript.Show(wrong, !scored);
        TriviaControllerScript.SetText((scored ? correct : wrong)?.FindChild("TextNumber"), iScoreValue.ToString(CultureInfo.InvariantCulture));
    }
}
