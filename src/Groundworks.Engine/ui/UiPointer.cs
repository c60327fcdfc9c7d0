using System.Numerics;

namespace Groundworks.Engine;

/// <summary>One pointer as a control sees it: the mouse, one finger, or an input script's stand-in.</summary>
public readonly struct UiPointer
{
    /// <summary>Identity of the mouse pointer; touches use their own ids (0 and up).</summary>
    public const int MouseId = -1;

    /// <summary>Identity of the pointer an input script presses with (at the control's centre).</summary>
    public const int ScriptId = -2;

    public UiPointer(int id, Vector2 position, Vector2 delta, Vector2 pressPosition)
    {
        Id = id;
        Position = position;
        Delta = delta;
        PressPosition = pressPosition;
    }

    public int Id { get; }

    /// <summary>Position in window pixels.</summary>
    public Vector2 Position { get; }

    /// <summary>Movement since the last event of this pointer, in window pixels.</summary>
    public Vector2 Delta { get; }

    /// <summary>Where the pointer went down, in window pixels.</summary>
    public Vector2 PressPosition { get; }

    public bool IsScripted => Id == ScriptId;
}
