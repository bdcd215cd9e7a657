using System.Globalization;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Settings;
using Vizovudive.TriviaController;
using Vizovudive.UI;

namespace Bench.Screens;

/// <summary>The busiest real screens, built on a stage from the app's own resources as a guest meets them.</summary>
internal static class ScreenRig
{
    public const string AnswerPadResult = "AnswerPadResult";
    public const string ReportCard = "ReportCard";

    /// <summary>The venue search's list of 50 venues, built from its slot template (skipped where it is missing).</summary>
    public const string VenueList = "VenueList";

    public const string VenueSlotTemplate = "Prefabs/MenuPrefabs/StateLocationSearch/LocationSlotButton";

    /// <summary>One camera that clears the window and draws nothing: the floor of every drawn frame.</summary>
    public const string Empty = "Empty";

    /// <summary>The window size each screen is measured at.</summary>
    public static (int Width, int Height) SizeOf(string screen) => screen == ReportCard ? (960, 540) : (540, 960);

    public static Vizovudive.Engine.Scenes.ResourceStore Resources() => new(Path.Combine(AppContext.BaseDirectory, "Resources"));

    /// <summary>Builds the screen; <paramref name="frames"/> runs the given number of frames (the host's own step).</summary>
    public static void Build(Stage stage, string screen, Action<int> frames, Action<int, int> resize)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vz-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        stage.Services.Set(new PrefStore(Path.Combine(folder, "settings.json")));
        // What the first scene keeps for the whole run: the touch input and the orientation.
        stage.Instantiate("Prefabs/CrossPlatformUtils");
        stage.CreateNode("OrientationController").AddComponent<OrientationController>();
        switch (screen)
        {
            case AnswerPadResult:
            case ReportCard:
                BuildPad(stage, screen, frames, resize);
                break;
            case VenueList:
                BuildVenueList(stage);
                break;
            case Empty:
                var cam = stage.CreateNode("Camera");
                cam.LocalPosition = new System.Numerics.Vector3(0f, 0f, -100f);
                cam.AddComponent<Vizovudive.Engine.Rendering.Camera>().Clear = Vizovudive.Engine.Rendering.CameraClear.SolidColour;
                break;
            default:
                throw new ArgumentException("unknown screen " + screen, nameof(screen));
        }
        // Past every intro clip and fade, so what is measured is the steady screen.
        frames(240);
    }

    private static void BuildPad(Stage stage, string screen, Action<int> frames, Action<int, int> resize)
    {
        if (!stage.LoadScene("triviaDefaultController", additive: true))
        {
            throw new InvalidOperationException("the controller scene did not load");
        }
        var root = stage.Find("/DefaultController", includeInactive: true)!;
        var view = root.FindChild("TriviaController")!.GetComponent<TriviaControllerScript>()!;
        var card = root.FindChild("TriviaController/TriviaControllerHorz")!.GetComponent<TriviaControllerHorzManager>()!;
        var context = new BenchGameContext();
        var data = new TriviaControllerData(context);
        data.ExtractContent(string.Join("|", Enumerable.Range(1, 12).Select(i => $"Which city hosted the summer games of year {1900 + i * 8}?~City {i}")));
        data.SetCorrectIndexes(string.Join("|", Enumerable.Range(0, 12).Select(i => i % 4)));
        data.m_sGameName[0] = "Thursday Night Trivia";
        data.m_sGameName[1] = "Late Night Music Mix";
        data.m_sStartTime[1] = "9:30 PM";
        view.Data = data;
        card.Data = data;
        frames(2);
        if (screen == AnswerPadResult)
        {
            // A round answered correctly eight seconds in, then the window closes into the result.
            data.m_iRoundNumber = 3;
            data.m_iRoundScore = 0;
            data.m_fTimeToAnswer = -1;
            context.CurrentStateName = TriviaControllerScript.AnswerStateName;
            view.SetButtonsUnlock(true);
            view.EnableStateAnswer();
            frames(2);
            var letter = (char)('A' + data.GetCorrectIndex());
            var button = root.FindChild("TriviaController/VerticalInGame/ButtonZone/Button" + letter)!;
            var script = button.GetComponent<ButtonScript3D>()!;
            if (!script.ToggleState)
            {
                script.ToggleButtonState();
            }
            data.StorePress(8.25f);
            NotificationCenter.DefaultCenter.PostNotification(button, "SetButtonClicked");
            context.CurrentStateName = TriviaControllerScript.ResultStateName;
            view.DisableStateAnswer();
            view.EnableStateResult();
            return;
        }
        for (int q = 0; q < 12; q++)
        {
            data.m_QuestionData[q].m_bAsked = true;
            data.m_QuestionData[q].m_iScore = q % 3 == 1 ? 0 : 1000 - q * 35;
        }
        data.m_sSortedPlayers = "5:9:17:22";
        data.m_iConnectPlayersAtMyLocation = 4;
        view.EnableRotation();
        frames(1);
        var (w, h) = SizeOf(ReportCard);
        resize(w, h);
        frames(3);
        if (!card.IsShown)
        {
            throw new InvalidOperationException("the report card did not show in landscape");
        }
    }

    /// <summary>Whether the app's resources hold the venue slot template (the venue search screens are built).</summary>
    public static bool HasVenueList() => Resources().LoadTemplate(VenueSlotTemplate) != null;

    private static void BuildVenueList(Stage stage)
    {
        var values = stage.Resources.Values;
        float pitch = values?.Get("row.pitch", 112f) ?? 112f;
        var background = Vizovudive.Engine.Rendering.Colour.TryParseHex(values?.Get("colour.background", "#1D3557") ?? "#1D3557", out var c) ? c : Vizovudive.Engine.Rendering.Colour.Black;
        var camNode = stage.CreateNode("ListCamera");
        camNode.LocalPosition = new System.Numerics.Vector3(0f, 0f, -100f);
        var cam = camNode.AddComponent<Vizovudive.Engine.Rendering.Camera>();
        cam.OrthographicSize = 480f;
        cam.Clear = Vizovudive.Engine.Rendering.CameraClear.SolidColour;
        cam.Background = background;
        var list = stage.CreateNode("List");
        var template = stage.Resources.LoadTemplate(VenueSlotTemplate)
            ?? throw new InvalidOperationException("no venue slot template " + VenueSlotTemplate + " in these resources");
        for (int i = 0; i < 50; i++)
        {
            // As the venue search places them: one pitch apart from the top of the list down, most of them below the window.
            var slot = stage.Instantiate(template, list);
            slot.Name = "LocationSlotButton";
            slot.WorldPosition = new System.Numerics.Vector3(0f, 188f - i * pitch, 1f);
            Text(slot, "Details/TextName", $"The Quiz Tavern No. {i + 1}");
            Text(slot, "Details/TextAddress", $"{100 + i * 7} N State St Chicago, IL, 60602");
            Text(slot, "Details/TextDistance", $"{0.3 + i * 0.2:F1}mi".Replace(',', '.'));
            slot.FindChild("Tournament")?.SetActive(i % 4 == 0);
        }
    }

    private static void Text(SceneNode slot, string path, string text)
    {
        var node = slot.FindChild(path);
        if (node?.GetComponent<TextMeshWrapping>() is { } wrapping)
        {
            wrapping.UpdateText(text, false);
        }
        else if (node?.GetComponent<Vizovudive.Engine.Rendering.TextMesh>() is { } mesh)
        {
            mesh.Text = text;
        }
    }

    private sealed class BenchGameContext : ITriviaGameContext
    {
        public long LocationID => 1001;
        public int LocationMajorVersionNum => 6;
        public int PlayerID => 17;
        public string PlayerDisplayName => "Quiz Whiz";
        public string CurrentStateName { get; set; } = string.Empty;
    }
}
