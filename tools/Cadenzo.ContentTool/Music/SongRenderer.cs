/*
 * Turns a finished arrangement into stereo audio, and cuts a short faded excerpt out of that
 * audio. Render draws pitched notes and drum hits into five separate stems, builds a reverb and an
 * echo from some of them, then sums, fades and masters the result. Preview must be given the
 * buffer that Render made for the same score, because it finds the chorus by turning beats into
 * sample positions. Neither method keeps state between calls, and variation between notes comes
 * from seeds derived from the song's own seed.
 */
using Cadenzo.ContentTool.Audio;

namespace Cadenzo.ContentTool.Music;

/// <summary>Renders an arrangement to mastered 44.1 kHz stereo PCM.</summary>
public static class SongRenderer
{
    /// <summary>
    /// Level in decibels that is handed to the mastering step for each song, so that songs are
    /// mastered towards one common level. As an amplitude ratio, -13 dB is about 0.224.
    /// </summary>
    public const double TargetRmsDb = -13.0;

    /// <summary>
    /// Works in a fixed order: stems first, then the effects that read them, then the sum, the fade
    /// and the mastering. An effect built before its stem is filled would get silence from it. Each
    /// pitched part has its own stem, so it can have its own weight in the mix and its own share of
    /// reverb.
    /// </summary>
    public static StereoBuffer Render(Score score)
    {
        var spec = score.Spec;
        // Rounds up so that a fraction of a sample at the end still has a slot. A 152-beat song at
        // 96 BPM lasts 152 * 0.625 + 2.5 = 97.5 seconds, which is 4,299,750 samples at 44.1 kHz.
        // The stems, the send and the master share this length.
        int length = (int)Math.Ceiling(score.LengthSeconds * Dsp.SampleRate);
        var lead = new StereoBuffer(length);
        var pad = new StereoBuffer(length);
        var bass = new StereoBuffer(length);
        var arp = new StereoBuffer(length);
        var drums = new StereoBuffer(length);
        double spb = score.SecondsPerBeat;
        int serial = 0;
        foreach (var n in score.Notes)
        {
            serial++;
            // The seed depends on the note's position in the list, counted from 1 across all parts
            // together. The same score therefore yields the same seeds on each run, while
            // inserting or reordering notes changes the seeds of the notes that follow, even in
            // other parts.
            ulong seed = Rng.Mix(spec.Seed, (ulong)serial);
            double start = n.Beat * spb;
            double hold = n.Beats * spb;
            switch (n.Part)
            {
                case Part.Lead:
                    Instruments.Render(lead, spec.Lead, start, hold, n.Midi, n.Velocity, 0.0f, seed);
                    break;
                case Part.Pad:
                    // Spreads the pad's chord tones by pitch, so a given pitch keeps its place
                    // through the song. MIDI 60 leaves remainder 4 and gives 0.1, 62 gives 0.3 and
                    // 63 gives -0.3; for non-negative pitches the value runs from -0.3 to just
                    // under 0.4.
                    float padPan = (float)(((n.Midi % 7) - 3) / 10.0);
                    Instruments.Render(pad, spec.Pad, start, hold, n.Midi, n.Velocity, padPan, seed);
                    break;
                case Part.Bass:
                    Instruments.Render(bass, spec.Bass, start, hold, n.Midi, n.Velocity, 0.0f, seed);
                    break;
                case Part.Arp:
                    // Swings the arp from side to side once per four beats, following the note's
                    // position and not its pitch: beat 0 gives 0, beat 1 gives 0.45, beat 2 gives
                    // 0 and beat 3 gives -0.45.
                    float arpPan = (float)(Math.Sin(n.Beat * Math.PI / 2) * 0.45);
                    Instruments.Render(arp, spec.Arp, start, hold, n.Midi, n.Velocity * 0.6, arpPan, seed);
                    break;
            }
        }
        // Drum hits are numbered from 1 again, so adding a pitched note does not change the seed
        // of any drum hit.
        serial = 0;
        foreach (var h in score.DrumHits)
        {
            serial++;
            // The XOR gives the drums a different base seed. Without it, drum hit 1 and note 1
            // would both mix the same pair of numbers and get the same seed.
            Drums.Render(drums, h.Kind, h.Beat * spb, h.Velocity, Rng.Mix(spec.Seed ^ 0xD0D0UL, (ulong)serial));
        }

        // Collects what goes into the reverb. The bass is left out and reaches the master dry
        // only, and the drums go in at 0.12 against 0.5 or 0.6 for the others. The weights
        // multiply with the reverb's own 0.25 in the master, so the lead enters at 0.5 * 0.25 =
        // 0.125 and the drums at 0.03.
        var send = new StereoBuffer(length);
        Mixer.MixInto(send, lead, 0.5);
        Mixer.MixInto(send, pad, 0.6);
        Mixer.MixInto(send, arp, 0.5);
        Mixer.MixInto(send, drums, 0.12);
        var reverb = Mixer.Reverb(send, 0.82, 0.3);
        // Built from the lead alone and timed in beats, so it follows the tempo: three quarters of
        // a beat is about 0.469 seconds at 96 BPM. The send is already complete here, so the echo
        // gets no reverb.
        var echo = Mixer.Echo(lead, spb * 0.75, 0.35);

        var master = new StereoBuffer(length);
        Mixer.MixInto(master, drums, 1.0);
        Mixer.MixInto(master, bass, 1.0);
        Mixer.MixInto(master, pad, 0.9);
        Mixer.MixInto(master, arp, 0.8);
        Mixer.MixInto(master, lead, 1.0);
        Mixer.MixInto(master, echo, 0.22);
        Mixer.MixInto(master, reverb, 0.25);
        // The score's length includes 2.5 seconds after the last beat, so this two-second fade
        // begins half a second after the form ends and leaves the music itself at full level.
        Mixer.FadeOut(master, score.LengthSeconds - 2.0, 2.0);
        // Comes last so that the level is set on the complete mix, with effects and fade included.
        // Anything mixed in afterwards would escape it.
        Mixer.Master(master, TargetRmsDb);
        return master;
    }

