namespace Cadenzo.FaultBench;

/// <summary>
/// What one round found: grants printed before the kill, those missing after the restart (best scores
/// of results screens among them), how many results screens were shown and paid a reward, and the save's state.
/// </summary>
internal sealed record RoundResult(int KillMs, bool KilledBeforeReady, int Grants, int LostGrants, int Results, int LostBests, int Rewarded, bool Torn, bool SetAside, bool Unavailable, string Detail);
