using System.Numerics;
using Engine.Devices;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// One pointer (the mouse, or a finger) as the event system tracks it. Every handler is given the same object for
/// the same pointer, frame after frame; read it in the handler, do not keep it. Positions are window pixels, origin
/// top-left, y down.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The pointer id of the mouse; fingers use their finger id.</summary>
    public const int MOUSE_POINTER_ID = -1;

    internal PointerEventData(int pointerId)
    {
        PointerId = pointerId;
    }

    public int PointerId { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>How far the pointer moved since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press started.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement this frame in notches, for scroll handlers: y positive when the wheel turns away from the user.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The topmost graphic under the pointer this frame, if any.</summary>
    public Graphic? CurrentRaycast { get; internal set; }

    /// <summary>The object the pointer is over, as enter and exit handlers were last told.</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the current press: the pointer-down handler, else the click handler, under the press.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object a drag of this press moves, if one under the press handles drags.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public bool IsPressing { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Whether the release can still be a click; a drag taking the press away ends that.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Whether the drag waits for the pointer to move past the threshold; a potential-drag handler may turn it off.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>For a finger, its phase this frame.</summary>
    internal TouchPhase Phase { get; set; }

    internal int SeenFrame { get; set; } = -1;

    internal void ClearPress()
    {
        IsPressing = false;
        Dragging = false;
        EligibleForClick = false;
        PointerPress = null;
        PointerDrag = null;
        UseDragThreshold = true;
    }
}
