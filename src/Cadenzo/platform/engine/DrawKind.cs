namespace Cadenzo.Platform;

public enum DrawKind
{
    /// <summary>A textured (or, without texture, solid) quad given by four screen corners.</summary>
    Quad,

    /// <summary>A quad drawn only over a pie of <see cref="DrawItem.Fill"/> (radial fill, starting at the top).</summary>
    RadialQuad,
    Text,
    Line,
    PushClip,
    PopClip,
}
