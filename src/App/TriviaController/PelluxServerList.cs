using Quelt.Pellux.Client.Core;

namespace Vizovudive.TriviaController;

/// <summary>
/// The router server list text: entries joined by ",", each a router address, "/" and a secure flag
/// ("true" or "false" in any letter case, blanks around it allowed). Both venue links read it this way.
/// </summary>
public static class PelluxServerList
{
    /// <summary>
    /// The servers of the list, in order. A malformed entry (no "/", or more than one) is skipped with a warning;
    /// a flag that is neither true nor false fails the whole list with a <see cref="FormatException"/>.
    /// </summary>
    public static List<ServerData> Parse(string? text, Action<string>? warn = null, Action<string>? info = null)
    {
        var servers = new List<ServerData>();
        foreach (var entry in (text ?? string.Empty).Split(','))
        {
            var pieces = entry.Split('/');
            if (pieces.Length < 2)
            {
                warn?.Invoke("The server address did not contain all the required pieces! Either an isSecure or address were omitted! data: " + entry);
                continue;
            }
            if (pieces.Length > 2)
            {
                warn?.Invoke("The server address contained too many pieces! It should only contain an isSecure and address! data: " + entry);
                continue;
            }
            // bool.Parse takes any letter case and surrounding blanks, and throws FormatException otherwise.
            servers.Add(new ServerData(pieces[0], bool.Parse(pieces[1])));
            info?.Invoke("Added ServerData with address: " + pieces[0] + ", and SSL: " + pieces[1]);
        }
        return servers;
    }
}
