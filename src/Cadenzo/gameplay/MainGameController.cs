#pragma warning disable CS0649, CS0414 // filled in as the HUD is built
namespace Cadenzo;

/// <summary>The play scene's heart: plays the song, whose position is the clock, and releases chart entries in time.</summary>
public partial class MainGameController : Component
{
    private static MainGameController? _instance;
    private float _songPosInBeats;
    private float _lenghSong = 1;

    public static MainGameController? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    protected override void Awake() => _instance ??= this;

    public void GameReady()
    {
    }

    public void SetPause(bool isPause)
    {
    }

    public void StopMusic()
    {
    }

    public void PlayTapSound()
    {
    }

    public float GetCurrentSongPos() => _songPosInBeats;

    public float GetLenghSong() => _lenghSong;

    public float GetTimeLineSong() => _songPosInBeats / _lenghSong;
}
