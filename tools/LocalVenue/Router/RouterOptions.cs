using System.Security.Cryptography.X509Certificates;

namespace LocalVenue.Router;

public sealed class RouterOptions
{
    /// <summary>When set, every accepted connection is wrapped in TLS with this certificate (with its key).</summary>
    public X509Certificate2? Certificate { get; set; }

    /// <summary>The table announced in "ClientTypeMapResponse".</summary>
    public ClientTypeTable Types { get; set; } = ClientTypeTable.Standard;

    /// <summary>Longest wait for a client's TLS handshake.</summary>
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest a write to one client may block; a client that stops reading is dropped after it.</summary>
    public TimeSpan WriteTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Where the router writes its log lines; nothing when absent.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>How many received frames <see cref="LocalRouter.Frames"/> keeps; the oldest go first, so a long local run stays bounded.</summary>
    public int MaxRecordedFrames { get; set; } = 50_000;

    /// <summary>How many bytes of frames <see cref="LocalRouter.Frames"/> keeps at most (the newest frame always stays), so large bodies do not pile up either.</summary>
    public long MaxRecordedBytes { get; set; } = 64L * 1024 * 1024;
}
