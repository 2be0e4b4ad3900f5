namespace Petri.Engine;

/// <summary>
/// One key of a <see cref="KeyframeCurve"/>. Tangents are slopes (value per unit of time):
/// <see cref="InTangent"/> shapes the segment arriving at this key, <see cref="OutTangent"/> the one leaving it.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
