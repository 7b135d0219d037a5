namespace Tavlora.Engine.Tweens;

/// <summary>A point of a <see cref="Curve"/>: a value at a time with the slopes going in and out.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
