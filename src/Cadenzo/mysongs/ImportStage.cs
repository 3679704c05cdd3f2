namespace Cadenzo;

/// <summary>Where an import has got to, as the progress card shows it.</summary>
public enum ImportStage
{
    Waiting,
    Decoding,
    Analysing,
    Writing,
    Done,
}
