namespace Vizovudive.TriviaController;

/// <summary>One question of the current game and what the player did with it.</summary>
public class TriviaQuestionData
{
    /// <summary>The question text; may carry the report card's back-quote markup.</summary>
    public string m_sQuestion = string.Empty;

    /// <summary>The text of the correct answer.</summary>
    public string m_sAnswer = string.Empty;

    /// <summary>The shown position the player picked, 0 to 3 (A to D); -1 for none.</summary>
    public int m_iSelectedIndex = -1;

    /// <summary>Points earned; 0 when wrong or missed.</summary>
    public int m_iScore;

    /// <summary>
    /// Seconds from the opening of the answer window to the counted press, at most 16;
    /// 0 for a press recorded as wrong, -1 for a question closed as not correct.
    /// </summary>
    public float m_fTimeToAnswer;

    /// <summary>The question has been asked, so the report card lists it.</summary>
    public bool m_bAsked;
}
