/*
 * Holds the catalogue of bundled songs as code, each entry giving one song's harmony, timbres,
 * patterns, lyrics, colours and prices. Build creates the list, All keeps it, and both ById and
 * WithDrums start from All. Program checks song ids against the list and lays out posters in its
 * order, while Truth walks it to arrange each song and compare it with its MP3. A change to an
 * entry therefore reaches output files and test data, not just this table. WithDrums returns a
 * separate description and does not add it to the catalogue.
 */
using Cadenzo.ContentTool.Audio;

namespace Cadenzo.ContentTool.Music;

/// <summary>The bundled songs. Names, artists and lyrics are the project's own inventions.</summary>
public static class Songs
{
    /// <summary>
    /// Build runs once, when the type is initialised, so each read returns the same list and no
    /// song is built twice. Static initialisers run in textual order, so a static field that Build
    /// came to use would have to be declared above this line, or Build would see only its default
    /// value. The order of the list matters as well as its content, because Program.Tile places
    /// posters by index and not by Id. Index k holds Id k + 1, so All[4] is song 5 and its poster
    /// opens the second row of four.
    /// </summary>
    public static IReadOnlyList<SongDescription> All { get; } = Build();

    /// <summary>
    /// Scans All from the front and returns the first entry with this Id, so Ids must stay unique:
    /// with a duplicate, the later entry could not be reached through here. ById(3) passes songs 1
    /// and 2 and returns Clockwork Garden. An unknown id, such as 0 or 13, does not give null;
    /// First throws InvalidOperationException, which is one of the types Program.Run turns into an
    /// error line and exit code 1. Code that takes an id from a user can test it against All
    /// beforehand, as Program.Generate does, and report it more clearly.
    /// </summary>
    public static SongDescription ById(int id) => All.First(s => s.Id == id);

    /// <summary>
    /// Song <paramref name="baseId"/>'s harmony and sounds at another tempo, with one drum pattern
    /// throughout (16 steps a bar each), for measuring what analysis makes of a style.
    /// </summary>
    public static SongDescription WithDrums(int baseId, int bpm, string kick, string snare, string hat, string[] form, ulong seed)
    {
        // An unknown baseId throws here, before anything is built. The result keeps the base
        // song's Id, so an Id alone does not tell the two apart; only the title shows the new
        // tempo, as in "Neon Tide at 90" for WithDrums(2, 90, ...). Colours, poster style,
        // TypeOpen, prices and IsVIP are not carried over and stay at SongDescription's defaults,
        // so the result serves for sound and not for the shop or posters. Tempo, form and pattern
        // lengths are not checked here. BridgeChords come from the base, and only songs 2 and 8
        // set them, which matters if the form has a "B" entry.
        var b = ById(baseId);
        return new SongDescription
        {
            Id = b.Id,
            Title = b.Title + " at " + bpm,
            Artist = b.Artist,
            Bpm = bpm,
            Tonic = b.Tonic,
            Minor = b.Minor,
            Form = form,
            VerseChords = b.VerseChords,
            ChorusChords = b.ChorusChords,
            BridgeChords = b.BridgeChords,
            Lead = b.Lead,
            Pad = b.Pad,
            Bass = b.Bass,
            Arp = b.Arp,
            BassLine = b.BassLine,
            KickVerse = kick,
            SnareVerse = snare,
            HatVerse = hat,
            KickChorus = kick,
            SnareChorus = snare,
            HatChorus = hat,
            VerseLyrics = b.VerseLyrics,
            ChorusLyrics = b.ChorusLyrics,
            Hook = b.Hook,
            Seed = seed,
        };
    }

