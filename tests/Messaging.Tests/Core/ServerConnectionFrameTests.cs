/*
 * Exercises the client's framed connection against the local router over a real socket. Open
 * connects the pair and returns the router scope, the recording client and the router's end of the
 * link. Tests send through the client and inspect the frames the router saw, or push hand-built
 * bytes from the router's end and read what the client delivers. They also cover the connection's
 * life: time-outs, queued writes, bad lengths, loss, disconnect and reconnect, judged by State and
 * by the list of status reports, where true is a connect and false a loss.
 */
using System.Buffers.Binary;
using System.Text;
using LocalVenue.Router;
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core;

namespace Messaging.Tests.Core;

/// <summary>Frames both ways over a real socket to the local router, plain and TLS.</summary>
public class ServerConnectionFrameTests
{
    public static TheoryData<bool> Transports => new() { false, true };

    /// <summary>
    /// Trust and the write time-out are set before Connect so that they hold from the first byte.
    /// The caller owns the scope and the client and disposes both; the nested using blocks close
    /// the client first, then the router.
    /// </summary>
    private static (RouterScope Scope, RecordingConnection Client, RouterConnection Peer) Open(bool secure, Action<Message>? onMessage = null, TimeSpan? writeTimeout = null)
    {
        var scope = new RouterScope(secure);
        var client = new RecordingConnection(onMessage);
        if (writeTimeout is { } limit)
            client.Connection.WriteTimeout = limit;
        RouterScope.Trust(client.Connection);
        Assert.True(client.Connection.Connect([scope.Entry]));
        return (scope, client, scope.Router.WaitForConnection());
    }

