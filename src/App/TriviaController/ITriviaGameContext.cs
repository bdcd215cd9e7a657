namespace Vizovudive.TriviaController;

/// <summary>
/// What the game data reads from the running game controller scene: the init record's values,
/// the game link's venue id and the timeline's current state. The scene side implements it by
/// looking the components up on each read, because the game data outlives every launch of the
/// controller scene.
/// </summary>
public interface ITriviaGameContext
{
    /// <summary>The venue id as the game link holds it.</summary>
    long LocationID { get; }

    /// <summary>The game server's major version from the init record.</summary>
    int LocationMajorVersionNum { get; }

    int PlayerID { get; }

    /// <summary>The player's display name as received in the init record.</summary>
    string PlayerDisplayName { get; }

    /// <summary>The timeline's current state name; empty text when there is none.</summary>
    string CurrentStateName { get; }

    /// <summary>The init record's demo flag: the venue plays without national results.</summary>
    bool DemoMode => false;
}

/// <summary>The context while no game controller runs: the controller's values at creation.</summary>
public sealed class NoTriviaGameContext : ITriviaGameContext
{
    public static readonly NoTriviaGameContext Instance = new();

    private NoTriviaGameContext()
    {
    }

    public long LocationID => -1;

    public int LocationMajorVersionNum => ControllerInitData.DefaultMajorVersion;

    public int PlayerID => -1;

    public string PlayerDisplayName => string.Empty;

    public string CurrentStateName => string.Empty;
}
