/// <summary>The events of the event bus.</summary>
public enum EventID
{
    None = 0,
    OnGamePause = 1,
    OnGameResume = 2,
    SceneLoadDone = 3,
    DisableSwipeSong = 4,
    EnableSwipeSong = 5,

    /// <summary>A balance changed (parameter: the <c>Currency</c>); the counters count to the new total.</summary>
    MoneyChanged = 6,

    /// <summary>A song or its hard mode was unlocked (parameter: the song ID); both song screens show it.</summary>
    SongUnlocked = 7,
}
