/// <summary>The events of the event bus.</summary>
public enum EventID
{
    None = 0,
    OnGamePause = 1,
    OnGameResume = 2,
    SceneLoadDone = 3,
    DisableSwipeSong = 4,
    EnableSwipeSong = 5,
}
