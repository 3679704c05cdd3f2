namespace Cadenzo.Platform;

/// <summary>One play of a sound-pool sound, as the headless pool records it (right volume already resolved).</summary>
public sealed record SoundPoolPlay(int Handle, string AssetPath, float LeftVolume, float RightVolume, int Priority, int Loop, float Rate, int StreamId);
