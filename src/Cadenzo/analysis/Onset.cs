namespace Cadenzo.Analysis;

/// <summary>A detected onset: its time in milliseconds of decoded audio and its flux, relative to the song's loudest.</summary>
public readonly record struct Onset(double Ms, float Strength, float Low);
