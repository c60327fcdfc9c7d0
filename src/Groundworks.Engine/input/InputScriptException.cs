using System.Numerics;

namespace Groundworks.Engine;

/// <summary>A malformed input script line.</summary>
public sealed class InputScriptException : Exception
{
    public InputScriptException(string message) : base(message)
    {
    }
}
