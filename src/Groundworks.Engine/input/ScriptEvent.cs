using System.Numerics;

namespace Groundworks.Engine;

/// <summary>One line of an input script.</summary>
public readonly record struct ScriptEvent(double Time, ScriptVerb Verb, string Name, float X, float Y, int Line);
