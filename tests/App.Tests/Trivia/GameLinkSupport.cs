using System.Collections.Concurrent;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.ClientWrapper;
using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Hosting;
using Vizovudive.TriviaController;
using Vizovudive.UI;

namespace App.Tests.Trivia;

/// <summary>Counts the link's notifications on the bus.</summary>
internal sealed class LinkProbe : NodeComponent
{
    public int Ready;
    public int Refused;
    public int Reconnected;

    public void InitMessageManagerSuccess(Notification n) => Ready++;

    public void ReceiveFailedToConnectToServer(Notification n) => Refused++;

    public void PelluxReconnectSuccessful(Notification n) => Reconnected++;
}

/// <summary>
/// The game link on a headless stage: "PelluxNetworking" with the link, the answer pad's bottom bar with its two
/// clips, and a probe on the bus. Once started, what the game server sends is collected here, and a ping reply
/// is turned into "PlayerPingGameServerResponse" on the engine thread, as the game's receiving half does.
/// </summary>
internal sealed class LinkRig : IDisposable
{
    public const float ClipLength = 0.5f;

    private readonly ConcurrentQueue<PelluxMessage> _incoming = new();
    private bool _listening;

    public LinkRig(int playerId = 42, long venueId = 317, string channel = "trivia", int version = 6)
    {
        NotificationCenter.DefaultCenter.ToString();
        Host = new HeadlessHost();
        Host.DefaultDelta = 0.1f;
        var networking = Stage.CreateNode("PelluxNetworking");
        Link = networking.AddComponent<TriviaPelluxManager>();
        Link.PelluxPlayerID = playerId;
        Link.LocationId = venueId;
        Link.LocationMajorVersionNum = version;
        Link.PlayingChannelSource = () => channel;
        Link.ClientOptions = new PelluxOptions { DisconnectTimeout = 1000 };
        Link.RegistrationTimeout = 3000;

        var pad = Stage.CreateNode("TriviaController");
        var vertical = Stage.CreateNode("VerticalInGame", pad);
        var bar = Stage.CreateNode("BottomBar", vertical);
        Bar = bar.AddComponent<AnimationPlayer>();
        Bar.PlayAutomatically = false;
        Bar.AddClip(Clip("BottomBarIntro"));
        Bar.AddClip(Clip("BottomBarOutro"));

        var probeNode = Stage.CreateNode("Probe");
        Probe = probeNode.AddComponent<LinkProbe>();
        foreach (var name in new[] { "InitMessageManagerSuccess", "ReceiveFailedToConnectToServer", "PelluxReconnectSuccessful" })
            NotificationCenter.DefaultCenter.AddObserver(probeNode, name);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Stage Stage => Host.Stage;
    public TriviaPelluxManager Link { get; }
    public AnimationPlayer Bar { get; }
    public LinkProbe Probe { get; }

    public IReadOnlyList<PelluxMessage> Incoming => _incoming.ToArray();

    public void Start(string serverList) => Link.InitPelluxManager(serverList, Link.PlayerRegistrationName.Split('.')[2]);

    /// <summary>Starts and steps until the link says it is ready; then listens to what the server sends.</summary>
    public void StartAndWaitReady(string serverList)
    {
        Start(serverList);
        Assert.True(Host.StepUntil(() => Probe.Ready > 0, Eventually.Default), "the link did not become ready");
        Listen();
    }

    public void Listen()
    {
        if (_listening) return;
        _listening = true;
        var client = Link.m_PelluxClient!;
        client.OnMessageEvent += (_, m) =>
        {
            if (m.MessageType == "PlayerPingGameServer_Response") PostPingReply();
            _incoming.Enqueue(m);
        };
        client.OnResponseMessageEvent += (_, m) =>
        {
            if (m.MessageType == "PlayerPingGameServer.re") PostPingReply();
            _incoming.Enqueue(m);
        };
    }

    /// <summary>Steps small frames until a message of the type has arrived and its hand-over has run, and returns it.</summary>
    public PelluxMessage NextIncoming(string type, int skip = 0)
    {
        PelluxMessage? found = null;
        Assert.True(Host.StepUntil(() => (found = Incoming.Where(m => m.MessageType == type).Skip(skip).FirstOrDefault()) is not null,
            Eventually.Default, 0.001f), "no " + type + " arrived");
        Host.Step(0.001f);   // runs what the arrival handed to the engine thread
        return found!;
    }

    /// <summary>Steps engine time in frames of <paramref name="frame"/> seconds.</summary>
    public void StepSeconds(double seconds, float frame = 0.1f) => Host.StepSeconds(seconds, frame);

    public void Leave() => NotificationCenter.DefaultCenter.PostNotification(null, "LeaveGame");

    public void Dispose()
    {
        Link.ShutPelluxDown();
        foreach (var root in Stage.Roots().ToList()) root.Remove(atOnce: true);
    }

    private void PostPingReply() =>
        Stage.Post(() => NotificationCenter.DefaultCenter.PostNotification(null, "PlayerPingGameServerResponse"));

    private static AnimationClip Clip(string name) => new()
    {
        Name = name,
        Curves =
        {
            new ClipCurve
            {
                Property = ClipProperty.Position,
                Keys = { new ClipKey(0f, 0f, 0f, 0f), new ClipKey(ClipLength, 0f, 1f, 0f) },
            },
        },
    };
}
