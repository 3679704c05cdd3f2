namespace Cadenzo.Platform;

/// <summary>A transfer stopped by the loader's own limits: too large, too slow or past its deadline.</summary>
internal sealed class TransferRefusedException(string message) : Exception(message);
