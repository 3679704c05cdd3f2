namespace Cadenzo;

/// <summary>
/// What the start-up count shows besides its minimum time: the song records and the catalogue read
/// (their start steps) and the pictures painted ahead on workers (backgrounds, note skins, play figures).
/// </summary>
public static class StartupWork
{
    private const int KeeperSteps = 2;

    /// <summary>Builds the readers of the records the keepers read as they start (song list, catalogue), off the main thread.</summary>
    public static void PrepareReaders() => Json.Prepare(typeof(AllSong), typeof(SongListData), typeof(TopSong));

    /// <summary>The part of the work done, 0 to 1.</summary>
    public static float Fraction()
    {
        int done = 0;
        if (DataReader.Instance is { Started: true })
        {
            done++;
        }
        if (ConfigLoader.Instance is { Started: true })
        {
            done++;
        }
        var (painted, pictures) = Sprites.AheadProgress;
        return (done + painted) / (float)(KeeperSteps + pictures);
    }
}
