namespace Cadenzo.Platform;

/// <summary>
/// What became of a save found damaged at open: <paramref name="Kept"/> entries were read and copied
/// into a fresh file; <paramref name="Lost"/> could not be read (-1 when that is not known); the
/// damaged file was kept at <paramref name="DamagedFile"/>.
/// </summary>
public sealed record StoreRecovery(string DamagedFile, int Kept, int Lost);
