using Cadenzo.ContentTool.Audio;

namespace Cadenzo.ContentTool.Music;

public enum Part
{
    Lead,
    Pad,
    Bass,
    Arp,
}

public sealed record Section(SectionKind Kind, int StartBar, int Bars, int Occurrence)
{
    public double StartBeat => StartBar * 4.0;
    public double EndBeat => (StartBar + Bars) * 4.0;
}

/// <summary>A pitched note of the arrangement, in beats.</summary>
public sealed record ScoreNote(Part Part, double Beat, double Beats, double Midi, double Velocity);

public sealed record DrumHit(double Beat, DrumKind Kind, double Velocity);

/// <summary>A sung melody note: the lead plays it and the charts put its syllable on screen.</summary>
public sealed record MelodyNote(double Beat, double Beats, double Midi, string Syllable, int SectionIndex, bool PhraseStart, bool PhraseEnd);

/// <summary>The whole arrangement of one song, with the timing both the renderer and the charts read.</summary>
public sealed class Score
{
    public required SongDescription Spec { get; init; }
    public required List<Section> Sections { get; init; }
    public required List<ScoreNote> Notes { get; init; }
    public required List<DrumHit> DrumHits { get; init; }
    public required List<MelodyNote> Melody { get; init; }

    public double TotalBeats => Sections.Count == 0 ? 0 : Sections[^1].EndBeat;

    public double SecondsPerBeat => 60.0 / Spec.Bpm;

    /// <summary>Length of the rendered audio: the form plus a tail for the last chord to ring out.</summary>
    public double LengthSeconds => TotalBeats * SecondsPerBeat + 2.5;

    public double BeatToSeconds(double beat) => beat * SecondsPerBeat;

    /// <summary>Milliseconds of a beat, rounded to the sample the renderer starts the event on.</summary>
    public double BeatToMs(double beat) => Math.Round(beat * SecondsPerBeat * Dsp.SampleRate) * 1000.0 / Dsp.SampleRate;

    public string DurationText
    {
        get
        {
            int s = (int)Math.Round(LengthSeconds);
            return (s / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public Section? FirstChorus => Sections.FirstOrDefault(s => s.Kind == SectionKind.Chorus);
}