    /// <summary>
    /// Entries share a shape that a new song should follow. Drum patterns have 16 characters and
    /// BassLine has 8; VerseChords and ChorusChords hold four numbers from 1 to 7; there are eight
    /// verse lines and four chorus lines, with hyphens between sung syllables. Songs with a "B"
    /// entry in Form are the ones that set BridgeChords. Hook is a word of the title, and Seed
    /// differs from song to song. FREE goes with Price 0, but PriceHard is separate: song 3 is FREE
    /// with PriceHard 50. After a musical change, generate the MP3 before running truth, which
    /// compares the new arrangement with that file.
    /// </summary>
    private static List<SongDescription> Build() => new()
    {
        new SongDescription
        {
            // The Id is what "generate --song 1" matches and what names the truth file,
            // song01.json, so renumbering a song changes both, and two songs with one Id would
            // write to the same truth file. Timing follows from Bpm: at 96 a beat lasts 60000 / 96
            // = 625 ms. With 16 pattern steps to a bar and a downbeat every four beats in
            // Truth.Build, four characters cover one beat, or 156.25 ms each. The snare marks at
            // indexes 4 and 12 thus fall on the second and fourth beats, 625 ms and 1875 ms into
            // the bar.
            Id = 1, Title = "Paper Lanterns", Artist = "Mira Calloway", Bpm = 96, Tonic = 62, Minor = false,
            Form = new[] { "I4", "V8", "C8", "V8", "C8", "O2" },
            VerseChords = new[] { 1, 5, 6, 4 }, ChorusChords = new[] { 4, 1, 5, 6 },
            Lead = Timbre.Pluck, Pad = Timbre.SoftPad, Bass = Timbre.SubBass, Arp = Timbre.Bell,
            BassLine = "R--.R-5-",
            KickVerse = "x.......x.x.....", SnareVerse = "....x.......x...", HatVerse = "x.x.x.x.x.x.x.x.",
            KickChorus = "x...x.x.x...x...", SnareChorus = "....x.......x...", HatChorus = "x.x.x.x.x.x.x.xo",
            VerseLyrics = new[]
            {
                "we fold the eve-ning in-to light", "and hang it up a-bove the street",
                "the ri-ver hums a qui-et song", "and ev-ery win-dow learns the tune",
                "your hand is warm a-gainst the cold", "we write our wish-es down",
                "the wind will car-ry them a-way", "but some-how they come home to us",
            },
            ChorusLyrics = new[] { "pa-per lan-terns rise", "glow-ing in your eyes", "float a-bove the town", "ne-ver com-ing down" },
            Hook = "Lanterns", Seed = 1101,
            ColorA = new Rgb(255, 170, 90), ColorB = new Rgb(120, 40, 90), ColorC = new Rgb(255, 235, 180), PosterStyle = 0,
            TypeOpen = SongTypeOpen.FREE, Price = 0, PriceHard = 0,
        },
        new SongDescription
        {
            Id = 2, Title = "Neon Tide", Artist = "The Velvet Orbit", Bpm = 128, Tonic = 69, Minor = true,
            Form = new[] { "I4", "V8", "C8", "V8", "C8", "B4", "C8", "O2" },
            VerseChords = new[] { 1, 6, 3, 7 }, ChorusChords = new[] { 6, 7, 1, 1 }, BridgeChords = new[] { 4, 5 },
            Lead = Timbre.SawLead, Pad = Timbre.SawPad, Bass = Timbre.SawBass, Arp = Timbre.Pluck,
            BassLine = "R.R.R.RO",
            KickVerse = "x...x...x...x...", SnareVerse = "....c.......c...", HatVerse = "..o...o...o...o.",
            KickChorus = "x...x...x...x...", SnareChorus = "....b.......b...", HatChorus = "x.o.x.o.x.o.x.o.",
            VerseLyrics = new[]
            {
                "cit-y lights on the wa-ter", "mov-ing slow like a dream",
                "ev-ery sig-nal is cal-ling", "pull-ing me down-stream",
                "e-lec-tric waves in the har-bour", "col-ours I have ne-ver seen",
                "hold on tight to the mo-ment", "ride it in be-tween",
            },
            ChorusLyrics = new[] { "neon tide is roll-ing in", "wash a-way where we have been", "blue and pink the o-cean glows", "where it takes us no-bo-dy knows" },
            Hook = "Neon", Seed = 2202,
            ColorA = new Rgb(40, 220, 255), ColorB = new Rgb(30, 10, 80), ColorC = new Rgb(255, 60, 200), PosterStyle = 1,
            TypeOpen = SongTypeOpen.FREE, Price = 0, PriceHard = 0,
        },
        new SongDescription
        {
            Id = 3, Title = "Clockwork Garden", Artist = "Juniper Hale", Bpm = 110, Tonic = 65, Minor = false,
            Form = new[] { "I4", "V8", "C8", "V8", "C8", "O4" },
            VerseChords = new[] { 1, 4, 2, 5 }, ChorusChords = new[] { 1, 6, 4, 5 },
            Lead = Timbre.Marimba, Pad = Timbre.Strings, Bass = Timbre.PluckBass, Arp = Timbre.Bell,
            BassLine = "R.5.R.5.",
            KickVerse = "x..x..x...x.....", SnareVerse = "....x..x....x...", HatVerse = "x.x.x.x.x.x.x.x.",
            KickChorus = "x..x..x.x.x.....", SnareChorus = "....x..x....x..x", HatChorus = "xxx.xxx.xxx.xxx.",
            VerseLyrics = new[]
            {
                "tick-ing ro-ses in the morn-ing", "brass bees a-round the gate",
                "ev-ery pe-tal turns on time", "ne-ver ear-ly ne-ver late",
                "sil-ver i-vy climbs the tow-er", "cop-per leaves up-on the ground",
                "wind them up and watch them flow-er", "lis-ten to the spin-ning sound",
            },
            ChorusLyrics = new[] { "in the clock-work gar-den", "gears are grow-ing green", "ev-ery se-cond blos-soms", "in the clock-work dream" },
            Hook = "Clockwork", Seed = 3303,
            ColorA = new Rgb(120, 200, 110), ColorB = new Rgb(40, 60, 50), ColorC = new Rgb(230, 180, 80), PosterStyle = 2,
            TypeOpen = SongTypeOpen.FREE, Price = 0, PriceHard = 50,
        },
        new SongDescription
        {
            Id = 4, Title = "Midnight Arcade", Artist = "Pixel Harbor", Bpm = 140, Tonic = 64, Minor = true,
            Form = new[] { "I4", "V8", "C8", "V8", "C8", "C8", "O4" },
            VerseChords = new[] { 1, 7, 6, 7 }, ChorusChords = new[] { 6, 4, 1, 5 },
            Lead = Timbre.SquareLead, Pad = Timbre.SawPad, Bass = Timbre.SawBass, Arp = Timbre.Pluck,
            BassLine = "RRRRRRRR",
            KickVerse = "x...x...x...x...", SnareVerse = "....x.......x...", HatVerse = "x.x.x.x.x.x.x.x.",
            KickChorus = "x...x...x...x.x.", SnareChorus = "....x.......x...", HatChorus = "xxxxxxxxxxxxxxxx",
            VerseLyrics = new[]
            {
                "in-sert coin and wake", "pix-els start to shine",
                "high score on the wall", "one more life is mine",
                "joy-stick in my hand", "laser in the dark",
                "le-vel af-ter le-vel", "chas-ing ev-ery spark",
            },
            ChorusLyrics = new[] { "mid-night ar-cade", "play un-til the dawn", "ne-ver game o-ver", "keep the lights on" },
            Hook = "Arcade", Seed = 4404,
            ColorA = new Rgb(255, 80, 120), ColorB = new Rgb(20, 10, 40), ColorC = new Rgb(90, 255, 160), PosterStyle = 3,
            TypeOpen = SongTypeOpen.NOTE, Price = 100, PriceHard = 0,
        },
        new SongDescription
        {
            Id = 5, Title = "Honey and Rain", Artist = "Ada Wren", Bpm = 92, Tonic = 67, Minor = false,
            Form = new[] { "I2", "V8", "C8", "V8", "C8", "O2" },
            VerseChords = new[] { 1, 3, 4, 1 }, ChorusChords = new[] { 4, 5, 3, 6 },
            Lead = Timbre.EPiano, Pad = Timbre.SoftPad, Bass = Timbre.SubBass, Arp = Timbre.Marimba,
            BassLine = "R---5-3-",
            KickVerse = "x.......x.......", SnareVerse = "....x.......x...", HatVerse = "x...x...x...x...",
            KickChorus = "x.....x.x.......", SnareChorus = "....x.......x...", HatChorus = "x.x.x.x.x.x.x.x.",
            VerseLyrics = new[]
            {
                "slow af-ter-noon on the porch", "clouds are rol-ling o-ver the hill",
                "sweet-ness lin-gers on the air", "ev-ery-thing is calm and still",
                "drops are tap-ping on the roof", "gol-den light be-hind the grey",
                "you and I and noth-ing more", "let the hours drift a-way",
            },
            ChorusLyrics = new[] { "ho-ney and rain", "soft on the win-dow pane", "sweet on my tongue", "sing it a-gain" },
            Hook = "Honey", Seed = 5505,
            ColorA = new Rgb(250, 200, 70), ColorB = new Rgb(70, 90, 130), ColorC = new Rgb(255, 245, 220), PosterStyle = 0,
            TypeOpen = SongTypeOpen.FREE, Price = 0, PriceHard = 80,
        },
        new SongDescription
        {
            Id = 6, Title = "Starlight Courier", Artist = "Otto Brightwater", Bpm = 122, Tonic = 60, Minor = false,
            Form = new[] { "I4", "V8", "C8", "V8", "C8", "C8", "O2" },
            VerseChords = new[] { 1, 5, 4, 5 }, ChorusChords = new[] { 1, 5, 6, 4 },
            Lead = Timbre.Flute, Pad = Timbre.Strings, Bass = Timbre.PluckBass, Arp = Timbre.Bell,
            BassLine = "R.RO.R5.",
            KickVerse = "x.......x.......", SnareVerse = "....x.......x...", HatVerse = "x.xxx.xxx.xxx.xx",
            KickChorus = "x...x...x...x...", SnareChorus = "....x.......x...", HatChorus = "x.o.x.o.x.o.x.o.",
            VerseLyrics = new[]
            {
                "pack-a-ges of moon-light", "tied with sil-ver thread",
                "i de-liv-er dreams to", "chil-dren in their bed",
                "com-ets are my high-way", "pla-nets are my town",
                "ev-ery door I knock on", "some-one looks a-round",
            },
            ChorusLyrics = new[] { "star-light cou-ri-er", "fly-ing through the night", "bring-ing you a let-ter", "writ-ten all in light" },
            Hook = "Starlight", Seed = 6606,
            ColorA = new Rgb(120, 140, 255), ColorB = new Rgb(10, 15, 50), ColorC = new Rgb(255, 240, 140), PosterStyle = 1,
            TypeOpen = SongTypeOpen.NOTE, Price = 150, PriceHard = 100,
        },
        new SongDescription
        {
            Id = 7, Title = "Glass Mountains", Artist = "Sable and Finch", Bpm = 100, Tonic = 71, Minor = true,
            Form = new[] { "I4", "V8", "C8", "V8", "C8", "O4" },
            VerseChords = new[] { 1, 6, 4, 5 }, ChorusChords = new[] { 6, 3, 7, 1 },
            Lead = Timbre.Bell, Pad = Timbre.SawPad, Bass = Timbre.SubBass, Arp = Timbre.Pluck,
            BassLine = "R...R.5.",
            KickVerse = "x.......x..x....", SnareVerse = "....x.......x...", HatVerse = "x.x.x.x.x.x.x.x.",
            KickChorus = "x..x....x..x....", SnareChorus = "....x.......x...", HatChorus = "x.xox.x.x.xox.x.",
            VerseLyrics = new[]
            {
                "walk-ing on the frozen sky", "ev-ery step a ring-ing bell",
                "i can see the world be-low", "through the crys-tal where I fell",
                "cold and clear the mor-ning comes", "spark-ling on the ridge a-head",
                "e-cho-es of a dis-tant voice", "fol-low-ing the path you said",
            },
            ChorusLyrics = new[] { "glass moun-tains shine", "bright as a sig-nal line", "climb to the top", "ne-ver stop" },
            Hook = "Glass", Seed = 7707,
            ColorA = new Rgb(170, 230, 255), ColorB = new Rgb(40, 60, 110), ColorC = new Rgb(255, 255, 255), PosterStyle = 3,
            TypeOpen = SongTypeOpen.GEM, Price = 20, PriceHard = 0,
        },
        new SongDescription
        {
            Id = 8, Title = "Turbo Heart", Artist = "Kiko Vance", Bpm = 150, Tonic = 62, Minor = true,
            Form = new[] { "I4", "V8", "C8", "V8", "C8", "B4", "C8", "O4" },
            VerseChords = new[] { 1, 1, 6, 7 }, ChorusChords = new[] { 1, 6, 3, 7 }, BridgeChords = new[] { 4, 4, 5, 5 },
            Lead = Timbre.SawLead, Pad = Timbre.Organ, Bass = Timbre.SawBass, Arp = Timbre.SquareLead,
            BassLine = "R.RRR.RO",
            KickVerse = "x.....x...x.....", SnareVerse = "....x.......x..x", HatVerse = "xxxxxxxxxxxxxxxx",
            KickChorus = "x.....x.x.x.....", SnareChorus = "....x.......x.x.", HatChorus = "x.x.x.x.x.x.x.x.",
            VerseLyrics = new[]
            {
                "en-gine roar-ing", "red line in sight",
                "foot on the pe-dal", "burn-ing the night",
                "cor-ners are cal-ling", "tires on fire",
                "no-thing can stop me", "high-er and high-er",
            },
            ChorusLyrics = new[] { "tur-bo heart is beat-ing", "fast-er than the light", "ev-ery pulse is scream-ing", "run with me to-night" },
            Hook = "Turbo", Seed = 8808,
            ColorA = new Rgb(255, 60, 40), ColorB = new Rgb(40, 0, 20), ColorC = new Rgb(255, 210, 60), PosterStyle = 2,
            TypeOpen = SongTypeOpen.NOTE, Price = 250, PriceHard = 150,
        },
        new SongDescription
        {
            Id = 9, Title = "Lighthouse Letters", Artist = "Marlowe Quay", Bpm = 90, Tonic = 63, Minor = false,
            Form = new[] { "I2", "V8", "C8", "V8", "C8", "O2" },
            VerseChords = new[] { 1, 6, 2, 5 }, ChorusChords = new[] { 4, 5, 1, 6 },
            Lead = Timbre.Organ, Pad = Timbre.Strings, Bass = Timbre.SubBass, Arp = Timbre.Marimba,
            BassLine = "R-5-R-3-",
            KickVerse = "x.......x.......", SnareVerse = "........x.......", HatVerse = "x.x.x.x.x.x.x.x.",
            KickChorus = "x.......x.x.....", SnareChorus = "....x.......x...", HatChorus = "x.x.x.x.x.x.x.xo",
            VerseLyrics = new[]
            {
                "ev-ery night I write to you", "on the pa-ges of the sea",
                "with a lamp that turns and turns", "so the ships will come to me",
                "salt is dry-ing on the glass", "gulls are sleep-ing on the stone",
                "in the morn-ing I will read", "all the ans-wers you have sent",
            },
            ChorusLyrics = new[] { "light-house let-ters", "shin-ing far a-way", "sail-ing home to-wards me", "brigh-ter ev-ery day" },
            Hook = "Letters", Seed = 9909,
            ColorA = new Rgb(250, 120, 80), ColorB = new Rgb(20, 50, 80), ColorC = new Rgb(255, 230, 150), PosterStyle = 0,
            TypeOpen = SongTypeOpen.GEM, Price = 30, PriceHard = 60,
        },
        new SongDescription
        {
            Id = 10, Title = "Solar Sprint", Artist = "Nova Kestrel", Bpm = 144, Tonic = 67, Minor = true,
            Form = new[] { "I4", "V8", "C8", "V8", "C8", "C8", "O4" },
            VerseChords = new[] { 1, 3, 7, 4 }, ChorusChords = new[] { 6, 7, 1, 5 },
            Lead = Timbre.SquareLead, Pad = Timbre.SawPad, Bass = Timbre.SawBass, Arp = Timbre.Bell,
            BassLine = "R.R.O.R.",
            KickVerse = "x...x...x...x...", SnareVerse = "....x.......x...", HatVerse = "..x...x...x...x.",
            KickChorus = "x...x...x...x...", SnareChorus = "....b.......b...", HatChorus = "xxoxxxoxxxoxxxox",
            VerseLyrics = new[]
            {
                "wake up with the sun", "shoes up-on the track",
                "count-ing down from ten", "no-thing hold-ing back",
                "hea-ting up the air", "shad-ows fall be-hind",
                "ev-ery step is gold", "speed in-side my mind",
            },
            ChorusLyrics = new[] { "so-lar sprint", "race the burn-ing sky", "so-lar sprint", "watch the world go by" },
            Hook = "Solar", Seed = 10010,
            ColorA = new Rgb(255, 190, 40), ColorB = new Rgb(160, 30, 20), ColorC = new Rgb(255, 250, 200), PosterStyle = 1,
            TypeOpen = SongTypeOpen.NOTE, Price = 400, PriceHard = 200,
        },
        new SongDescription
        {
            Id = 11, Title = "Velvet Comet", Artist = "Luma Ray", Bpm = 116, Tonic = 70, Minor = false,
            Form = new[] { "I4", "V8", "C8", "V8", "C8", "C8", "O2" },
            VerseChords = new[] { 1, 2, 4, 5 }, ChorusChords = new[] { 6, 4, 1, 5 },
            Lead = Timbre.Pluck, Pad = Timbre.SoftPad, Bass = Timbre.PluckBass, Arp = Timbre.EPiano,
            BassLine = "R..R..5.",
            KickVerse = "x..x....x.......", SnareVerse = "....x.......x...", HatVerse = "x.x.x.x.x.x.x.x.",
            KickChorus = "x..x....x.x.....", SnareChorus = "....x.......x...", HatChorus = "x.xxx.xxx.xxx.xo",
            VerseLyrics = new[]
            {
                "there's a soft glow in the west", "tra-cing pur-ple on the night",
                "I have made a qui-et wish", "as it pas-ses out of sight",
                "trail of dust like fal-ling snow", "warm as sum-mer on my face",
                "ev-ery thou-sand years or so", "it re-turns to find this place",
            },
            ChorusLyrics = new[] { "vel-vet co-met", "glide a-cross the blue", "vel-vet co-met", "take me home with you" },
            Hook = "Comet", Seed = 11011,
            ColorA = new Rgb(200, 120, 255), ColorB = new Rgb(30, 10, 60), ColorC = new Rgb(255, 200, 240), PosterStyle = 2,
            TypeOpen = SongTypeOpen.GEM, Price = 60, PriceHard = 0, IsVIP = true,
        },
        new SongDescription
        {
            Id = 12, Title = "Kite String Skyline", Artist = "Tessa Morrow", Bpm = 134, Tonic = 69, Minor = false,
            Form = new[] { "I4", "V8", "C8", "V8", "C8", "C8", "O4" },
            VerseChords = new[] { 1, 4, 6, 5 }, ChorusChords = new[] { 4, 5, 6, 1 },
            Lead = Timbre.Flute, Pad = Timbre.SawPad, Bass = Timbre.SubBass, Arp = Timbre.Pluck,
            BassLine = "R.RR.R5.",
            KickVerse = "x...x...x...x...", SnareVerse = "....x.......x...", HatVerse = "x.x.x.x.x.x.x.x.",
            KickChorus = "x...x...x...x...", SnareChorus = "....c.......c..c", HatChorus = "x.o.x.o.x.o.x.o.",
            VerseLyrics = new[]
            {
                "run-ning up the hill", "red kite in the blue",
                "hold the string so tight", "let it pull me through",
                "roof-tops far be-low", "wind a-round my ears",
                "high a-bove the town", "I for-get my fears",
            },
            ChorusLyrics = new[] { "kite string sky-line", "danc-ing on the breeze", "up a-bove the ci-ty", "o-ver all the trees" },
            Hook = "Skyline", Seed = 12012,
            ColorA = new Rgb(90, 200, 255), ColorB = new Rgb(255, 110, 90), ColorC = new Rgb(255, 255, 240), PosterStyle = 3,
            TypeOpen = SongTypeOpen.GEM, Price = 45, PriceHard = 120,
        },
    };
}
