using System.Globalization;

namespace Cadenzo.ContentTool;

/// <summary>
/// A large song library for tests and benchmarks: N catalogue entries with distinct titles and
/// artists, small placeholder posters of their own, and one shared chart, song and preview (the
/// bundled first song's), so every entry can be listed, searched, sorted and played. Written as
/// DIR/assets (the song list and catalogue beside copies of the bundled sounds and video) and
/// DIR/content, the two folders the game reads with --library DIR.
/// </summary>
public static class Library
{
    /// <summary>Poster side in pixels: small, so a thousand decode and weigh little.</summary>
    public const int PosterSize = 64;

    public const string SharedStem = "song01";

    private static readonly string[] Adjectives =
    {
        "Amber", "Velvet", "Silver", "Hollow", "Electric", "Quiet", "Golden", "Paper", "Neon", "Crimson",
        "Distant", "Frozen", "Wild", "Lunar", "Broken", "Gentle", "Midnight", "Rapid", "Secret", "Scarlet",
        "Ivory", "Cobalt", "Restless", "Tender", "Falling", "Sunlit", "Hidden", "Endless", "Static", "Copper",
    };

    private static readonly string[] Nouns =
    {
        "Harbor", "Lantern", "Garden", "Circuit", "River", "Orchard", "Signal", "Meadow", "Engine", "Mirror",
        "Comet", "Canyon", "Echo", "Window", "Bridge", "Forest", "Station", "Horizon", "Island", "Compass",
        "Feather", "Thunder", "Tide", "Parade", "Velocity", "Avenue", "Ember", "Glacier", "Lullaby", "Rooftop",
        "Satellite", "Carousel", "Anthem", "Cascade",
    };

    private static readonly string[] Artists =
    {
        "Mira Calloway", "The Velvet Orbit", "Juniper Hale", "Pixel Harbor", "Otto Brandt", "Luma Reyes",
        "Sable & Finch", "Kestrel Park", "Nadia Voss", "The Paper Kites Club", "Ines Okafor", "Theo Marsh",
        "Lanterns of Lyon", "Dario Kuznetsov", "Hana Ibarra", "Glass Atlas", "Søren Albæk", "Zoë Laurent",
        "Café Meridian", "Rook & Raven",
    };

    /// <summary>The title of entry i (0-based): distinct for the first 1,020, then numbered.</summary>
    public static string Title(int i)
    {
        int combos = Adjectives.Length * Nouns.Length;
        string name = Adjectives[i % Adjectives.Length] + " " + Nouns[(i / Adjectives.Length) % Nouns.Length];
        return i < combos ? name : name + " " + ((i / combos) + 1).ToString(CultureInfo.InvariantCulture);
    }

    public static string Artist(int i) => Artists[(i * 7) % Artists.Length];

    public static string Stem(int id) => "lib" + id.ToString("0000", CultureInfo.InvariantCulture);

    /// <summary>The song records of a library of <paramref name="count"/> songs, ids 1 to count.</summary>
    public static AllSong SongList(int count)
    {
        var all = new AllSong();
        for (int i = 0; i < count; i++)
        {
            int id = i + 1;
            var (type, price, _) = Price(i);
            all.ListSong.Add(new Song
            {
                ID = id,
                SongName = Title(i),
                Artist = Artist(i),
                Duration = DurationText(i),
                TypeOpen = type,
                Price = price,
                Mp3Song = Link("audio/" + SharedStem + ".mp3"),
                JsonSong = Link("charts/" + SharedStem + "_normal.json"),
                Mp3Short = Link("preview/" + SharedStem + "_preview.mp3"),
                Poster = Link("posters/" + Stem(id) + ".png"),
            });
        }
        return all;
    }

    /// <summary>The catalogue entries that go with <see cref="SongList"/>.</summary>
    public static SongListData Catalogue(int count)
    {
        var data = new SongListData();
        for (int i = 0; i < count; i++)
        {
            int id = i + 1;
            var (type, price, hard) = Price(i);
            data.ListSong.Add(new SongData
            {
                SongName = Title(i),
                Artist = Artist(i),
                KeyEvent = "song_" + id.ToString("00", CultureInfo.InvariantCulture),
                ID = id,
                TypeOpen = type,
                PriceSong = price,
                PriceHard = hard,
                LevelNormal = 1 + (i % 6),
                LevelHard = 4 + (i % 7),
                Mp3URL = SharedStem + ".mp3",
                JsonNormal = SharedStem + "_normal.json",
                JsonHard = SharedStem + "_hard.json",
                ShortMP3URL = SharedStem + "_preview.mp3",
                Poster = Stem(id) + ".png",
            });
        }
        return data;
    }

