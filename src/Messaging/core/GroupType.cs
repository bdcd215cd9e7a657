namespace Quelt.Pellux.Client.Core;

/// <summary>How the router shares a registered name among the endpoints that register it.</summary>
public enum GroupType : byte
{
    Single = 0,
    Balanced = 1,
    Broadcast = 2,
}
