using System.Globalization;

namespace LocalVenue.Game;

public sealed partial class VenueGameServer
{
    /// <summary>The five messages a phone's menu venue link turns into notifications.</summary>
    public static readonly IReadOnlyList<string> MenuLinkTypes =
    [
        "ChalkboardAdCreateSuccess", "ReceivedSwitchLocalPlay", "ReceivedSwitchNationalPlay", "ManageLocationQueryResponse",
        "RemovePlayersFromLocSuccess",
    ];

    /// <summary>The broadcast name a phone's menu venue link registers: no channel, no version, the suffix last.</summary>
    public string MenuLinkName(long venueId, long playerId) =>
        "tv.loc." + venueId.ToString(CultureInfo.InvariantCulture) + ".player." + playerId.ToString(CultureInfo.InvariantCulture)
        + _options.Suffix;

    /// <summary>
    /// Sends one of <see cref="MenuLinkTypes"/> to a player's menu venue link ("ManageLocationQueryResponse" carries
    /// "LocationQuery" when a query is given). False when nobody holds the name.
    /// </summary>
    public bool SendMenuLinkMessage(long venueId, long playerId, string type, string? locationQuery = null)
    {
        if (!MenuLinkTypes.Contains(type))
            throw new ArgumentException("not a menu-link message: " + type, nameof(type));
        var message = new GameEnvelope(type);
        if (type == "ManageLocationQueryResponse" && locationQuery is not null) message.With("LocationQuery", locationQuery);
        return SendTo(MenuLinkName(venueId, playerId), message);
    }

    /// <summary>Sends any message to a router name (a test hook). False when nobody holds the name.</summary>
    public bool SendTo(string name, GameEnvelope message)
    {
        var sent = false;
        Run(() => sent = SendToName(name, message));
        return sent;
    }
}
