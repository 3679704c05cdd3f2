/*
 * Puts the line number before the message and keeps it in Line for callers.
 */
using System.Globalization;

namespace Cadenzo.Platform;

/// <summary>A refused script line.</summary>
public sealed class InputScriptException : FormatException
{
    public InputScriptException(int line, string message)
        : base("line " + line + ": " + message) => Line = line;

    public int Line { get; }
}
