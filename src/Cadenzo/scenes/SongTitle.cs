namespace Cadenzo;

/// <summary>Shows the selected song's title (the song records are read when the scene starts).</summary>
public sealed class SongTitle : Component
{
    protected override void Start()
    {
        if (GameObject.GetComponent<Text>() is { } t && DataReader.Instance?.GetSongSelected() is { } song)
        {
            t.Value = PlayPick.Title(song).ToUpperInvariant();
        }
    }
}
