using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JMotionType = Jitter2.Dynamics.MotionType;
using JWorld = Jitter2.World;

namespace Groundworks.Engine;

/// <summary>Something that acts on bodies inside the solver's step (vehicles): once per step, then once per substep.</summary>
internal interface IPhysicsStepListener
{
    void BeforePhysicsStep(float dt);

    void BeforePhysicsSubstep(float dt);
}
