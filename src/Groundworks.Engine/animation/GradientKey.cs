namespace Groundworks.Engine;

/// <summary>A colour key of a <see cref="Gradient"/>.</summary>
public readonly record struct GradientKey(float Time, Color Color);
