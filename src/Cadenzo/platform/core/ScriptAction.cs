/*
 * Names the actions that InputScript.ParseLine can put in a ScriptStep.
 */
using System.Globalization;

namespace Cadenzo.Platform;

public enum ScriptAction
{
    Click,
    ClickIf,
    Key,
    KeyDown,
    KeyUp,
    Move,
    Down,
    Up,
    Shot,
    WaitFor,
    Log,
    Type,
    Exit,
}
