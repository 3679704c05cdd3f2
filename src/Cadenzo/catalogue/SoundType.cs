/*
 * Names the menu sounds; SoundManager.LoadConfig turns the member names into file names and skips
 * NONE.
 */
namespace Cadenzo;

/// <summary>Menu sounds.</summary>
public enum SoundType
{
    Buy_Complete = 0,
    Click_UI = 1,
    Coin = 2,
    Unlock = 3,
    Daily_Gift = 4,
    NONE = 5,
}
