using Jitter2.Collision;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Groundworks.Engine;

internal static class ShapeLookup
{
    /// <summary>The collider a tree proxy belongs to, or null for proxies the engine did not make.</summary>
    public static Collider? ColliderOf(IDynamicTreeProxy proxy)
    {
        if (proxy is ColliderShape s)
            return s.Collider;
        if (proxy is ColliderTriangle t)
            return t.Collider;
        if (proxy is HeightFieldCell h)
            return h.Collider;
        return null;
    }
}
