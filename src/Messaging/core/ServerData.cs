/*
 * A mutable address value whose equality covers the server text and the TLS flag.
 */
namespace Quelt.Pellux.Client.Core;

/// <summary>One router address: "host" or "host:port" (port 1234 when none is given), and whether to use TLS.</summary>
public sealed class ServerData : IEquatable<ServerData>
{
    public const int DefaultPort = 1234;

    public ServerData()
    {
        Server = string.Empty;
    }

    public ServerData(string server, bool isSecure)
    {
        Server = server;
        IsSecure = isSecure;
    }

    public string Server { get; set; }
    public bool IsSecure { get; set; }

    /// <summary>
    /// The text is compared as written: "host" and "host:1234" are unequal although both mean port
    /// 1234.
    /// </summary>
    public bool Equals(ServerData? other) =>
        other is not null && string.Equals(Server, other.Server, StringComparison.Ordinal) && IsSecure == other.IsSecure;

    public override bool Equals(object? obj) => Equals(obj as ServerData);

    /// <summary>
    /// Leaving out IsSecure only adds collisions. Server must not change while the instance is a
    /// hash key.
    /// </summary>
    public override int GetHashCode() => Server is null ? 0 : StringComparer.Ordinal.GetHashCode(Server);

    public override string ToString() => $"<ServerData server=\"{Server}\" isSecure=\"{(IsSecure ? "True" : "False")}\" />";
}
