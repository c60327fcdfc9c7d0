using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// What an input script does to named UI controls. The user interface registers itself here; until it
/// does, such events are logged and skipped.
/// </summary>
public interface IUiScriptTarget
{
    /// <summary>Acts on the control named <paramref name="name"/>; false when it does not exist or is hidden.</summary>
    bool Apply(ScriptVerb verb, string name, float value);
}
