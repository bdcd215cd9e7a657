using System.Security.Cryptography.X509Certificates;

namespace Quelt.Pellux.Client.Core;

/// <summary>
/// Periods and waits of a session engine, and how its connection checks routers. The defaults are the
/// production values; tests shorten the periods so nothing waits for minutes.
/// </summary>
public sealed class PelluxOptions
{
    /// <summary>Time without any received frame before a heart beat goes out; the third period closes the link.</summary>
    public TimeSpan InactivityPeriod { get; set; } = TimeSpan.FromMilliseconds(60000);

    /// <summary>How often unanswered name requests are asked again.</summary>
    public TimeSpan NameResolutionPeriod { get; set; } = TimeSpan.FromMilliseconds(3000);

    /// <summary>Longest wait for the deregistration answers, and then for the reader, on a disconnect.</summary>
    public int DisconnectTimeout { get; set; } = 5000;

    /// <summary>Wait for the reader when the heart beat is lost.</summary>
    public int HeartBeatLossTimeout { get; set; } = 10000;

    /// <summary>
    /// Longest a frame write may block on a router that stops reading, and longest the rest of a received frame
    /// may take once it has begun; either ends the link as lost.
    /// </summary>
    public TimeSpan WriteTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Extra TLS trust anchors; the host name is checked either way.</summary>
    public X509Certificate2Collection? TrustedRoots { get; set; }

    /// <summary>Runs the inactivity and name-resolution timers; a test steps time with one of its own.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>Source of the server-list shuffle; clock-seeded when absent.</summary>
    public Func<Random>? RandomFactory { get; set; }

    public PelluxOptions Clone() => (PelluxOptions)MemberwiseClone();
}
