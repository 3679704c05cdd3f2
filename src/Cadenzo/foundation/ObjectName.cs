namespace Cadenzo;

/// <summary>Kinds of pooled play objects.</summary>
public enum ObjectName
{
    NOTE_TAP = 0,
    ARROW_MOVE = 1,
    LINE_CONNECT = 2,
    HOLD_PARTICLE = 3,
    GEOMETRY = 4,
}