    /// <summary>About fifteen seconds from the first chorus, faded in and out.</summary>
    public static StereoBuffer Preview(Score score, StereoBuffer full, double seconds = 15.0)
    {
        // A song without a chorus is previewed from its first section. The score needs at least
        // one section, since indexing an empty list throws.
        var chorus = score.FirstChorus ?? score.Sections[0];
        // Rounds to the nearest sample, as the score's BeatToMs does, so the cut starts on the
        // sample that the charts' timing gives for this beat. A chorus at beat 48 at 96 BPM starts
        // at 30 seconds, or sample 1,323,000.
        int from = (int)Math.Round(score.BeatToSeconds(chorus.StartBeat) * Dsp.SampleRate);
        // Shortens the excerpt when the song ends sooner than the requested time, which keeps the
        // reads at from + i inside the full buffer.
        int len = Math.Min((int)(seconds * Dsp.SampleRate), full.Length - from);
        var cut = new StereoBuffer(len);
        int fadeIn = (int)(0.05 * Dsp.SampleRate);
        int fadeOut = (int)(1.5 * Dsp.SampleRate);
        for (int i = 0; i < len; i++)
        {
            double g = 1.0;
            if (i < fadeIn)
            {
                // Linear rise from exactly 0 at the first sample to 1 after 0.05 seconds, which
                // avoids a click where the cut lands in the middle of sounding audio.
                g = (double)i / fadeIn;
            }
            if (i > len - fadeOut)
            {
                double k = (double)(len - i) / fadeOut;
                // Squaring makes the fade drop quickly at first and flatten out near silence:
                // halfway through, k is 0.5 and the gain 0.25. It multiplies the gain instead of
                // replacing it, so both fades apply where they overlap in a very short excerpt.
                g *= k * k;
            }
            cut.L[i] = (float)(full.L[from + i] * g);
            cut.R[i] = (float)(full.R[from + i] * g);
        }
        return cut;
    }
}
