using Vizovudive.TriviaController;

namespace App.Tests.Trivia;

/// <summary>The running controller scene's values, set by each test.</summary>
internal sealed class TestGameContext : ITriviaGameContext
{
    public long LocationID { get; set; } = 1000;

    public int LocationMajorVersionNum { get; set; } = 6;

    public int PlayerID { get; set; } = 17;

    public string PlayerDisplayName { get; set; } = "Quiz Whiz";

    public string CurrentStateName { get; set; } = string.Empty;

    public bool DemoMode { get; set; }

    /// <summary>Game data holding the given questions, named Q1.. with answers A1...</summary>
    public TriviaControllerData DataWithQuestions(int count)
    {
        var data = new TriviaControllerData(this);
        data.ExtractContent(string.Join("|", Enumerable.Range(1, count).Select(i => $"Q{i}~A{i}")));
        return data;
    }
}