    /// <summary>A poster of its own for each song: a diagonal of two hues and a band, PNG.</summary>
    public static byte[] Poster(int id)
    {
        var t = new Texture2D(PosterSize, PosterSize);
        var (r1, g1, b1) = Hue((id * 37) % 360);
        var (r2, g2, b2) = Hue((id * 37 + 140) % 360);
        int band = id % PosterSize;
        for (int y = 0; y < PosterSize; y++)
        {
            for (int x = 0; x < PosterSize; x++)
            {
                bool first = x + y < PosterSize;
                bool onBand = Math.Abs(y - band) < 4;
                int p = ((y * PosterSize) + x) * 4;
                t.Pixels[p] = onBand ? (byte)240 : first ? r1 : r2;
                t.Pixels[p + 1] = onBand ? (byte)240 : first ? g1 : g2;
                t.Pixels[p + 2] = onBand ? (byte)240 : first ? b1 : b2;
                t.Pixels[p + 3] = 255;
            }
        }
        return t.EncodePng();
    }

    /// <summary>
    /// Writes the library under <paramref name="outDir"/>: assets/ (song list, catalogue, and the
    /// bundled sounds, video and icon copied from <paramref name="root"/>) and content/ (a poster per
    /// song and the shared song files). Returns the number of songs written.
    /// </summary>
    public static int Write(string root, string outDir, int count, TextWriter log)
    {
        if (count < 1)
        {
            throw new InvalidOperationException("a library needs at least one song, not " + count.ToString(CultureInfo.InvariantCulture));
        }
        string assets = Path.Combine(outDir, ContentPaths.AssetsDir);
        string content = Path.Combine(outDir, ContentPaths.ContentDir);
        Directory.CreateDirectory(assets);
        File.WriteAllText(Path.Combine(assets, "songlist.json"), Json.ToJson(SongList(count), true) + "\n");
        File.WriteAllText(Path.Combine(assets, "catalogue.json"), Json.ToJson(Catalogue(count), true) + "\n");
        string bundledAssets = Path.Combine(root, ContentPaths.AssetsDir);
        foreach (string file in Directory.EnumerateFiles(bundledAssets, "*", SearchOption.AllDirectories))
        {
            string name = Path.GetRelativePath(bundledAssets, file);
            if (name is "songlist.json" or "catalogue.json")
            {
                continue;
            }
            string to = Path.Combine(assets, name);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, true);
        }
        string bundledContent = Path.Combine(root, ContentPaths.ContentDir);
        foreach (string shared in new[] { "audio/" + SharedStem + ".mp3", "charts/" + SharedStem + "_normal.json", "charts/" + SharedStem + "_hard.json", "preview/" + SharedStem + "_preview.mp3" })
        {
            string to = Path.Combine(content, shared);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(bundledContent, shared), to, true);
        }
        string posters = Path.Combine(content, "posters");
        Directory.CreateDirectory(posters);
        for (int id = 1; id <= count; id++)
        {
            File.WriteAllBytes(Path.Combine(posters, Stem(id) + ".png"), Poster(id));
        }
        log.WriteLine("library of " + count.ToString(CultureInfo.InvariantCulture) + " songs written to " + outDir + " (run the game with --library " + outDir + ")");
        return count;
    }

    // Most songs free, every fifth bought with notes, every eleventh with gems; hard costs on some.
    private static (SongTypeOpen Type, int Price, int Hard) Price(int i) =>
        i % 11 == 10 ? (SongTypeOpen.GEM, 5, 0)
        : i % 5 == 4 ? (SongTypeOpen.NOTE, 200, 50)
        : (SongTypeOpen.FREE, 0, i % 3 == 0 ? 50 : 0);

    private static string DurationText(int i)
    {
        int seconds = 60 + ((i * 13) % 120);
        return (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    private static DataLink Link(string relative) => new() { LocalUrl = Path.GetFileName(relative), SeverUrl = relative };

    private static (byte R, byte G, byte B) Hue(int degrees)
    {
        float h = degrees / 60f;
        float x = 1 - Math.Abs((h % 2) - 1);
        var (r, g, b) = (int)h switch
        {
            0 => (1f, x, 0f),
            1 => (x, 1f, 0f),
            2 => (0f, 1f, x),
            3 => (0f, x, 1f),
            4 => (x, 0f, 1f),
            _ => (1f, 0f, x),
        };
        // Muted, like the bundled posters: between a dark and a light shade of the hue.
        return ((byte)(50 + (r * 150)), (byte)(50 + (g * 150)), (byte)(50 + (b * 150)));
    }
}
