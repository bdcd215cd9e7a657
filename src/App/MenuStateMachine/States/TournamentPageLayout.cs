using Vizovudive.Engine.Core;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>
/// Where the tournament details pages put their rows, set in the screen's template from the theme: the screen
/// class is attached when the screen starts, so it cannot carry template values itself.
/// </summary>
public sealed class TournamentPageLayout : NodeComponent
{
    public float PrizeRowPitch = 34f;
    public float PrizeClaimTop = -230f;
    public float ScoreRowPitch = 33f;
    public float ScoreRowsTop = -364f;
    public float StandingsRowPitch = 33f;
    public float StandingsRowsTop = 95f;
}
