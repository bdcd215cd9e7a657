/*
 * Runs the menu root on a headless stage against the venue server and router of a VenueScope, and
 * checks how the link registers its name, delivers venue messages and is taken down. MenuLinkRig
 * builds the root and starts the link; MenuLinkProbe records the notifications that come out. A
 * message travels in two stages: it is first queued without a frame being run, and the next host
 * step turns it into a notification. The link must be ready before a message is sent, and
 * destroyed before it can be started again.
 */
using App.Tests.Trivia;
using LocalVenue.Game;
using Quelt.Pellux.Client.Core;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Hosting;
using Vizovudive.UI;

namespace App.Tests.AppMenu;

/// <summary>Records the menu link's notifications from senders on its own stage.</summary>
internal sealed class MenuLinkProbe : NodeComponent
{
    /// <summary>
    /// The probe has a method of the same name for each entry, to which the notification is
    /// delivered, so a new name here needs its method too.
    /// </summary>
    public static readonly string[] Names =
    [
        "ChalkboardAdCreateSuccess", "ReceivedSwitchLocalPlaySuccess", "ReceivedSwitchNationalPlaySuccess", "RecievedLocationQuery",
        "RemovePlayersFromLocSuccess", "ReceiveFailedToConnectToServer", "InitMenuMessageManagerSuccess",
    ];

    public readonly List<(string Name, string? Sender, object? Data)> Seen = new();

    private void Keep(Notification n)
    {
        // The notification centre serves the whole process, so a sender on another stage belongs
        // to another rig and is left out. A post without a sender cannot be traced to a stage and
        // is dropped, except the ready notice, which StartAndWaitReady counts.
        if (n.sender is { } s && s.Stage != Stage) return;
        if (n.sender is null && n.name != "InitMenuMessageManagerSuccess") return;
        Seen.Add((n.name, n.sender?.Name, n.data));
    }

    public int Count(string name) => Seen.Count(s => s.Name == name);

    public void ChalkboardAdCreateSuccess(Notification n) => Keep(n);
    public void ReceivedSwitchLocalPlaySuccess(Notification n) => Keep(n);
    public void ReceivedSwitchNationalPlaySuccess(Notification n) => Keep(n);
    public void RecievedLocationQuery(Notification n) => Keep(n);
    public void RemovePlayersFromLocSuccess(Notification n) => Keep(n);
    public void ReceiveFailedToConnectToServer(Notification n) => Keep(n);
    public void InitMenuMessageManagerSuccess(Notification n) => Keep(n);
}

/// <summary>The menu root with the session hub's venue, player and router list, the venue link and a probe.</summary>
internal sealed class MenuLinkRig : IDisposable
{
    /// <summary>
    /// The default venue 317 and player 42 are the ones FromVenue writes to; a rig with another
    /// venue id cannot use that method.
    /// </summary>
    public MenuLinkRig(VenueScope venue, string venueId = "317", bool localDevelopment = false)
    {
        Venue = venue;
        NotificationCenter.DefaultCenter.ToString();
        Host = new HeadlessHost { DefaultDelta = 0.05f };
        var root = Host.Stage.CreateNode("MenuStateHolder");
        Menu = root.AddComponent<MenuManager>();
        Menu.PelluxPlayerID = 42;
        Menu.SelectedLocation = new MenuManager.LocationDetails { m_sLocationID = venueId, m_sName = "The Quiz Tavern" };
        Menu.PelluxTVServer = venue.ServerList;
        Menu.LocalDevelopment = localDevelopment;
        Menu.LocalDevelopmentName = "dev";
        Link = root.AddComponent<MenuPelluxManager>();
        Link.ClientOptions = new PelluxOptions { DisconnectTimeout = 1000 };
        Link.RegistrationTimeout = 3000;
        Messages = root.AddComponent<MenuNetworkMessageManager>();
        var probeNode = Host.Stage.CreateNode("Probe");
        Probe = probeNode.AddComponent<MenuLinkProbe>();
        foreach (var name in MenuLinkProbe.Names)
            NotificationCenter.DefaultCenter.AddObserver(probeNode, name);
        // One frame lets the new components start before a test uses them.
        Host.Step();
    }

