namespace QueltServices.RestClient;

/// <summary>A reply body ran past the cap; the request fails instead of growing the process.</summary>
public sealed class WalletReplyTooLargeException : IOException
{
    public WalletReplyTooLargeException(string addressForLog, int cap)
        : base("The reply of " + addressForLog + " runs past the cap of " + (cap / (1024 * 1024)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " MiB")
    {
    }
}

/// <summary>Reads a reply body, never more than a cap; a declared length over it fails before reading.</summary>
internal static class WalletReplyBody
{
    /// <summary>The largest reply body taken in, the same as the largest router frame.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    public static async Task<byte[]> ReadAsync(HttpContent content, string addressForLog, CancellationToken cancel)
    {
        var body = new Bounded(content, addressForLog);
        await using Stream stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        while (body.Room is { } room) body.Took(await stream.ReadAsync(room, cancel).ConfigureAwait(false));
        return body.Bytes();
    }

    public static byte[] Read(HttpContent content, string addressForLog)
    {
        var body = new Bounded(content, addressForLog);
        using Stream stream = content.ReadAsStream();
        while (body.Room is { } room) body.Took(stream.Read(room.Span));
        return body.Bytes();
    }

    /// <summary>The growing buffer: room for the next read, at most one byte past the cap.</summary>
    private sealed class Bounded
    {
        private readonly string _address;
        private byte[] _buffer;
        private int _length;
        private bool _ended;

        public Bounded(HttpContent content, string address)
        {
            _address = address;
            long? declared = content.Headers.ContentLength;
            if (declared > MaxBytes) throw new WalletReplyTooLargeException(address, MaxBytes);
            // One byte more than declared, so the end is seen without growing.
            _buffer = new byte[(int)(declared ?? 16 * 1024) + 1];
        }

        public Memory<byte>? Room
        {
            get
            {
                if (_ended) return null;
                if (_length == _buffer.Length)
                    Array.Resize(ref _buffer, (int)Math.Min((long)_buffer.Length * 2, MaxBytes + 1L));
                return _buffer.AsMemory(_length);
            }
        }

        public void Took(int read)
        {
            _ended = read == 0;
            _length += read;
            if (_length > MaxBytes) throw new WalletReplyTooLargeException(_address, MaxBytes);
        }

        public byte[] Bytes() => _buffer.AsSpan(0, _length).ToArray();
    }
}
