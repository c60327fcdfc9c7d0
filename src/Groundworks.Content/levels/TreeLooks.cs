using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>
/// The two tree looks and their see-through versions: trees drawn with <see cref="TreeOne"/> or
/// <see cref="TreeTwo"/> on <see cref="TreeLayer"/> turn see-through while they stand between the camera and
/// the driven machine.
/// </summary>
public static class TreeLooks
{
    public const int TreeLayer = 13;

    public static readonly Material TreeOne = new("Tree One", new Color(0.2f, 0.38f, 0.16f));

    public static readonly Material TreeOneSeeThrough = new("Tree One See-through", new Color(0.2f, 0.38f, 0.16f, 0.3f)) { Transparent = true };

    public static readonly Material TreeTwo = new("Tree Two", new Color(0.27f, 0.42f, 0.2f));

    public static readonly Material TreeTwoSeeThrough = new("Tree Two See-through", new Color(0.27f, 0.42f, 0.2f, 0.3f)) { Transparent = true };

    /// <summary>In the order the camera's see-through volume takes them.</summary>
    public static Material?[] ForCamera() => new Material?[] { TreeOne, TreeOneSeeThrough, TreeTwo, TreeTwoSeeThrough };
}
