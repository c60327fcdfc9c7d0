namespace Groundworks.Engine;

/// <summary>Advances every enabled animator of the scene once per frame by the scaled frame time.</summary>
internal sealed class AnimatorSystem : IFrameSystem
{
    public void Run(Runtime runtime)
    {
        var comps = runtime.Scene.AllComponents;
        float dt = runtime.Clock.DeltaTime;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Animator a && a.IsActiveAndEnabled)
                a.Advance(dt);
        }
    }
}
