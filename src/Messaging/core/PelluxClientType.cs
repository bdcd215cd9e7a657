/*
 * Type names as string constants plus a case-blind comparison for them. SimpleRoutingPelluxService
 * does not use that comparison: it looks up event client types ordinally, so "jukebox" and Jukebox
 * are equal here but are different subscription keys there.
 */
namespace Quelt.Pellux.Client.Core;

/// <summary>Client type names as the router knows them.</summary>
public static class PelluxClientType
{
    /// <summary>
    /// These are compile-time constants: an assembly using one holds its own copy of the text and
    /// must be rebuilt when a value changes.
    /// </summary>
    public const string Unknown = "Unknown";
    public const string Jukebox = "Jukebox";
    public const string Selector = "Selector";
    public const string GameChannel = "GameChannel";
    public const string MobileGameDevice = "MobileGameDevice";
    public const string MobileMusicDevice = "MobileMusicDevice";
    public const string MobileOperatorDevice = "MobileOperatorDevice";
    public const string TvGameClient = "TvGameClient";
    public const string RealtimeServer = "RealtimeServer";
    public const string MobileServer = "MobileServer";
    public const string JukeboxServer = "JukeboxServer";
    public const string SelectorServer = "SelectorServer";
    public const string PelluxServer = "PelluxServer";
    public const string TvServer = "TvServer";
    public const string Administrator = "Administrator";
    public const string GameServer = "GameServer";
    public const string OperatorServer = "OperatorServer";

    /// <summary>Compares two type names ignoring case, by invariant rules.</summary>
    public static bool Equals(string? type1, string? type2) =>
        string.Equals(type1, type2, StringComparison.InvariantCultureIgnoreCase);
}
