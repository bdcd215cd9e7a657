using System.Globalization;
using log4net;
using Quelt.Pellux.Client.Util;

namespace Quelt.Pellux.Client.Core.Impl;

/// <summary>
/// Reads frames off a router stream through one buffer, so a small frame usually comes in a single read. The
/// wait for a frame's first byte has no limit; once a frame has begun, every further wait is bounded by what is
/// left of the frame's time-out, and running out of it fails the read. The stream's read time-out is changed
/// only when a frame arrives in parts.
/// </summary>
internal sealed class FrameReader
{
    private const int BufferSize = 64 * 1024;

    private static readonly ILog Log = LogManager.GetLogger(typeof(ServerConnection));

    private readonly Stream _stream;
    private readonly long _frameTimeoutMs;
    private readonly byte[] _buffer = new byte[BufferSize];
    private int _start;
    private int _end;
    private long _frameDeadline;
    private bool _bounded;

    public FrameReader(Stream stream, TimeSpan frameTimeout)
    {
        _stream = stream;
        _frameTimeoutMs = frameTimeout <= TimeSpan.Zero || frameTimeout == Timeout.InfiniteTimeSpan
            ? -1
            : (long)Math.Ceiling(frameTimeout.TotalMilliseconds);
    }

    /// <summary>Waits as long as it takes for the next frame to begin, then reads its header within the frame's time-out.</summary>
    public void ReadHeader(byte[] header)
    {
        if (_start == _end)
            Fill(inFrame: false);
        _frameDeadline = _frameTimeoutMs < 0 ? long.MaxValue : Environment.TickCount64 + _frameTimeoutMs;
        Read(header);
    }

    /// <summary>Reads the rest of the frame that <see cref="ReadHeader"/> began, within its time-out.</summary>
    public void ReadRest(byte[] body) => Read(body);

    private void Read(byte[] target)
    {
        int done = 0;
        while (done < target.Length)
        {
            if (_start == _end)
            {
                // A large body goes straight into its own buffer once the buffered bytes are used up.
                if (target.Length - done >= BufferSize)
                {
                    done += ReadFromStream(target, done, target.Length - done, inFrame: true);
                    continue;
                }
                Fill(inFrame: true);
            }
            int n = Math.Min(_end - _start, target.Length - done);
            Buffer.BlockCopy(_buffer, _start, target, done, n);
            _start += n;
            done += n;
        }
    }

    private void Fill(bool inFrame)
    {
        _start = 0;
        _end = ReadFromStream(_buffer, 0, _buffer.Length, inFrame);
    }

    private int ReadFromStream(byte[] buffer, int offset, int count, bool inFrame)
    {
        if (inFrame && _frameTimeoutMs >= 0)
        {
            long left = _frameDeadline - Environment.TickCount64;
            if (left <= 0)
                throw Late();
            _stream.ReadTimeout = (int)Math.Min(left, int.MaxValue);
            _bounded = true;
        }
        else if (!inFrame && _bounded)
        {
            _stream.ReadTimeout = Timeout.Infinite;
            _bounded = false;
        }

        int n;
        try
        {
            n = _stream.Read(buffer, offset, count);
        }
        catch (IOException e) when (inFrame && _frameTimeoutMs >= 0 && Environment.TickCount64 >= _frameDeadline)
        {
            throw Late(e);
        }
        if (n == 0)
        {
            Log.Trace("SocketReader:  EOF on socket stream.");
            throw new EndOfStreamException("EOF on socket stream");
        }
        return n;
    }

    private IOException Late(Exception? inner = null) => new(
        string.Format(CultureInfo.InvariantCulture, "The rest of a frame did not arrive within {0} ms.", _frameTimeoutMs), inner);
}
