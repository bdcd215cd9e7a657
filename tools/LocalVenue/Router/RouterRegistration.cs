namespace LocalVenue.Router;

/// <summary>One registered endpoint: the id the router gave it, its name and types, and the connection it lives on.</summary>
public sealed record RouterRegistration(int Id, string Name, string ClientType, string GroupType, RouterConnection Connection)
{
    internal HashSet<string> Subscriptions { get; } = new(StringComparer.OrdinalIgnoreCase);
}

/// <summary>A registered name: its holder (Single) or its members and the group's own id (Balanced, Broadcast).</summary>
internal sealed class NameEntry
{
    public NameEntry(string name, string groupType, int groupId)
    {
        Name = name;
        GroupType = groupType;
        GroupId = groupId;
    }

    public string Name { get; }
    public string GroupType { get; }

    /// <summary>-1 for a Single name, which resolves to its holder.</summary>
    public int GroupId { get; }

    public List<RouterRegistration> Members { get; } = new();
    public int NextMember { get; set; }

    public bool IsGroup => GroupId != -1;
}
