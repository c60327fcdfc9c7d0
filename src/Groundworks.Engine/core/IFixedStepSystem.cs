namespace Groundworks.Engine;

/// <summary>A per-scene system stepped at the fixed physics rate (the physics world).</summary>
public interface IFixedStepSystem
{
    /// <summary>Advances the system by one fixed step of <paramref name="dt"/> seconds of game time.</summary>
    void Step(float dt);
}
