using System.Numerics;

namespace Engine.Input;

/// <summary>One finger on the screen during the current frame. Positions are pixels from the bottom-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, float DeltaTime, int TapCount = 1)
{
    /// <summary>Where the finger went down.</summary>
    public Vector2 RawPosition { get; init; } = Position;
}
