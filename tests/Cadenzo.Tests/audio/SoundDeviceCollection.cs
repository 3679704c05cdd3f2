namespace Cadenzo.Tests.Audio;

/// <summary>
/// Tests that play through the sound device and record it run alone, after the others: what they
/// measure is timing heard in real time, which a machine busy with other tests would shift.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoundDeviceCollection
{
    public const string Name = "sound device";
}
