/*
 * Turns one typed line into a reply string and, for the menu command, into a link message sent
 * through the game server. Execute checks the word count, both ids, the message type and the
 * server state in that order, so nothing is sent until all of them pass. Bad input comes back as
 * text to print.
 */
using System.Globalization;
using LocalVenue.Game;

namespace LocalVenue;

/// <summary>The commands LocalVenue takes on standard input while it runs, one a line.</summary>
public static class VenueConsole
{
    public const string Help = """
        commands:
          menu VENUE PLAYER TYPE [QUERY]  send a menu venue link message to tv.loc.VENUE.player.PLAYER
                                          (TYPE: ChalkboardAdCreateSuccess, ReceivedSwitchLocalPlay,
                                          ReceivedSwitchNationalPlay, ManageLocationQueryResponse [QUERY],
                                          RemovePlayersFromLocSuccess)
          help                            this text
        """;

    /// <summary>Runs one command line and returns what to print.</summary>
    public static string Execute(string line, VenueGameServer? game)
    {
        // A null line counts as empty, and runs of spaces yield no empty words, so "menu  5   7 X"
        // still gives four words.
        var words = (line ?? string.Empty).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (words.Length == 0) return string.Empty;
        switch (words[0].ToLowerInvariant())
        {
            case "help":
                return Help;
            case "menu":
                if (words.Length < 4
                    || !long.TryParse(words[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var venue)
                    || !long.TryParse(words[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var player))
                    return "usage: menu VENUE PLAYER TYPE [QUERY]";
                // Only the command word is lower-cased; the message type is looked up as typed.
                if (!VenueGameServer.MenuLinkTypes.Contains(words[3]))
                    return "unknown menu message " + words[3] + "; one of: " + string.Join(", ", VenueGameServer.MenuLinkTypes);
                if (game is null || !game.IsRunning) return "the venue game server is not running";
                // The remaining words are rejoined with single spaces, so a query may contain
                // spaces but repeated ones collapse. Without a fifth word the query is null, not
                // empty.
                var query = words.Length > 4 ? string.Join(' ', words[4..]) : null;
                var name = game.MenuLinkName(venue, player);
                return game.SendMenuLinkMessage(venue, player, words[3], query)
                    ? "sent " + words[3] + " to " + name
                    : "nobody holds " + name + "; nothing sent";
            default:
                return "unknown command " + words[0] + " (try help)";
        }
    }
}
