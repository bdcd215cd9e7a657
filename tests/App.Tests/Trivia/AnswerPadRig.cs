using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Settings;
using Vizovudive.TriviaController;
using Vizovudive.UI;

namespace App.Tests.Trivia;

/// <summary>
/// The real game controller scene on a stage, with game data of its own (a 12-question game of the test
/// context), stored settings in a temporary file and a recording link opener.
/// </summary>
internal sealed class AnswerPad : IDisposable
{
    public const string Scene = "triviaDefaultController";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vz-pad-" + Guid.NewGuid().ToString("N"));

    public AnswerPad(Stage stage, int questions = 12)
    {
        Stage = stage;
        Directory.CreateDirectory(_folder);
        Settings = new PrefStore(Path.Combine(_folder, "settings.json"));
        stage.Services.Set(Settings);
        stage.Presentation().UseLinks(Links);
        Assert.True(stage.LoadScene(Scene, additive: true), "the controller scene did not load");
        Root = stage.Find("/DefaultController", includeInactive: true)!;
        View = Root.FindChild("TriviaController")!.GetComponent<TriviaControllerScript>()!;
        Card = Root.FindChild("TriviaController/TriviaControllerHorz")!.GetComponent<TriviaControllerHorzManager>()!;
        Data = Context.DataWithQuestions(questions);
        Data.m_sGameName[0] = "Thursday Night Trivia";
        Data.SetCorrectIndexes(string.Join("|", Enumerable.Range(0, questions).Select(i => i % 4)));
        View.Data = Data;
        Card.Data = Data;
    }

    public Stage Stage { get; }
    public SceneNode Root { get; }
    public TriviaControllerScript View { get; }
    public TriviaControllerHorzManager Card { get; }
    public TestGameContext Context { get; } = new();
    public TriviaControllerData Data { get; }
    public PrefStore Settings { get; }
    public RecordingLinks Links { get; } = new();

    public SceneNode Pad(string path) => Root.FindChild("TriviaController/" + path) ?? throw new InvalidOperationException("no " + path);

    public string Text(string path) => Pad(path).GetComponent<Vizovudive.Engine.Rendering.TextMesh>()!.Text;

    public bool Shown(string path) => Pad(path).ActiveInHierarchy;

    public SceneNode Button(char letter) => Pad("VerticalInGame/ButtonZone/Button" + letter);

    public bool HitArea(char letter) => Button(letter).GetComponent<Vizovudive.Engine.Rendering.BoxCollider>()!.Enabled;

    /// <summary>The correct answer's shown letter for the current round.</summary>
    public char CorrectLetter => (char)('A' + Data.GetCorrectIndex());

    /// <summary>A round's answer window opened as the timeline opens it.</summary>
    public void OpenAnswerWindow(int round)
    {
        Data.m_iRoundNumber = round;
        Data.m_iRoundScore = 0;
        Data.m_fTimeToAnswer = -1;
        Context.CurrentStateName = TriviaControllerScript.AnswerStateName;
        View.SetButtonsUnlock(true);
        View.EnableStateAnswer();
    }

    /// <summary>A press t seconds into the window, as the answer state reports it.</summary>
    public void Press(char letter, float t)
    {
        // The finger's press toggles the button on before the answer state reports it.
        var button = Button(letter).GetComponent<ButtonScript3D>()!;
        if (!button.ToggleState)
            button.ToggleButtonState();
        Data.StorePress(t);
        NotificationCenter.DefaultCenter.PostNotification(Button(letter), "SetButtonClicked");
    }

    /// <summary>The window closes into the result state, as the timeline switches it.</summary>
    public void CloseIntoResult()
    {
        Context.CurrentStateName = TriviaControllerScript.ResultStateName;
        View.DisableStateAnswer();
        View.EnableStateResult();
    }

    public void Dispose()
    {
        foreach (var root in Stage.Roots().ToList())
            root.Remove(atOnce: true);
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Keeps the addresses the app asked the system browser to open.</summary>
internal sealed class RecordingLinks : ILinkOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string address)
    {
        Opened.Add(address);
        return true;
    }
}
