using System.Globalization;
using App.Tests.Support;
using Quelt.Pellux.Client.Core;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Hosting;
using Vizovudive.TriviaController;
using Vizovudive.UI;

namespace App.Tests.Trivia;

/// <summary>One notification as the game side's observers see it.</summary>
internal sealed record Seen(string Name, object? Data, int Frame, int ThreadId);

/// <summary>Records the game notifications posted by senders on its own stage.</summary>
internal sealed class GameNotifications : NodeComponent
{
    public static readonly string[] Names =
    [
        "StartJoinServerTimeout", "GameJoinedSuccessfully", "GameStarted", "PlayersShowAnswers", "EndOfGameMessage",
        "UnlockAndroidBack", "ServerSentRemoveFromGame", "PlayerPingGameServerResponse",
    ];

    public readonly List<Seen> All = new();

    public IEnumerable<string> NamesSeen => All.Select(s => s.Name);

    public TriviaMessageData? Last(string name) => All.LastOrDefault(s => s.Name == name)?.Data as TriviaMessageData;

    private void Keep(Notification n)
    {
        if (n.sender is null || n.sender.Stage != Stage) return;
        All.Add(new Seen(n.name, n.data, (int)Clock.FrameCount, Environment.CurrentManagedThreadId));
    }

    public void StartJoinServerTimeout(Notification n) => Keep(n);
    public void GameJoinedSuccessfully(Notification n) => Keep(n);
    public void GameStarted(Notification n) => Keep(n);
    public void PlayersShowAnswers(Notification n) => Keep(n);
    public void EndOfGameMessage(Notification n) => Keep(n);
    public void UnlockAndroidBack(Notification n) => Keep(n);
    public void ServerSentRemoveFromGame(Notification n) => Keep(n);
    public void PlayerPingGameServerResponse(Notification n) => Keep(n);
}

/// <summary>
/// What the game controller does once the link is ready: sends the join request with the record's values
/// (only while <see cref="Enabled"/>; a test may hold it back and join later with <see cref="Join"/>).
/// </summary>
internal sealed class JoinRequester : NodeComponent
{
    public ControllerInitData Init = new();
    public bool AutoJoin = true;

    public void InitMessageManagerSuccess(Notification n)
    {
        if (AutoJoin) Join();
    }

    public void Join() => Node.GetComponent<TriviaPelluxManager>()!.SendPelluxMessageToGameServer("PlayerConnectToGameServer", new object[]
    {
        "Name", Init.PlayerDisplayName, "PlayerId", Init.PlayerID, "LocationId", Init.LocationID, "Platform", "ios",
        "ProductVersionMajor", Init.LocationMajorVersionNum, "DemoMode", Init.DemoMode, "LocationName", Init.LocationName,
        "CityName", Init.LocationCityState, "IsTournamentEntry", Init.IsTournamentGame,
    }, false);
}

/// <summary>
/// The game side on a headless stage against a local router and game server: "PelluxNetworking" with the link and
/// the real dispatch (its own game data), the chalkboard ads from their template, and the notifications recorded.
/// </summary>
internal sealed class DispatchRig : IDisposable
{
    public const int PlayerId = 42;
    public const int VenueId = 317;
    public static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("Five behind", TimeSpan.FromHours(-5), "Five behind", "Five behind");

    public DispatchRig(VenueScope venue, bool autoJoin = true, bool start = true)
    {
        Venue = venue;
        NotificationCenter.DefaultCenter.ToString();
        Host = new HeadlessHost(AppResources.Store()) { DefaultDelta = 0.05f };
        var root = Stage.CreateNode("DefaultController");
        var networking = Stage.CreateNode("PelluxNetworking", root);
        Link = networking.AddComponent<TriviaPelluxManager>();
        Link.ClientOptions = new PelluxOptions { DisconnectTimeout = 1000 };
        Link.RegistrationTimeout = 3000;
        Data = new TriviaControllerData(new TestGameContext { LocationID = VenueId, PlayerID = PlayerId });
        Dispatch = networking.AddComponent<TriviaNetworkMessageManager>();
        Dispatch.GameData = Data;
        Dispatch.LocalZone = Zone;
        Joiner = networking.AddComponent<JoinRequester>();
        Joiner.AutoJoin = autoJoin;
        NotificationCenter.DefaultCenter.AddObserver(networking, "InitMessageManagerSuccess");
        Ads = Stage.Instantiate("Prefabs/Trivia/ChalkboardAds", root)!.GetComponent<ChalkboardAdManager>()!;

        var probe = Stage.CreateNode("Probe");
        Seen = probe.AddComponent<GameNotifications>();
        foreach (var name in GameNotifications.Names)
            NotificationCenter.DefaultCenter.AddObserver(probe, name);

        var fields = new[]
        {
            VenueId.ToString(CultureInfo.InvariantCulture), "The Quiz Tavern", "6", "False", "1 Main St", "Chicago, IL", "content",
            PlayerId.ToString(CultureInfo.InvariantCulture), "Quiz Whiz", venue.ServerList, "False", "", "trivia", "False",
        };
        Assert.True(Joiner.Init.Read(string.Join("|", fields)).Succeeded);
        Host.Step();
        if (start) Start();
    }

    public VenueScope Venue { get; }
    public HeadlessHost Host { get; }
    public Stage Stage => Host.Stage;
    public TriviaPelluxManager Link { get; }
    public TriviaNetworkMessageManager Dispatch { get; }
    public JoinRequester Joiner { get; }
    public TriviaControllerData Data { get; }
    public ChalkboardAdManager Ads { get; }
    public GameNotifications Seen { get; }

    public string PlayerName => "tv.player." + PlayerId + ".trivia6";

    /// <summary>Starts the game side as the controller does and waits until the link has its names.</summary>
    public void Start()
    {
        Dispatch.InitMessageManager(Joiner.Init);
        Assert.True(Host.StepUntil(() => Link.Connected && Stage.PendingPostCount == 0, Eventually.Default), "the link did not connect");
        Host.Step();
    }

    /// <summary>Starts and steps until the join reply has been handled.</summary>
    public void StartAndJoin()
    {
        Start();
        StepUntilSeen("GameJoinedSuccessfully");
    }

    public void StepUntilSeen(string name, int count = 1) =>
        Assert.True(Host.StepUntil(() => Seen.All.Count(s => s.Name == name) >= count, Eventually.Default), "no " + name + " was posted");

    /// <summary>Waits, without stepping, until an event of the name waits in the queue.</summary>
    public TriviaNetworkMessageManager.TriviaPelluxEvent Queued(string name)
    {
        TriviaNetworkMessageManager.TriviaPelluxEvent? found = null;
        Eventually.Holds(() => (found = Dispatch.Queued().FirstOrDefault(e => e.m_sEventName == name)) is not null, name + " in the queue");
        return found!;
    }

    /// <summary>Sends a message from the game server to the player's own name.</summary>
    public void FromServer(LocalVenue.Game.GameEnvelope message) => Assert.True(Venue.Server.SendTo(PlayerName, message), "the player's name is not held");

    public void Dispose()
    {
        Dispatch.DestroyPellux();
        foreach (var root in Stage.Roots().ToList()) root.Remove(atOnce: true);
    }
}
