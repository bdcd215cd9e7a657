using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using log4net;

namespace Quelt.Pellux.Client.Core.Impl;

/// <summary>
/// The outgoing frames of one link, in order. A frame goes out on the sender's thread when nothing is queued, the
/// writer is asleep and the socket takes it whole without waiting (plain TCP on Linux); everything else goes out on
/// the link's writer thread, whose blocking writes end at the socket's send time-out. So no sender ever waits for a
/// router that stops reading, and no frame overtakes another. The writer sends every frame it finds queued in one
/// write, but never waits for more: a lone frame goes out as soon as the writer gets to it. A sender that sends
/// again right after its last direct send wakes the writer beside its own send; the frames behind it are queued
/// for the awake writer (no send call on the sender's thread, no wake-up) and leave together. The writer stays
/// awake for a bounded spin after its queue runs dry, then blocks.
/// </summary>
internal sealed class FrameQueue
{
    /// <summary>Longest the writer spins for more frames before it blocks.</summary>
    internal static readonly TimeSpan WriterSpin = TimeSpan.FromMicroseconds(50);

    /// <summary>A direct send this soon after the previous one is taken as a burst and wakes the writer.</summary>
    internal static readonly TimeSpan BurstGap = TimeSpan.FromMicroseconds(20);

    /// <summary>Most bytes the writer gathers into one write; a larger frame goes alone.</summary>
    internal const int BatchBytes = 64 * 1024;

    private static readonly ILog Log = LogManager.GetLogger(typeof(ServerConnection));
    private static readonly long WriterSpinTicks = (long)(WriterSpin.TotalSeconds * Stopwatch.Frequency);
    private static readonly long BurstGapTicks = (long)(BurstGap.TotalSeconds * Stopwatch.Frequency);

    private readonly object _lock = new();
    private readonly Queue<Outgoing> _queued = new();
    private readonly Stream _stream;
    private readonly Socket? _directSocket;
    private readonly long _maxQueuedBytes;
    private readonly Action _onFailure;
    private readonly List<Outgoing> _batch = new();
    private byte[]? _gather;
    private long _queuedBytes;
    private Outgoing? _current;   // the rest of a frame a direct send could not finish; it goes first
    private bool _sending;        // a sender or the writer thread is writing right now (read unlocked by the spin)
    private bool _writerAwake;    // the writer is writing or spinning, not blocked: senders queue for it, nobody pulses
    private int _work;            // queued frames plus a pending rest, for the writer's spin to watch without the lock
    private long _lastDirect;
    private bool _spinNext;       // writer thread only: its last batch came without a wait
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

    /// <summary>How many writes the writer thread has made and how many frames they carried.</summary>
    internal (long Writes, long Frames) WriterCounts => (Volatile.Read(ref _writerWrites), Volatile.Read(ref _writerFrames));

    /// <summary>The writer is blocked, waiting to be woken: it spins no more.</summary>
    internal bool WriterBlocked
    {
        get
        {
            lock (_lock)
                return !_writerAwake && !_sending;
        }
    }

