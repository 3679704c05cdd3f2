namespace Cadenzo.Platform;

/// <summary>One pose of a bone at a time of an animation: offset from its rest position, turn, scale and tint.</summary>
public readonly record struct SkeletonKey(float Time, Vector2 Offset, float Rotation, float Scale, Color Tint);
