using System.Globalization;
using App.Tests.Support;
using LocalVenue.Game;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.ClientWrapper;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Settings;
using Vizovudive.TriviaController;
using Vizovudive.UI;

namespace App.Tests.Trivia;

/// <summary>What the menu side hears from the game controller, recorded on the small menu root.</summary>
internal sealed class MenuSideRecorder : NodeComponent
{
    public static readonly string[] Names =
    [
        "StartJoinServerTimeout", "StopJoinServerTimeout", "ReceiveFailedToConnectToServer", "SetInGameSocialMediaButtons",
        "EnableAndroidBackButton",
    ];

    public readonly List<string> Heard = new();

    private void Keep(Notification n)
    {
        if (n.sender is null || n.sender.Stage == Stage) Heard.Add(n.name);
    }

    public void StartJoinServerTimeout(Notification n) => Keep(n);
    public void StopJoinServerTimeout(Notification n) => Keep(n);
    public void ReceiveFailedToConnectToServer(Notification n) => Keep(n);
    public void SetInGameSocialMediaButtons(Notification n) => Keep(n);
    public void EnableAndroidBackButton(Notification n) => Keep(n);
}

/// <summary>
/// The real game controller scene loaded additively beside a small menu root on a headless stage, started the way the
/// playing-game screen starts it ("ReceiveInitData" with a start record), against a local router and game server whose
/// clock moves with the stage's frames.
/// </summary>
internal sealed class ControllerRig : IDisposable
{
    public const int PlayerId = 42;
    public const int VenueId = 317;
    public const string PlayerName = "Quiz Whiz";

    private static readonly HashSet<string> GameMessages =
    [
        "GameJoinedSuccessfully", "GameStarted", "PlayersShowAnswers", "EndOfGame", "EndOfGameSchedule",
        "NetworkReceivePlayerRankings", "NetworkReceivePlayerAndLocationNationalData",
    ];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vz-ctl-" + Guid.NewGuid().ToString("N"));
    private int _received;
    private int _sentBase;
    private PelluxClient? _counted;

    public ControllerRig(VenueScope venue, Action<PrefStore>? settings = null, bool phoneTimingsOfServer = true)
    {
        Venue = venue;
        Directory.CreateDirectory(_folder);
        Host = new HeadlessHost(AppResources.Store()) { DefaultDelta = 0f };
        Settings = new PrefStore(Path.Combine(_folder, "settings.json"));
        Stage.Services.Set(Settings);
        if (phoneTimingsOfServer)
        {
            // What LocalVenue writes into the app's settings for the timings it plays.
            foreach (var (key, value) in PhoneTimings.From(venue.Server.Timings).Settings())
                Settings.SetString(key, value);
        }
        settings?.Invoke(Settings);

        Menu = Stage.CreateNode("MenuStateHolder");
        Stage.Instantiate("Prefabs/CrossPlatformUtils", Menu);
        Menu.AddComponent<OrientationController>();
        Recorder = Menu.AddComponent<MenuSideRecorder>();
        foreach (var name in MenuSideRecorder.Names)
            NotificationCenter.DefaultCenter.AddObserver(Menu, name);
        Load();
    }

    public VenueScope Venue { get; }
    public HeadlessHost Host { get; }
    public Stage Stage => Host.Stage;
    public PrefStore Settings { get; }
    public SceneNode Menu { get; }
    public MenuSideRecorder Recorder { get; }
    public SceneNode Root { get; private set; } = null!;
    public TriviaGameController Controller { get; private set; } = null!;
    public TriviaStateManager Timeline { get; private set; } = null!;
    public TriviaPelluxManager Link { get; private set; } = null!;
    public TriviaControllerData Data { get; private set; } = null!;

    public string CurrentState => Timeline.CurrentStateName;

    /// <summary>Each state the timeline showed while <see cref="Advance"/> ran, in order.</summary>
    public List<string> StatesSeen { get; } = new();

    /// <summary>The shown letter of the current question's correct answer.</summary>
    public char CorrectLetter => (char)('A' + Data.GetCorrectIndex());

    /// <summary>Loads the controller scene (again), with game data of its own.</summary>
    public void Load(TriviaControllerData? data = null)
    {
        Assert.True(Stage.LoadScene(AnswerPad.Scene, additive: true), "the controller scene did not load");
        Host.Step();
        Root = Stage.Find("/DefaultController", includeInactive: true)!;
        Controller = Root.FindChild("StateManager")!.GetComponent<TriviaGameController>()!;
        Timeline = Controller.GetComponent<TriviaStateManager>()!;
        Link = Root.FindChild("PelluxNetworking")!.GetComponent<TriviaPelluxManager>()!;
        Link.ClientOptions = new PelluxOptions { DisconnectTimeout = 1000 };
        Link.RegistrationTimeout = 3000;
        Data = data ?? new TriviaControllerData();
        Controller.GameData = Data;
        _counted = null;
        _received = 0;
    }

