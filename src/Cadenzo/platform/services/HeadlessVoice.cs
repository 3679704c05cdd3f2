/*
 * Simulates playback by time alone: Play stores the clip, reads the clock and computes an end
 * time, which IsPlaying compares with the clock whenever it is read. No timer runs, so a clip ends
 * just by the clock passing _endsAt. Stop and Dispose only clear the active flag.
 */
namespace Cadenzo.Platform;

/// <summary>A voice with no device: it "plays" a clip for the clip's length by the clock, and records each play (unless told not to).</summary>
public sealed class HeadlessVoice : IAudioVoice
{
    private readonly Func<double> _seconds;
    private readonly Action<VoicePlay>? _onPlay;
    private readonly List<VoicePlay> _plays = new();
    private readonly bool _record;
    private double _endsAt;
    private bool _looping;
    private bool _active;

    public HeadlessVoice(Func<double>? seconds = null, Action<VoicePlay>? onPlay = null, bool record = true)
    {
        _seconds = seconds ?? MonotonicClock.Seconds;
        _onPlay = onPlay;
        _record = record;
    }

    public AudioClip? Clip { get; private set; }

    public float Volume { get; set; } = 1f;

    public IReadOnlyList<VoicePlay> Plays => _plays;

    /// <summary>
    /// With _endsAt at 12.0, a clip still plays at 11.9 and has ended at 12.0; a looping one
    /// ignores the end.
    /// </summary>
    public bool IsPlaying => _active && (_looping || _seconds() < _endsAt);

    public void Play(AudioClip clip, float volume, bool loop)
    {
        Clip = clip;
        Volume = volume;
        _looping = loop;
        _active = true;
        double now = _seconds();
        _endsAt = now + clip.Length;
        // An unrecorded play still runs its time but skips both the list and the callback.
        if (!_record)
        {
            return;
        }
        var play = new VoicePlay(clip.Name, volume, loop, now);
        _plays.Add(play);
        _onPlay?.Invoke(play);
    }

    public void Stop() => _active = false;

    public void Dispose() => Stop();
}
