using System.Globalization;

namespace Cadenzo.Platform;

/// <summary>
/// One timed action. <see cref="Time"/> is seconds since the start, or since the previous step
/// finished when <see cref="Relative"/>. <see cref="Text"/> holds the object name, file path or
/// log text; <see cref="Seconds"/> the longest wait of a <c>waitfor</c>.
/// </summary>
public sealed record ScriptStep(int Line, double Time, bool Relative, ScriptAction Action, string Text = "", Key Key = Key.None, Vector2 Position = default, double Seconds = 0)
{
    public override string ToString() => "line " + Line + " (" + Action.ToString().ToLowerInvariant() + (Text.Length > 0 ? " " + Text : Key != Key.None ? " " + Key : "") + ")";
}
