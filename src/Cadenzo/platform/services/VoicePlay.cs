namespace Cadenzo.Platform;

/// <summary>One play on a headless voice: which clip, at what volume, looping or not, and when (clock seconds).</summary>
public sealed record VoicePlay(string ClipName, float Volume, bool Loop, double AtSeconds);
