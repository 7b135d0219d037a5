using System.Numerics;

namespace Tavlora.Engine.Input;

/// <summary>One finger (or the mouse, touch 0) this frame, in window pixels.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase)
{
    /// <summary>How far the finger moved since the last frame, in window pixels (zero for a touch that began or did not move).</summary>
    public Vector2 DeltaPosition { get; init; }

    /// <summary>True while the finger is on the surface (ended and cancelled touches are not).</summary>
    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}
