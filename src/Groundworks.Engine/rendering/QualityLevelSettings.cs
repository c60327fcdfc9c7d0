namespace Groundworks.Engine;

/// <summary>What one quality level allows.</summary>
public sealed record QualityLevelSettings(string Name, float MaxRenderScale, bool Shadows, int MaxShadowMapSize, float ShadowDistanceScale, bool PostProcessing);
