using Cadenzo.ContentTool.Audio;

namespace Cadenzo.ContentTool.Music;

public enum SectionKind
{
    Intro,
    Verse,
    Chorus,
    Bridge,
    Outro,
}

/// <summary>An RGB colour of a poster.</summary>
public readonly record struct Rgb(byte R, byte G, byte B);

/// <summary>
/// A short description of one song, from which its audio, charts and poster are all derived.
/// Form entries are a section letter and a bar count: "I4", "V8", "C8", "B4", "O4".
/// Chords are scale degrees (1 to 7), one per bar, repeated through the section.
/// Drum lanes are 16 steps per bar: kick "x"; snare "x" snare, "c" clap, "b" both; hat "x" closed, "o" open.
/// The bass line is 8 steps per bar: "R" root, "5" fifth, "3" third, "O" octave, "-" hold, "." rest.
/// Lyric lines are syllables separated by spaces or hyphens; one line is sung per two bars.
/// </summary>
public sealed class SongDescription
{
    public int Id;
    public string Title = "";
    public string Artist = "";
    public int Bpm;

    /// <summary>MIDI number of the key's tonic in the melody register (60 = middle C).</summary>
    public int Tonic;
    public bool Minor;
    public string[] Form = Array.Empty<string>();
    public int[] VerseChords = Array.Empty<int>();
    public int[] ChorusChords = Array.Empty<int>();
    public int[] BridgeChords = Array.Empty<int>();
    public Timbre Lead;
    public Timbre Pad;
    public Timbre Bass;
    public Timbre Arp;
    public string BassLine = "R...R...";
    public string KickVerse = "x.......x.......";
    public string SnareVerse = "....x.......x...";
    public string HatVerse = "x.x.x.x.x.x.x.x.";
    public string KickChorus = "x...x...x...x...";
    public string SnareChorus = "....x.......x...";
    public string HatChorus = "x.x.x.x.x.x.x.x.";
    public string[] VerseLyrics = Array.Empty<string>();
    public string[] ChorusLyrics = Array.Empty<string>();

    /// <summary>Word shown as the big lyric at each chorus.</summary>
    public string Hook = "";
    public ulong Seed;

    public Rgb ColorA;
    public Rgb ColorB;
    public Rgb ColorC;
    public int PosterStyle;

    public SongTypeOpen TypeOpen;
    public int Price;
    public int PriceHard;
    public bool IsVIP;

    public string FileStem => "song" + Id.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    public string KeyName
    {
        get
        {
            string[] names = { "C", "C#", "D", "Eb", "E", "F", "F#", "G", "Ab", "A", "Bb", "B" };
            return names[((Tonic % 12) + 12) % 12] + (Minor ? " minor" : " major");
        }
    }
}
