namespace Vizovudive.TriviaController;

/// <summary>The data object that the game notifications carry to the timeline and the answer pad.</summary>
public class TriviaMessageData
{
    /// <summary>Names of the coming games in upper case; empty text in a slot without a game.</summary>
    public string[] m_sGameName = NewSlots();

    /// <summary>The game content: questions joined by "|", each question "~" answer.</summary>
    public string m_sContent = string.Empty;

    public int m_nQuestionNumber;

    /// <summary>Carried for the protocol; nothing sets or reads it.</summary>
    public int m_nQuestionState;

    /// <summary>The correct-answer list as received, positions joined by "|".</summary>
    public string m_nCorrectIndex = string.Empty;

    /// <summary>Local start times ("h:mm tt") of the coming games; empty text in a slot without a game.</summary>
    public string[] m_sStartTime = NewSlots();

    /// <summary>The server's elapsed time of the game event, in seconds.</summary>
    public float m_fElapsedTime;

    public bool m_bBeforeFirstEvent;

    /// <summary>The venue's game day is over.</summary>
    public bool m_bEndOfSchedule;

    internal static string[] NewSlots() => [string.Empty, string.Empty, string.Empty, string.Empty];
}