    public static string Record(VenueScope venue, int major = 6, string? players = null) => string.Join("|",
        VenueId.ToString(CultureInfo.InvariantCulture), "The Quiz Tavern", major.ToString(CultureInfo.InvariantCulture), "False",
        "1 Main St", "Chicago, IL", "http://content.invalid", (players ?? PlayerId.ToString(CultureInfo.InvariantCulture)), PlayerName,
        venue.ServerList, "False", "", "trivia", "False");

    /// <summary>Posts the start record as the playing-game screen does.</summary>
    public void Launch(string? record = null)
    {
        NotificationCenter.DefaultCenter.PostNotification(Menu, "ReceiveInitData", record ?? Record(Venue));
        Host.Step();
    }

    /// <summary>Launches and waits (frames without time) until the join reply has placed the timeline.</summary>
    public void LaunchAndJoin(string? record = null)
    {
        Launch(record);
        Assert.True(Host.StepUntil(() => Timeline.m_bGotGameJoinedSuccess, Eventually.Default), "the join reply was not handled");
        CountReceived();
    }

    /// <summary>
    /// Moves the server's clock and the stage's frames together in steps of <paramref name="dt"/>, waiting after each step
    /// until the phone has every game message the server sent meanwhile, so the two clocks never drift apart.
    /// </summary>
    public void Advance(double seconds, float dt = 0.1f, Func<bool>? until = null)
    {
        int steps = (int)Math.Round(seconds / dt);
        for (int i = 0; i < steps; i++)
        {
            // The phone's frame first, then the server's moments of the same instant, handed over without time.
            Host.Step(dt);
            Venue.Advance(dt);
            WaitForSent();
            if (StatesSeen.Count == 0 || StatesSeen[^1] != CurrentState)
                StatesSeen.Add(CurrentState);
            if (until?.Invoke() == true)
                return;
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="seconds"/> of game time.</summary>
    public void AdvanceUntil(Func<bool> condition, double seconds, string what, float dt = 0.1f)
    {
        if (condition()) return;
        Advance(seconds, dt, condition);
        Assert.True(condition(), what + " did not happen within " + seconds + " s (timeline at " + CurrentState + ")");
    }

    private void CountReceived()
    {
        var client = Link.m_PelluxClient;
        if (client is null || ReferenceEquals(client, _counted)) return;
        client.OnMessageEvent += (_, m) =>
        {
            if (m.MessageType is { } type && GameMessages.Contains(type)) Interlocked.Increment(ref _received);
        };
        _counted = client;
        // The join reply came before this counter.
        _received = 1;
        _sentBase = SentToPhone;
    }

    private int SentToPhone => Venue.Server.Sent.Count(s => GameMessages.Contains(s.Type) && s.Destination.Length > 0 && IsOurs(s));

    private bool IsOurs(SentGameMessage s) =>
        s.Destination == Venue.Server.Options.AllPlayersName || s.Destination == Venue.Server.Options.VenuePlayersName(VenueId)
        || s.Destination == Venue.Server.Options.PlayerName(PlayerId);

    private void WaitForSent()
    {
        if (_counted is null) return;
        int expected = SentToPhone - _sentBase + 1;
        // The dispatch's own handler runs before the counter's, so a counted message already waits in the queue.
        Eventually.Holds(() => Volatile.Read(ref _received) >= expected, "the phone to receive " + expected + " game messages");
        Host.Step(0f);
    }

    public SceneNode Button(char letter) => Root.FindChild("TriviaController/VerticalInGame/ButtonZone/Button" + letter)!;

    /// <summary>Taps an answer button with the mouse, as the guest's finger, in frames that take no game time.</summary>
    public void Tap(char letter) => Assert.True(Host.TapNode(Button(letter)), "no camera draws Button" + letter);

    public void Leave()
    {
        NotificationCenter.DefaultCenter.PostNotification(Menu, "LeaveGame");
        Root.Remove(atOnce: true);
        Host.Step();
    }

    public void Dispose()
    {
        foreach (var root in Stage.Roots().ToList()) root.Remove(atOnce: true);
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
