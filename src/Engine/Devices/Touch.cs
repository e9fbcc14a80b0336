using System.Numerics;

namespace Engine.Devices;

/// <summary>One finger on the screen this frame, in window pixels with the origin at the top-left corner and y down.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