    private long _writerWrites;
    private long _writerFrames;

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
            if (_directSocket is null || _sending || _current is not null || _queued.Count > 0 || _writerAwake)
            {
                if (_queuedBytes + frame.Length > _maxQueuedBytes)
                    return "The router is not taking frames: " + _queuedBytes.ToString(CultureInfo.InvariantCulture) + " bytes are still waiting.";
                _queued.Enqueue(item);
                _queuedBytes += frame.Length;
                CountWork();
                // An awake writer sees the frame by itself; a sender that is writing hands over when it is done.
                if (!_sending && !_writerAwake)
                    Monitor.PulseAll(_lock);
                return null;
            }
            _sending = true;
            long now = Stopwatch.GetTimestamp();
            if (now - _lastDirect < BurstGapTicks)
            {
                // A burst: the writer wakes while this frame goes out and takes the ones behind it.
                _writerAwake = true;
                Monitor.PulseAll(_lock);
            }
            _lastDirect = now;
        }

        // This thread holds the right to write: nothing is queued before the frame and nobody else writes.
        int errno = 0;
        try
        {
            item.Sent = NonBlockingSend.Send(_directSocket, frame, out errno);
        }
        catch (Exception e)
        {
            Fail([item], e);
            return null;
        }
        if (errno != 0)
        {
            Fail([item], new IOException(Marshal.GetPInvokeErrorMessage(errno)));
            return null;
        }
        lock (_lock)
        {
            Volatile.Write(ref _sending, false);
            // A part the socket could not take now goes first, before what was queued meanwhile.
            if (item.Sent < frame.Length)
            {
                _current = item;
                CountWork();
            }
            // A blocked writer is woken only for work (a wake-up for nothing costs as much as a send), a flush only when one waits.
            if (_current is not null || _queued.Count > 0 || _flushWaiters > 0)
                Monitor.PulseAll(_lock);
        }
        return null;
    }

    /// <summary>The writer thread's loop: one blocking write per batch of waiting frames until the queue closes.</summary>
    public void RunWriter()
    {
        while (TakeBatch())
        {
            try
            {
                WriteBatch();
            }
            catch (Exception e)
            {
                Fail(_batch, e);
                return;
            }
            Interlocked.Increment(ref _writerWrites);
            Interlocked.Add(ref _writerFrames, _batch.Count);
            lock (_lock)
            {
                _batch.Clear();
                Volatile.Write(ref _sending, false);
                if (_flushWaiters > 0)
                    Monitor.PulseAll(_lock);
            }
        }
    }

    private void WriteBatch()
    {
        if (_batch.Count == 1)
        {
            var only = _batch[0];
            _stream.Write(only.Frame, only.Sent, only.Frame.Length - only.Sent);
            return;
        }
        _gather ??= new byte[BatchBytes];
        int length = 0;
        foreach (var item in _batch)
        {
            int rest = item.Frame.Length - item.Sent;
            Buffer.BlockCopy(item.Frame, item.Sent, _gather, length, rest);
            length += rest;
        }
        _stream.Write(_gather, 0, length);
    }

    // Takes every waiting frame (up to a batch) once nobody else writes. Before blocking it spins a bounded while for
    // more, but only when frames have been coming faster than it writes (its last batch was there without a wait) or
    // a sender woke it for a burst: a lone frame now and then costs no spin.
    private bool TakeBatch()
    {
        long spinUntil = 0;
        bool waited = false;
        while (true)
        {
            lock (_lock)
            {
                while (true)
                {
                    if (_closedBecause is not null)
                        return false;
                    if (!_sending && (_current is not null || _queued.Count > 0))
                    {
                        FillBatch();
                        _sending = true;
                        _writerAwake = true;
                        _spinNext = !waited;
                        return true;
                    }
                    // Awake after a wait means a sender set it for a burst (the writer clears it before waiting).
                    if (_writerAwake && (_spinNext || waited))
                    {
                        long now = Stopwatch.GetTimestamp();
                        if (spinUntil == 0)
                            spinUntil = now + WriterSpinTicks;
                        if (now < spinUntil)
                        {
                            // A frame found by the spin counts as one that came without a wait.
                            waited = false;
                            break;
                        }
                    }
                    // Blocked from here on: senders pulse again.
                    _writerAwake = false;
                    spinUntil = 0;
                    Monitor.Wait(_lock);
                    waited = true;
                }
            }
            SpinForWork(spinUntil);
        }
    }

    // Outside the lock: watches for a frame that nobody is writing, or the close, until the deadline.
    private void SpinForWork(long until)
    {
        var spinner = new SpinWait();
        while (Stopwatch.GetTimestamp() < until && Volatile.Read(ref _closedBecause) is null)
        {
            if (Volatile.Read(ref _work) > 0 && !Volatile.Read(ref _sending))
                return;
            spinner.SpinOnce(sleep1Threshold: -1);
        }
    }

    // Under the lock.
    private void FillBatch()
    {
        int bytes = 0;
        if (_current is not null)
        {
            _batch.Add(_current);
            bytes = _current.Frame.Length - _current.Sent;
            _current = null;
        }
        while (_queued.Count > 0 && (_batch.Count == 0 || bytes + _queued.Peek().Frame.Length <= BatchBytes))
        {
            var next = _queued.Dequeue();
            _queuedBytes -= next.Frame.Length;
            bytes += next.Frame.Length;
            _batch.Add(next);
        }
        CountWork();
    }

    // Under the lock.
    private void CountWork() => Volatile.Write(ref _work, _queued.Count + (_current is null ? 0 : 1));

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
            Volatile.Write(ref _closedBecause, reason);
            lost = _queued.ToList();
            // Frames being written are reported by their writer, if the write fails.
            if (_current is not null)
                lost.Insert(0, _current);
            _current = null;
            _queued.Clear();
            _queuedBytes = 0;
            CountWork();
            Monitor.PulseAll(_lock);
        }
        foreach (var item in lost)
            Log.Error("Send:  Error sending message - m=" + item.Message, new IOException(reason));
    }

    private void Fail(IReadOnlyList<Outgoing> items, Exception e)
    {
        foreach (var item in items)
            Log.Error("Send:  Error sending message - m=" + item.Message, e);
        lock (_lock)
        {
            Volatile.Write(ref _sending, false);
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