    public VenueScope Venue { get; }
    public HeadlessHost Host { get; }
    public MenuManager Menu { get; }
    public MenuPelluxManager Link { get; }
    public MenuNetworkMessageManager Messages { get; }
    public MenuLinkProbe Probe { get; }

    /// <summary>Starts the link as a venue screen does and steps until it says it is ready.</summary>
    public void StartAndWaitReady()
    {
        // The count is taken first because a rig can be started twice, and the earlier notice must
        // not pass for the new one.
        var before = Probe.Count("InitMenuMessageManagerSuccess");
        Messages.InitMessageManager();
        Assert.True(Host.StepUntil(() => Probe.Count("InitMenuMessageManagerSuccess") > before, Eventually.Default), "the menu link did not become ready");
    }

    /// <summary>Sends a message from the venue to the player's menu link and waits until it is queued.</summary>
    public void FromVenue(string type, string? query = null)
    {
        Assert.True(Venue.Server.SendMenuLinkMessage(317, 42, type, query), "nobody holds the menu link's name");
        // Waits without stepping the host, so the message is still in the queue when this returns
        // and the test decides when it is handled.
        Eventually.Holds(() => Messages.Queued().Any(e => e.m_sEventName == type), type + " in the queue");
    }

    public void Dispose()
    {
        // The link is closed while its components still exist. The roots are copied to a list
        // because removing them changes the collection.
        Messages.DestroyPellux();
        foreach (var root in Host.Stage.Roots().ToList()) root.Remove(atOnce: true);
    }
}

[Collection("ProcessWideBus")]
public sealed class MenuLinkTests
{
    /// <summary>
    /// In local development the developer's name is put straight after the player id, so 42 and
    /// "dev" give "42dev".
    /// </summary>
    [Theory]
    [InlineData(false, "tv.loc.317.player.42")]
    [InlineData(true, "tv.loc.317.player.42dev")]
    public void The_link_registers_one_broadcast_name_for_venue_and_player(bool localDevelopment, string name)
    {
        using var venue = new VenueScope();
        using var rig = new MenuLinkRig(venue, localDevelopment: localDevelopment);
        rig.StartAndWaitReady();
        // The router holds registrations of other kinds too, so the list is narrowed to the link's
        // type before counting.
        var mine = venue.Router.Registrations.Where(r => r.ClientType == "GameChannel").ToArray();
        var only = Assert.Single(mine);
        Assert.Equal((name, "Broadcast"), (only.Name, only.GroupType));
        Assert.True(rig.Link.Connected);
        Assert.Equal("42", rig.Link.OurPelluxSenderName);
    }

    public static TheoryData<string, string?, string?, object?> Messages => new()
    {
        { "ChalkboardAdCreateSuccess", null, "ChalkboardAdCreateSuccess", null },
        { "ReceivedSwitchLocalPlay", null, "ReceivedSwitchLocalPlaySuccess", null },
        { "ReceivedSwitchNationalPlay", null, "ReceivedSwitchNationalPlaySuccess", null },
        { "ManageLocationQueryResponse", "players=12", "RecievedLocationQuery", "players=12" },
        { "ManageLocationQueryResponse", null, "RecievedLocationQuery", null },
        { "RemovePlayersFromLocSuccess", null, "RemovePlayersFromLocSuccess", null },
    };

    /// <summary>
    /// The two switch messages gain "Success", and ManageLocationQueryResponse comes out as
    /// RecievedLocationQuery with the query as its data, or null without one. The remaining types
    /// keep their names.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_menu_message_becomes_its_notification_on_the_engine_thread(string type, string? query, string? notification, object? data)
    {
        using var venue = new VenueScope();
        using var rig = new MenuLinkRig(venue);
        rig.StartAndWaitReady();
        rig.FromVenue(type, query);
        // Queued but not yet posted: the notification has to wait for the engine's frame.
        Assert.DoesNotContain(rig.Probe.Seen, s => s.Name == notification);
        rig.Host.Step();
        Assert.Equal((notification, "MenuStateHolder", data), Assert.Single(rig.Probe.Seen, s => s.Name == notification));
        Assert.Empty(rig.Messages.Queued());
    }

