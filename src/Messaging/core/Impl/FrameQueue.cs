using System.Globalization;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using log4net;

namespace Quelt.Pellux.Client.Core.Impl;

/// <summary>
/// The outgoing frames of one link, in order. A frame goes out on the sender's thread when nothing is queued and
/// the socket takes it whole without waiting (plain TCP on Linux); whatever the socket cannot take at once, and
/// every frame behind it, goes out on the link's writer thread, whose blocking writes end at the socket's send
/// time-out. So no sender ever waits for a router that stops reading, and no frame overtakes another.
/// </summary>
internal sealed class FrameQueue
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(ServerConnection));

    private readonly object _lock = new();
    private readonly Queue<Outgoing> _queued = new();
    private readonly Stream _stream;
    private readonly Socket? _directSocket;
    private readonly long _maxQueuedBytes;
    private readonly Action _onFailure;
    private long _queuedBytes;
    private Outgoing? _current;   // the frame the writer thread has begun, or was handed part of
    private bool _sending;        // a sender or the writer thread is writing right now
    private string? _closedBecause;
    private int _flushWaiters;

    /// <param name="stream">the link's stream; every write of the writer thread goes through it</param>
    /// <param name="directSocket">the plain socket under it, for senders' own non-blocking writes; none for TLS</param>
    /// <param name="maxQueuedBytes">frames beyond this many waiting bytes are refused</param>
    /// <param name="onFailure">runs once a write failed: the link must go, since part of a frame may be out</param>
    public FrameQueue(Stream stream, Socket? directSocket, long maxQueuedBytes, Action onFailure)
    {
        _stream = stream;
        _directSocket = directSocket is not null && NonBlockingSend.Available ? directSocket : null;
        _maxQueuedBytes = maxQueuedBytes;
        _onFailure = onFailure;
    }

    private sealed class Outgoing(Message message, byte[] frame)
    {
        public Message Message { get; } = message;
        public byte[] Frame { get; } = frame;
        public int Sent { get; set; }
    }

    /// <summary>Sends or queues the frame; the reason when it can be neither.</summary>
    public string? Send(Message m, byte[] frame)
    {
        var item = new Outgoing(m, frame);
        lock (_lock)
        {
            if (_closedBecause is { } closed)
                return closed;
            if (_directSocket is null || _sending || _current is not null || _queued.Count > 0)
            {
                if (_queuedBytes + frame.Length > _maxQueuedBytes)
                    return "The router is not taking frames: " + _queuedBytes.ToString(CultureInfo.InvariantCulture) + " bytes are still waiting.";
                _queued.Enqueue(item);
                _queuedBytes += frame.Length;
                if (!_sending)
                    Monitor.PulseAll(_lock);
                return null;
            }
            _sending = true;
        }

        // This thread holds the right to write: nothing is queued before the frame and nobody else writes.
        int errno = 0;
        try
        {
            item.Sent = NonBlockingSend.Send(_directSocket, frame, out errno);
        }
        catch (Exception e)
        {
            Fail(item, e);
            return null;
        }
        if (errno != 0)
        {
            Fail(item, new IOException(Marshal.GetPInvokeErrorMessage(errno)));
            return null;
        }
        lock (_lock)
        {
            _sending = false;
            // A part the socket could not take now goes first, before what was queued meanwhile.
            if (item.Sent < frame.Length)
                _current = item;
            // The writer is woken only for work (a wake-up for nothing costs as much as a send), a flush only when one waits.
            if (_current is not null || _queued.Count > 0 || _flushWaiters > 0)
                Monitor.PulseAll(_lock);
        }
        return null;
    }

    /// <summary>The writer thread's loop: one blocking write per frame (or rest of one) until the queue closes.</summary>
    public void RunWriter()
    {
        while (TakeNext() is { } item)
        {
            try
            {
                _stream.Write(item.Frame, item.Sent, item.Frame.Length - item.Sent);
            }
            catch (Exception e)
            {
                Fail(item, e);
                return;
            }
            lock (_lock)
            {
                _current = null;
                _sending = false;
                if (_flushWaiters > 0)
                    Monitor.PulseAll(_lock);
            }
        }
    }

    private Outgoing? TakeNext()
    {
        lock (_lock)
        {
            while (_closedBecause is null && (_sending || (_current is null && _queued.Count == 0)))
                Monitor.Wait(_lock);
            if (_closedBecause is not null)
                return null;
            if (_current is null)
            {
                _current = _queued.Dequeue();
                _queuedBytes -= _current.Frame.Length;
            }
            _sending = true;
            return _current;
        }
    }

    /// <summary>Waits at most the time-out for every frame to be out.</summary>
    public void Flush(int timeoutMs)
    {
        long deadline = Environment.TickCount64 + timeoutMs;
        lock (_lock)
        {
            _flushWaiters++;
            try
            {
                while (_closedBecause is null && (_sending || _current is not null || _queued.Count > 0))
                {
                    long left = deadline - Environment.TickCount64;
                    if (left <= 0)
                        return;
                    Monitor.Wait(_lock, (int)Math.Min(left, int.MaxValue));
                }
            }
            finally
            {
                _flushWaiters--;
            }
        }
    }

    /// <summary>Refuses further frames, ends the writer and logs every frame that now will not go out.</summary>
    public void Close(string reason)
    {
        List<Outgoing> lost;
        lock (_lock)
        {
            if (_closedBecause is not null)
                return;
            _closedBecause = reason;
            lost = _queued.ToList();
            // A frame being written is reported by its writer, if its write fails.
            if (_current is not null && !_sending)
                lost.Insert(0, _current);
            _queued.Clear();
            _queuedBytes = 0;
            Monitor.PulseAll(_lock);
        }
        foreach (var item in lost)
            Log.Error("Send:  Error sending message - m=" + item.Message, new IOException(reason));
    }

    private void Fail(Outgoing item, Exception e)
    {
        Log.Error("Send:  Error sending message - m=" + item.Message, e);
        lock (_lock)
        {
            _current = null;
            _sending = false;
        }
        _onFailure();
        Close("The connection is closed.");
    }
}

/// <summary>A send that takes what the socket buffer can hold now and never waits (Linux: send with MSG_DONTWAIT).</summary>
internal static class NonBlockingSend
{
    private const int MSG_DONTWAIT = 0x40;
    private const int MSG_NOSIGNAL = 0x4000;
    private const int EINTR = 4;
    private const int EAGAIN = 11;

    public static bool Available { get; } = OperatingSystem.IsLinux();

    /// <summary>Bytes taken (maybe fewer than all, maybe none); <paramref name="errno"/> is 0 unless the socket failed.</summary>
    public static int Send(Socket socket, byte[] frame, out int errno)
    {
        errno = 0;
        int sent = 0;
        var handle = socket.SafeHandle;
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            while (sent < frame.Length)
            {
                nint n = send(handle.DangerousGetHandle(), ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(frame), sent), frame.Length - sent, MSG_DONTWAIT | MSG_NOSIGNAL);
                if (n >= 0)
                {
                    sent += (int)n;
                    continue;
                }
                int error = Marshal.GetLastPInvokeError();
                if (error == EINTR)
                    continue;
                if (error != EAGAIN)
                    errno = error;
                break;
            }
        }
        finally
        {
            if (added)
                handle.DangerousRelease();
        }
        return sent;
    }

    [DllImport("libc", EntryPoint = "send", SetLastError = true)]
    private static extern nint send(nint socket, ref byte buffer, nint length, int flags);
}
