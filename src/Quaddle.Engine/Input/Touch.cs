using System.Numerics;

namespace Quaddle.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger in one frame; positions are screen pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position);
