namespace Cadenzo.Platform;

/// <summary>Where children sit in a <see cref="LayoutGroup"/>: at the start, centre or end; Stretch fills the cross axis.</summary>
public enum LayoutAlign
{
    Start,
    Center,
    End,
    Stretch,
}
