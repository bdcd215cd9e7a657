using System.Globalization;

namespace LocalVenue.Router;

/// <summary>The router's table of client type names and their one-byte ids, in the order it announces them.</summary>
public sealed class ClientTypeTable
{
    private readonly List<(string Name, byte Id)> _entries;

    public ClientTypeTable(IEnumerable<(string Name, byte Id)> entries)
    {
        _entries = entries.ToList();
    }

    /// <summary>The table every router and client starts from.</summary>
    public static ClientTypeTable Standard => new(
    [
        ("Unknown", 0), ("JukeboxServer", 1), ("Jukebox", 2), ("SelectorServer", 3), ("Selector", 4),
        ("MobileServer", 5), ("RealtimeServer", 6), ("PelluxServer", 7), ("Administrator", 8),
        ("GameChannel", 9), ("TvServer", 10), ("TvClient", 11), ("MobileGameDevice", 12), ("MobileMusicDevice", 13),
    ]);

    /// <summary>The standard table plus the types that only a router's own table names.</summary>
    public static ClientTypeTable Extended => new(
        Standard._entries.Concat([("MobileOperatorDevice", (byte)14), ("TvGameClient", (byte)15),
            ("GameServer", (byte)16), ("OperatorServer", (byte)17)]));

    public IReadOnlyList<(string Name, byte Id)> Entries => _entries;

    public byte IdOf(string name)
    {
        foreach (var (n, id) in _entries)
        {
            if (n == name) return id;
        }
        return 0;
    }

    public string NameOf(byte id)
    {
        foreach (var (n, i) in _entries)
        {
            if (i == id) return n;
        }
        return "Unknown";
    }

    /// <summary>The "Types" text of the table answer: name=id pairs joined by ",".</summary>
    public string ToTypesText() =>
        string.Join(",", _entries.Select(e => e.Name + "=" + e.Id.ToString(CultureInfo.InvariantCulture)));
}
