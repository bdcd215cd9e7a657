/*
 * Checks that the client's connection and message classes agree with the router's own codec. One
 * test runs a live session: type map, heart beat, a burst of malformed frames, then a ping that
 * proves the link survived. The others compare the two codecs directly, without a socket, for
 * control bodies and for the frame header. Control wraps a body for sending through the client,
 * while Raw builds header bytes by hand so that the router can send frames no proper encoder would
 * produce.
 */
using System.Buffers.Binary;
using System.Text;
using LocalVenue.Router;
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core;

namespace Messaging.Tests.Core;

/// <summary>The client's connection and control bodies against the router's own codec, over TCP and TLS.</summary>
public class RouterExchangeTests
{
    /// <summary>
    /// Control traffic uses 0 for both destination and source and is recognised by the FLG_CTRL
    /// flag alone, since its client type is Unknown.
    /// </summary>
    private static Message Control(RouterControlMessage body) =>
        new(0, 0, PelluxClientType.Unknown, 0, Message.FLG_CTRL, Message.ERR_NONE, body.asBytes());

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Type_map_heart_beat_and_ping_survive_a_burst_of_bad_frames(bool secure)
    {
        using var scope = new RouterScope(secure, new RouterOptions { Types = ClientTypeTable.Extended });
        var fromRouter = new List<RouterControlMessage>();
        using var client = new RecordingConnection(m =>
        {
            // Reads every control body the way the engine does; a bad one throws here on the reader thread.
            if (m.isControl)
                lock (fromRouter) fromRouter.Add(new RouterControlMessage(m.Body));
        });
        RouterScope.Trust(client.Connection);
        Assert.True(client.Connection.Connect([scope.Entry]));
        var peer = scope.Router.WaitForConnection();

        client.Connection.Send(Control(new ClientTypeMapRequest()));
        var answer = new RouterControlMessage(client.Next().Body);
        Assert.Equal("ClientTypeMapResponse", answer.GetField("Command"));
        Assert.Equal(ClientTypeTable.Extended.ToTypesText(), answer.GetField("Types"));
        Assert.Equal("{\"Command\":\"ClientTypeMapRequest\"}",
            Encoding.ASCII.GetString(scope.Router.WaitForCommand("ClientTypeMapRequest").Frame.Body));

        client.Connection.Send(Control(new HeartBeatMessage()));
        // The router answers a heart beat with one of its own, which the client receives as an
        // ordinary control frame.
        var beat = client.Next();
        Assert.True(beat.isControl);
        Assert.Equal("HeartBeat", new RouterControlMessage(beat.Body).GetField("Command"));

        var garbage = Encoding.ASCII.GetBytes("{not json");
        var burst = new List<byte[]>
        {
            Raw(2, 0, garbage),                                   // other version
            Raw(0, 0, new byte[100]),                             // version 0, zero body bytes
            Raw(1, Message.FLG_CTRL, garbage),                    // control body that does not parse
            Raw(1, Message.FLG_CTRL, "[1,2,3]"u8.ToArray()),      // JSON but not an object
            Raw(1, Message.FLG_CTRL, [0xC3, 0x28]),               // not UTF-8
            Raw(1, Message.FLG_CTRL, []),                         // empty control body
            Raw(255, 0xFF, new byte[3000]),
        };
        foreach (var frame in burst)
            peer.SendRaw(frame);
        // Sent last on the same connection, so it can only be read once the client has got past
        // every frame of the burst.
        peer.SendServerPing("after-the-burst");

        Message ping;
        // Looks for the marker in the raw text before parsing, because a body from the burst need
        // not be valid JSON.
        do ping = client.Next();
        while (!ping.isControl || !Encoding.ASCII.GetString(ping.Body).Contains("after-the-burst"));
        client.Connection.Send(Control(new ServerPingResponse(new RouterControlMessage(ping.Body).GetField("MessageId"))));

        var response = scope.Router.WaitForCommand("ServerPingResponse");
        Assert.Equal("after-the-burst", response.Control!["MessageId"]);
        Assert.Equal(ConnectionState.Connected, client.Connection.State);
        // A single true means the link was never lost and set up again during the burst.
        Assert.Equal([true], client.Statuses);
        Assert.Equal(1, scope.Router.CountFrames("HeartBeat"));
    }

    /// <summary>
    /// Fills in version at byte 0, flags at 4 and body length at 16, both numbers big-endian. The
    /// rest of the 20-byte header stays zero, and the length always matches the body, so these
    /// frames are bad in content but not in framing.
    /// </summary>
    private static byte[] Raw(byte version, short flags, byte[] body)
    {
        var bytes = new byte[20 + body.Length];
        bytes[0] = version;
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(4), flags);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), body.Length);
        body.CopyTo(bytes, 20);
        return bytes;
    }

    [Fact]
    public void The_router_codec_writes_the_same_bodies_as_the_client()
    {
        // An accented letter, quotes and a newline each need escaping, so the two writers must
        // choose the same escapes to match byte for byte.
        var routerSide = new ControlBody("ResolveNames") { { "Name", "caf\u00e9 \"x\"\n" } };
        Assert.Equal(new NameResolutionMessage("caf\u00e9 \"x\"\n").asBytes(), routerSide.ToBytes());

        var read = ControlBody.Parse(new RouterControlMessage("{\"ClientId\":7,\"Status\":true,\"N\":null}").asBytes());
        Assert.Equal(["7", "True", ""], read.Select(f => f.Value));
        Assert.Throws<FormatException>(() => ControlBody.Parse("[1]"u8));
    }

    [Fact]
    public void The_router_codec_round_trips_a_header()
    {
        var frame = new RouterFrame
        {
            Version = 1, ClientTypeId = 12, ScramblerIndex = 3, HopCount = 1, Flags = FrameFlags.Event,
            Error = FrameFlags.ErrNoDest, Source = -7, Dest = 123456789, Body = [9, 8, 7],
        };
        var bytes = frame.Encode();
        Assert.Equal(23, bytes.Length);
        // Type, scrambler and hop count follow the version, then flags 8 and error 1 as two bytes
        // each. Source -7 is FF FF FF F9 in two's complement, 123456789 is 07 5B CD 15, and the
        // length 3 precedes the body: 20 + 3 = 23 bytes.
        Assert.Equal([1, 12, 3, 1, 0, 8, 0, 1, 0xFF, 0xFF, 0xFF, 0xF9, 0x07, 0x5B, 0xCD, 0x15, 0, 0, 0, 3, 9, 8, 7], bytes);
        var back = FrameCodec.DecodeHeader(bytes, bytes[20..]);
        // Record equality compares arrays by reference, so both bodies are replaced by the empty
        // array here and their contents are compared separately.
        Assert.Equal(frame with { Body = [] }, back with { Body = [] });
        Assert.Equal(frame.Body, back.Body);
    }
}
