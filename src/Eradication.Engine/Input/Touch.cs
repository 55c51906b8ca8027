using System.Numerics;

namespace Eradication.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One finger on the screen this frame, in window pixels from the top left. An ended touch is listed for
/// the frame it ended in and gone in the next.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, TouchPhase Phase);
