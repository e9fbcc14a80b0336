namespace Engine.RaylibHost;

/// <summary>
/// What one drawn frame cost: the time its work took (simulation, drawing and showing it, without the wait that holds
/// the frame rate down), in <see cref="System.Diagnostics.Stopwatch"/> ticks, and what it handed to the graphics card.
/// </summary>
public readonly record struct WindowFrame(long WorkTicks, int DrawCalls, int Triangles);