    [Fact]
    public void Other_types_are_dropped_and_an_ignore_empties_the_queue_until_the_next_start()
    {
        using var venue = new VenueScope();
        using var rig = new MenuLinkRig(venue);
        rig.StartAndWaitReady();
        // Sent ahead of the wanted message, so that waiting for the second gives the first time to
        // arrive as well.
        Assert.True(venue.Server.SendTo("tv.loc.317.player.42", new GameEnvelope("GameStarted")));
        rig.FromVenue("ChalkboardAdCreateSuccess");
        var before = rig.Probe.Seen.Count;
        rig.Host.Step();
        Assert.Equal(["ChalkboardAdCreateSuccess"], rig.Probe.Seen.Skip(before).Select(s => s.Name));

        NotificationCenter.DefaultCenter.PostNotification(rig.Host.Stage.CreateNode("Timeout"), "IgnorePelluxMessages", true);
        // The message still gets into the queue while ignoring is on; the frames after it empty
        // the queue without posting.
        rig.FromVenue("RemovePlayersFromLocSuccess");
        rig.Host.StepFrames(3);
        Assert.Empty(rig.Messages.Queued());
        Assert.Equal(0, rig.Probe.Count("RemovePlayersFromLocSuccess"));

        // A new start clears the ignore flag, but it needs the old link destroyed first.
        rig.Messages.DestroyPellux();
        rig.StartAndWaitReady();
        Assert.False(rig.Messages.IgnorePelluxMessagesSet);
        rig.FromVenue("RemovePlayersFromLocSuccess");
        rig.Host.Step();
        Assert.Equal(1, rig.Probe.Count("RemovePlayersFromLocSuccess"));
    }

    [Fact]
    public void A_second_start_is_refused_and_destroy_then_start_registers_again()
    {
        using var venue = new VenueScope();
        using var rig = new MenuLinkRig(venue);
        rig.StartAndWaitReady();
        var client = rig.Link.m_PelluxClient;
        rig.Messages.InitMessageManager();
        // The refusal is posted during the call itself, with no frame run. The first client stays
        // in place.
        Assert.Equal(1, rig.Probe.Count("ReceiveFailedToConnectToServer"));
        Assert.Equal(("ReceiveFailedToConnectToServer", "MenuStateHolder"), (rig.Probe.Seen[^1].Name, rig.Probe.Seen[^1].Sender));
        Assert.Same(client, rig.Link.m_PelluxClient);

        rig.Messages.DestroyPellux();
        Assert.Null(rig.Link.m_PelluxClient);
        Assert.False(rig.Link.Connected);
        // The router drops the name some time after the client is gone, so the test waits; the new
        // start registers the same name.
        Eventually.Holds(() => !venue.Router.Registrations.Any(r => r.ClientType == "GameChannel"), "the old name let go");
        rig.Messages.DestroyPellux();   // harmless twice

        rig.StartAndWaitReady();
        Assert.NotSame(client, rig.Link.m_PelluxClient);
        rig.FromVenue("ReceivedSwitchLocalPlay");
        rig.Host.Step();
        Assert.Equal(1, rig.Probe.Count("ReceivedSwitchLocalPlaySuccess"));
    }

    /// <summary>
    /// The second id is a number but lies above 2147483647, the largest 32-bit value.
    /// </summary>
    [Theory]
    [InlineData("three-one-seven")]
    [InlineData("99999999999")]
    public void A_venue_id_that_is_not_a_32_bit_number_throws_to_the_screen(string venueId)
    {
        using var venue = new VenueScope();
        using var rig = new MenuLinkRig(venue, venueId);
        Assert.ThrowsAny<Exception>(() => rig.Messages.InitMessageManager());
        // The failure comes before a client is made, so there is nothing to take down after it.
        Assert.Null(rig.Link.m_PelluxClient);
    }
}
