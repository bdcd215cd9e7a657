using Vizovudive.Engine.Core;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;

namespace Vizovudive.AppMenu;

/// <summary>
/// The tournament-server client on "MenuStateHolder". This is the part the game side reads (the cached details);
/// the requests are filled in with the tournament client.
/// </summary>
public sealed partial class TournamentRequestManager : NodeComponent
{
    /// <summary>The fetched tournament details.</summary>
    public List<TournamentDetails> TournamentDetails { get; } = new();
}