    /// <summary>
    /// Builds a frame by hand, independently of the client's encoder, with every number big-endian.
    /// Source sits at byte 8 and destination at 12, the reverse of the Message constructor, which
    /// takes the destination first.
    /// </summary>
    private static byte[] Frame(byte version, byte type, byte scrambler, byte hops, short flags, short error, int source, int dest, byte[] body, int? length = null)
    {
        var bytes = new byte[20 + body.Length];
        bytes[0] = version;
        bytes[1] = type;
        bytes[2] = scrambler;
        bytes[3] = hops;
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(4), flags);
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(6), error);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), source);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(12), dest);
        // The optional length lets the header lie about the body, which the tests for unusable
        // lengths and cut frames need.
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), length ?? body.Length);
        body.CopyTo(bytes, 20);
        return bytes;
    }

    public static TheoryData<bool, Message, byte[]> OutgoingFrames()
    {
        var data = new TheoryData<bool, Message, byte[]>();
        foreach (bool secure in new[] { false, true })
        {
            // Destination 77 and source 5 trade places on the wire. The two flags combine to 9,
            // GameChannel has id 9 in the built-in table, and the hop count goes out as 1.
            data.Add(secure, new Message(77, 5, "GameChannel", 0, Message.FLG_CTRL | Message.FLG_EVENT, Message.ERR_NODEST, Encoding.ASCII.GetBytes("abc")),
                Frame(1, 9, 0, 1, 9, 1, 5, 77, Encoding.ASCII.GetBytes("abc")));
            // Big-endian and two's complement for negative ids; the scrambler's low byte only.
            data.Add(secure, new Message(-2, 0x01020304, "MobileMusicDevice", 0x1FF, unchecked((short)0x8001), 0x0102, [0xFF]),
                Frame(1, 13, 0xFF, 1, unchecked((short)0x8001), 0x0102, 0x01020304, -2, [0xFF]));
            // A name the table lacks travels as 0; an empty body is a bare header.
            data.Add(secure, new Message(3, 4, "GameServer", 0, 0, 0, []), Frame(1, 0, 0, 1, 0, 0, 4, 3, []));
            // The short constructor takes only a body, and a null body is sent like an empty one:
            // a bare header with length 0.
            data.Add(secure, new Message(3, 4, null!), Frame(1, 0, 0, 1, 0, 0, 4, 3, []));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(OutgoingFrames))]
    public void Sent_frames_are_byte_exact(bool secure, Message message, byte[] expected)
    {
        var (scope, client, _) = Open(secure);
        using (scope)
        using (client)
        {
            client.Connection.Send(message);
            // Accepts whichever frame comes first, so the test would also fail if connecting sent
            // a frame of its own.
            var received = scope.Router.WaitForFrame(_ => true);
            Assert.Equal(expected, received.Raw);
        }
    }

    public static TheoryData<bool, byte[], Message> IncomingFrames()
    {
        var data = new TheoryData<bool, byte[], Message>();
        foreach (bool secure in new[] { false, true })
        {
            // The frame is sent from 12 to 34 and reads back as destination 34, source 12. Type id
            // 9 becomes the name GameChannel.
            data.Add(secure, Frame(1, 9, 7, 42, 8, 1, 12, 34, Encoding.ASCII.GetBytes("hello")),
                new Message(34, 12, "GameChannel", 7, 8, 1, Encoding.ASCII.GetBytes("hello")));
            // An id outside the table reads as "Unknown"; an empty body stays empty.
            data.Add(secure, Frame(1, 200, 0, 0, 0, 0, -5, 0, []), new Message(0, -5, "Unknown", 0, 0, 0, []));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(IncomingFrames))]
    public void Received_frames_are_read_field_by_field(bool secure, byte[] raw, Message expected)
    {
        var (scope, client, peer) = Open(secure);
        using (scope)
        using (client)
        {
            peer.SendRaw(raw);
            var m = client.Next();
            Assert.Equal(expected, m);
            // Scrambler and client type are compared by themselves, so the test does not depend on
            // Message equality covering them.
            Assert.Equal(expected.ScramblerIndex, m.ScramblerIndex);
            Assert.Equal(expected.ClientType, m.ClientType);
            // The hop count on the wire is not passed on: the first row carries 42 and still reads
            // as 0.
            Assert.Equal(0, m.HopCount);
        }
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_frame_of_another_version_is_dropped_whole_and_the_next_arrives(bool secure)
    {
        var (scope, client, peer) = Open(secure);
        using (scope)
        using (client)
        {
            // The body is longer than a 20-byte header, so a reader that skipped only the header
            // would take the x bytes for the next one.
            var thirtyBytes = Enumerable.Repeat((byte)'x', 30).ToArray();
            // Both frames in one write, so the reader must find the boundary itself.
            peer.SendRaw([.. Frame(2, 0, 0, 1, 0, 0, 1, 2, thirtyBytes), .. Frame(1, 0, 0, 1, 0, 0, 3, 4, [1, 2])]);
            var m = client.Next();
            Assert.Equal(new Message(4, 3, "Unknown", 0, 0, 0, [1, 2]), m);
            // The frame of version 2 must not turn up late either; it leaves no message at all.
            Assert.True(client.NothingWithin(TimeSpan.FromMilliseconds(50)));
            Assert.Equal(ConnectionState.Connected, client.Connection.State);
        }
    }

    /// <summary>
    /// The lengths are a negative one, one byte above 16 MiB and both ends of the int range. With
    /// such a length the reader cannot tell where the next frame starts, so the link has to go.
    /// </summary>
    [Theory]
    [InlineData(false, -1)]
    [InlineData(false, 16 * 1024 * 1024 + 1)]
    [InlineData(true, int.MinValue)]
    [InlineData(true, int.MaxValue)]
    public void An_unusable_body_length_ends_the_connection(bool secure, int length)
    {
        var (scope, client, peer) = Open(secure);
        using (scope)
        using (client)
        {
            peer.SendRaw(Frame(1, 0, 0, 1, 0, 0, 1, 2, [], length));
            Wait.Until(() => client.Connection.State == ConnectionState.Disconnected, "the client to drop the link");
            // State can change before the report arrives, so the two are awaited separately.
            Wait.Until(() => client.Statuses.Length == 2, "the loss report");
            Assert.Equal([true, false], client.Statuses);
            Wait.Until(() => peer.IsClosed, "the router to see the close");
        }
    }

    /// <summary>
    /// Each row stops at a different point: 10 bytes into a body of 1048576, right after a header
    /// that promises 64, and 10 bytes into the 20-byte header. The text names the case in failure
    /// messages.
    /// </summary>
    public static TheoryData<string, bool, byte[]> CutFrames()
    {
        var data = new TheoryData<string, bool, byte[]>();
        foreach (var secure in new[] { false, true })
        {
            data.Add("header promises 1 MiB, 10 bytes came", secure, Frame(1, 0, 0, 1, 0, 0, 1, 2, new byte[10], 1024 * 1024));
            data.Add("header alone, no body", secure, Frame(1, 0, 0, 1, 0, 0, 1, 2, [], 64));
            data.Add("half a header", secure, Frame(1, 0, 0, 1, 0, 0, 1, 2, [])[..10]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(CutFrames))]
    public void A_frame_whose_rest_never_comes_ends_the_connection_after_the_write_time_out(string what, bool secure, byte[] cut)
    {
        // WriteTimeout also limits how long the rest of a begun frame may take to arrive. It is
        // kept short here so that the test can wait for it to run out.
        var limit = TimeSpan.FromMilliseconds(400);
        var (scope, client, peer) = Open(secure, writeTimeout: limit);
        using (scope)
        using (client)
        {
            // A whole frame first: an idle wait before a frame has no limit, only a begun frame has.
            Assert.True(client.NothingWithin(limit * 2));
            // Arrives after 800 ms of silence, twice the limit, and is still delivered.
            peer.SendRaw(Frame(1, 0, 0, 1, 0, 0, 3, 4, [7]));
            Assert.Equal([7], client.Next().Body);
            Assert.Equal(ConnectionState.Connected, client.Connection.State);

            // Taken before the bytes are sent, so the measured time covers the whole wait.
            var started = DateTime.UtcNow;
            peer.SendRaw(cut);
            Wait.Until(() => client.Connection.State == ConnectionState.Disconnected, what + ": the client to notice");
            var took = DateTime.UtcNow - started;
            // The lower bound of 350 ms shows that the client did not give up at once, with 50 ms
            // of slack for timer precision. The upper bound of 3.4 s leaves room for a slow
            // machine.
            Assert.True(took >= limit - TimeSpan.FromMilliseconds(50) && took < limit + TimeSpan.FromSeconds(3), what + ": took " + took);
            Wait.Until(() => client.Statuses.Length == 2, "the loss report");
            Assert.Equal([true, false], client.Statuses);
        }
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Sends_to_a_router_that_stops_reading_return_at_once_and_the_write_time_out_ends_the_link(bool secure)
    {
        var (scope, client, peer) = Open(secure, writeTimeout: TimeSpan.FromMilliseconds(500));
        using (scope)
        using (client)
        {
            // Once the router stops reading, the socket buffers fill up and the client's writes
            // can make no more progress.
            peer.PauseReading();
            var body = new byte[1024 * 1024];
            var started = DateTime.UtcNow;
            // Far more than the socket buffers hold: with blocking sends this would stall on the first full buffer.
            for (int i = 0; i < 48; i++)
                client.Connection.Send(new Message(2, 1, body));
            // The bound lies below the 500 ms write time-out, so a send that waited for a stuck
            // write to time out would fail here.
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromMilliseconds(400), "sends waited for the socket: " + (DateTime.UtcNow - started));

            Wait.Until(() => client.Connection.State == ConnectionState.Disconnected, "the write time-out to end the link");
            Wait.Until(() => client.Statuses.Length == 2, "the loss report");
        }
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Frames_queued_for_a_slow_router_go_out_whole_and_in_order(bool secure)
    {
        var (scope, client, peer) = Open(secure);
        using (scope)
        using (client)
        {
            peer.PauseReading();
            // Forty bodies of 256 KiB make 10 MiB, sent while the router is not reading. The first
            // byte of each carries its number.
            var body = new byte[256 * 1024];
            for (int i = 0; i < 40; i++)
            {
                body[0] = (byte)i;
                // Each message gets its own copy, because the array is renumbered in the next
                // round while earlier frames may still be waiting to be written.
                client.Connection.Send(new Message(2, 1, body.ToArray()));
            }
            peer.ResumeReading();
            // Filters on destination 2, the one used by these messages, so that no other frame is
            // counted.
            scope.Router.WaitFor(() => scope.Router.Frames.Count(f => f.Frame.Dest == 2) == 40, TimeSpan.FromSeconds(10), "every frame");
            Assert.Equal(Enumerable.Range(0, 40).Select(i => (byte)i), scope.Router.Frames.Where(f => f.Frame.Dest == 2).Select(f => f.Frame.Body[0]));
            Assert.Equal(ConnectionState.Connected, client.Connection.State);
        }
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_burst_from_several_threads_goes_out_in_shared_writes_whole_and_in_each_senders_order(bool secure)
    {
        var (scope, client, _) = Open(secure);
        using (scope)
        using (client)
        {
            // Gives 6000 small frames in all, enough for the writer to find several waiting at
            // once.
            const int senders = 4, each = 1500;
            var threads = Enumerable.Range(0, senders).Select(t => new Thread(() =>
            {
                for (int i = 0; i < each; i++)
                {
                    var body = new byte[200];
                    // Byte 0 names the sender and bytes 1 to 4 hold its running number, so each
                    // thread's sequence can be picked out of the mixed stream. The lambda
                    // parameter t is separate for each thread.
                    body[0] = (byte)t;
                    BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(1), i);
                    client.Connection.Send(new Message(2, 1, body));
                }
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());

            scope.Router.WaitFor(() => scope.Router.Frames.Count(f => f.Frame.Dest == 2) == senders * each, TimeSpan.FromSeconds(20), "every frame");
            var frames = scope.Router.Frames.Where(f => f.Frame.Dest == 2).Select(f => f.Frame.Body).ToList();
            Assert.All(frames, body => Assert.Equal(200, body.Length));
            // Order is promised only within one sender; how the four streams interleave is left
            // open.
            for (int t = 0; t < senders; t++)
                Assert.Equal(Enumerable.Range(0, each), frames.Where(b => b[0] == t).Select(b => BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(1))));

            var (writes, carried, _) = client.Connection.WriterState;
            // More frames than writes means that at least one write carried several frames.
            Assert.True(carried > writes, $"the writer made {writes} writes for {carried} frames");
            // With nothing left to send the writer must wait instead of spinning. It may still be
            // finishing when the last frame arrives, hence the polling.
            Wait.Until(() => client.Connection.WriterState.Blocked, "the writer to block once the burst is out");
            Assert.Equal(ConnectionState.Connected, client.Connection.State);
        }
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_throwing_handler_does_not_stop_the_reader(bool secure)
    {
        int calls = 0;
        var (scope, client, peer) = Open(secure, _ =>
        {
            // Only the first call throws. The counter is changed with Interlocked because the
            // handler runs on the connection's reader thread.
            if (Interlocked.Increment(ref calls) == 1)
                throw new InvalidOperationException("handler failure");
        });
        using (scope)
        using (client)
        {
            peer.SendRaw(Frame(1, 0, 0, 1, 0, 0, 1, 2, [1]));
            peer.SendRaw(Frame(1, 0, 0, 1, 0, 0, 1, 2, [2]));
            // The first message Next returns is the second frame, so a frame whose handler threw
            // is not recorded.
            Assert.Equal([2], client.Next().Body);
            Assert.Equal(ConnectionState.Connected, client.Connection.State);
        }
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_local_disconnect_is_reported_once_and_later_sends_are_harmless(bool secure)
    {
        var (scope, client, peer) = Open(secure);
        using (scope)
        using (client)
        {
            client.Connection.Disconnect(2000);
            Assert.Equal(ConnectionState.Disconnected, client.Connection.State);
            // Read without waiting, so the loss has to be reported before Disconnect returns.
            Assert.Equal([true, false], client.Statuses);
            Wait.Until(() => peer.IsClosed, "the router to see the close");

            // On a closed connection Send neither throws nor reconnects, and a second Disconnect
            // adds no report.
            client.Connection.Send(new Message(1, 2, [3]));
            client.Connection.Disconnect(2000);
            Assert.Equal([true, false], client.Statuses);
        }
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_router_that_drops_the_link_is_reported_once(bool secure)
    {
        var (scope, client, peer) = Open(secure);
        using (scope)
        using (client)
        {
            peer.Abort();
            Wait.Until(() => client.Connection.State == ConnectionState.Disconnected, "the client to see the loss");
            // Disconnecting a link that is already lost must not add a second false. The check
            // follows at once, so the one report must be in by the time this call returns.
            client.Connection.Disconnect(2000);
            Assert.Equal([true, false], client.Statuses);
        }
    }

    [Fact]
    public void A_second_connect_closes_the_live_link_first()
    {
        var (scope, client, first) = Open(false);
        using (scope)
        using (client)
        {
            Assert.True(client.Connection.Connect([scope.Entry]));
            Wait.Until(() => first.IsClosed, "the first link to close");
            // The false between the two connects shows that the old link was reported as lost
            // before the new one came up.
            Assert.Equal([true, false, true], client.Statuses);
            client.Connection.Send(new Message(1, 2, [7]));
            // Connections are numbered from 1, so 2 proves that the frame took the new link.
            Assert.Equal(2, scope.Router.WaitForFrame(f => f.Frame.Body.SequenceEqual(new byte[] { 7 })).Connection.Number);
        }
    }

    [Fact]
    public void A_router_table_replaces_the_built_in_one_until_the_next_connect()
    {
        var (scope, client, _) = Open(false);
        using (scope)
        using (client)
        {
            // The router's table has no GameChannel and calls 9 something else.
            client.Connection.ClientTypeMap = new Dictionary<string, byte> { ["Unknown"] = 0, ["GameServer"] = 9 };
            client.Connection.Send(new Message(1, 2, "GameChannel", 0, 0, 0, []));
            client.Connection.Send(new Message(1, 2, "GameServer", 0, 0, 0, []));
            scope.Router.WaitFor(() => scope.Router.Frames.Count == 2);
            // GameChannel is missing from the assigned table and travels as 0. GameServer takes 9,
            // the id that the built-in table gives to GameChannel.
            Assert.Equal([0, 9], scope.Router.Frames.Select(f => (int)f.Frame.ClientTypeId));

            // Reading follows the same table, so an incoming 9 is now named GameServer.
            scope.Router.WaitForConnection(1).SendRaw(Frame(1, 9, 0, 1, 0, 0, 1, 2, []));
            Assert.Equal("GameServer", client.Next().ClientType);

            // Reconnect needs no entry and brings the built-in table back, so GameChannel is 9
            // again on the second connection. A caller that wants the router's table has to assign
            // it after each connect.
            Assert.True(client.Connection.Reconnect());
            client.Connection.Send(new Message(1, 2, "GameChannel", 0, 0, 0, []));
            var third = scope.Router.WaitForFrame(f => f.Connection.Number == 2);
            Assert.Equal(9, third.Frame.ClientTypeId);
        }
    }
}
