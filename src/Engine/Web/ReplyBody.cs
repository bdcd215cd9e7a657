using System.Net.Http;

namespace Vizovudive.Engine.Web;

/// <summary>The body of a reply ran past the cap; the request fails instead of growing the process.</summary>
public sealed class ReplyTooLargeException : IOException
{
    public ReplyTooLargeException(string address, long cap)
        : base($"the reply body of {address} runs past the cap of {ReplyBody.Describe(cap)}")
    {
        Cap = cap;
    }

    public long Cap { get; }
}

/// <summary>Reads a reply body into memory, never more than a cap (a declared length over it fails before reading).</summary>
public static class ReplyBody
{
    /// <summary>The largest reply body taken in: the same as the largest router frame.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    public static async Task<byte[]> ReadAsync(HttpContent content, string addressForLog, CancellationToken cancel, int cap = MaxBytes)
    {
        if (content.Headers.ContentLength is long declared && declared > cap)
            throw new ReplyTooLargeException(addressForLog, cap);
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var initial = content.Headers.ContentLength is long n ? (int)n : 16 * 1024;
        var buffer = new byte[Math.Max(1, initial)];
        var length = 0;
        var probe = new byte[1];
        while (true)
        {
            if (length == buffer.Length)
            {
                // A full buffer grows only when more follows: a body of its declared length is read without a copy.
                if (await stream.ReadAsync(probe, cancel).ConfigureAwait(false) == 0)
                    break;
                if (length + 1L > cap)
                    throw new ReplyTooLargeException(addressForLog, cap);
                Array.Resize(ref buffer, (int)Math.Min(Math.Max((long)buffer.Length * 2, length + 1L), cap));
                buffer[length++] = probe[0];
                continue;
            }
            var read = await stream.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
            if (read == 0)
                break;
            length += read;
        }
        if (length != buffer.Length)
            Array.Resize(ref buffer, length);
        return buffer;
    }

    internal static string Describe(long cap) =>
        cap % (1024 * 1024) == 0 ? $"{cap / (1024 * 1024)} MiB" : $"{cap} bytes";
}
