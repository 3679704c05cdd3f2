namespace Cadenzo.FaultBench;

/// <summary>What one round found: grants printed before the kill, those missing after the restart, and the save's state.</summary>
internal sealed record RoundResult(int KillMs, bool KilledBeforeReady, int Grants, int LostGrants, bool Torn, bool SetAside, bool Unavailable, string Detail);
