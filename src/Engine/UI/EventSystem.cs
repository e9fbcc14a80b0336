using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Devices;
using Engine.Hosting;
using Engine.Objects;
using Engine.Timing;

namespace Engine.UI;

/// <summary>
/// Turns the mouse and fingers into interface events. A scene adds one; in its Update it finds the topmost graphic
/// under each pointer and tells the handlers on that object or its nearest ancestors: enter and exit, down and up,
/// click (press and release on the same handler), drags once the pointer moved past the threshold, and the wheel.
/// Only graphics with <see cref="Graphic.RaycastTarget"/> are hit, last drawn first; a canvas group that does not block
/// raycasts lets the pointer through its subtree, and a mask hides what it clips. When several event systems are
/// enabled, the first one enabled does the work.
/// <para>
/// With real touches each finger is a pointer; otherwise the mouse is one pointer, its left button the press (the mouse
/// standing in for touch 0 is that same pointer, so nothing is pressed twice).
/// </para>
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>How far, in pixels, a press must move before it counts as a drag.</summary>
    public const float DEFAULT_DRAG_THRESHOLD = 10f;

    private static readonly ContextLocal<List<EventSystem>> _enabledSystems = new(static () => new List<EventSystem>());

    [SerializeField]
    private float _dragThreshold = DEFAULT_DRAG_THRESHOLD;

    // Every graphic under a node that blocks the pointer, bottom first, with its rectangle on screen, as of one walk
    // of the canvases.
    private readonly List<RaycastCandidate> _graphics = new();
    private UiSystem? _graphicsOf;
    private long _graphicsGeneration = -1;
    private readonly PointerEventData _mouse = new(PointerEventData.MOUSE_POINTER_ID);
    private readonly List<PointerEventData> _touchPointers = new();
    private readonly Stack<PointerEventData> _sparePointers = new();
    private int _preparedFrame = -1;
    private bool _touchesArePointers;
    private bool _mouseHasPosition;
    private GameObject? _selected;
    private bool _selecting;

    /// <summary>The event system that handles the pointers of the engine running on this thread, if any is enabled.</summary>
    public static EventSystem? Current
    {
        get
        {
            List<EventSystem> systems = _enabledSystems.Value;
            return systems.Count > 0 ? systems[0] : null;
        }
    }

    public float DragThreshold
    {
        get => _dragThreshold;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A drag threshold must be zero or a positive number of pixels.");
            }

            _dragThreshold = value;
        }
    }

    /// <summary>The object keyboard input goes to: the focused text field, the last pressed button.</summary>
    public GameObject? SelectedGameObject => _selected is { IsDestroyed: false } ? _selected : null;

    /// <summary>Whether the mouse is over a graphic that takes the pointer, this frame.</summary>
    public bool IsPointerOverGameObject()
    {
        PrepareFrame();
        return _mouse.CurrentRaycast is not null;
    }

    /// <summary>
    /// Whether the finger is over a graphic that takes the pointer, this frame: a swipe that starts on a button is the
    /// button's. When the mouse stands in for touch 0, finger 0 asks about the mouse.
    /// </summary>
    public bool IsPointerOverGameObject(int fingerId)
    {
        PrepareFrame();
        if (_touchesArePointers)
        {
            return FindTouchPointer(fingerId)?.CurrentRaycast is not null;
        }

        return fingerId == 0 && InputFeed.Current.MouseActsAsTouch && _mouse.CurrentRaycast is not null;
    }

    /// <summary>Fills <paramref name="results"/> with the graphics under <paramref name="screenPoint"/> (window pixels), topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectCandidates();
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            RaycastCandidate candidate = _graphics[i];
            if (candidate.Rect.Contains(screenPoint) && TakesPointer(candidate.Graphic))
            {
                results.Add(candidate.Graphic);
            }
        }
    }

    /// <summary>Makes <paramref name="target"/> the selected object, telling the old one it lost the selection first.</summary>
    public void SetSelectedGameObject(GameObject? target)
    {
        if (_selecting)
        {
            throw new InvalidOperationException($"The selection cannot change to {target?.ToString() ?? "nothing"} while it is already changing.");
        }

        GameObject? old = SelectedGameObject;
        if (old == target)
        {
            return;
        }

        _selecting = true;
        try
        {
            _selected = target;
            Execute<IDeselectHandler>(old, static h => h.OnDeselect(), "OnDeselect");
            Execute<ISelectHandler>(target, static h => h.OnSelect(), "OnSelect");
        }
        finally
        {
            _selecting = false;
        }
    }

    protected internal override void OnEnable()
    {
        _enabledSystems.Value.Add(this);
    }

    protected internal override void OnDisable()
    {
        _enabledSystems.Value.Remove(this);
        LetGo(_mouse);
        foreach (PointerEventData pointer in _touchPointers)
        {
            LetGo(pointer);
        }

        if (SelectedGameObject is not null)
        {
            SetSelectedGameObject(null);
        }

        _preparedFrame = -1;
    }

    protected internal override void Update()
    {
        if (Current != this)
        {
            return;
        }

        PrepareFrame();
        if (_touchesArePointers)
        {
            UpdateHover(_mouse, null);
            for (int i = 0; i < _touchPointers.Count; i++)
            {
                ProcessTouch(_touchPointers[i]);
            }
        }
        else
        {
            ProcessMouse();
        }
    }

    // Finds what every pointer is over, once a frame, whether the first to ask is this Update or a game behaviour's.
    private void PrepareFrame()
    {
        int frame = Time.FrameCount;
        if (_preparedFrame == frame)
        {
            return;
        }

        _preparedFrame = frame;
        CollectCandidates();
        InputFeed feed = InputFeed.Current;
        _touchesArePointers = feed.TouchCount > 0 && !feed.TouchesFromMouse;
        if (feed.MousePresent)
        {
            Vector2 position = feed.MousePosition;
            _mouse.Delta = _mouseHasPosition ? position - _mouse.Position : Vector2.Zero;
            _mouse.Position = position;
            _mouseHasPosition = true;
            _mouse.CurrentRaycast = RaycastTop(position);
        }
        else
        {
            _mouse.Delta = Vector2.Zero;
            _mouse.CurrentRaycast = null;
        }

        _mouse.ScrollDelta = feed.ScrollDelta;
        PrepareTouchPointers(feed, frame);
    }

    private void PrepareTouchPointers(InputFeed feed, int frame)
    {
        int count = _touchesArePointers ? feed.TouchCount : 0;
        for (int i = 0; i < count; i++)
        {
            Touch touch = feed.GetTouch(i);
            PointerEventData? pointer = FindTouchPointer(touch.FingerId);
            if (pointer is null)
            {
                pointer = _sparePointers.Count > 0 ? _sparePointers.Pop() : new PointerEventData(touch.FingerId);
                pointer.PointerId = touch.FingerId;
                _touchPointers.Add(pointer);
            }

            pointer.Position = touch.Position;
            pointer.Delta = touch.DeltaPosition;
            pointer.Phase = touch.Phase;
            pointer.SeenFrame = frame;
            pointer.CurrentRaycast = RaycastTop(touch.Position);
        }

        for (int i = _touchPointers.Count - 1; i >= 0; i--)
        {
            PointerEventData pointer = _touchPointers[i];
            if (pointer.SeenFrame != frame)
            {
                _touchPointers.RemoveAt(i);
                pointer.ClearPress();
                pointer.PointerEnter = null;
                pointer.CurrentRaycast = null;
                _sparePointers.Push(pointer);
            }
        }
    }

    private void ProcessMouse()
    {
        InputFeed feed = InputFeed.Current;
        UpdateHover(_mouse, _mouse.CurrentRaycast?.GameObject);
        if (feed.GetMouseButtonDown(0))
        {
            Press(_mouse);
        }

        Drag(_mouse);
        if (feed.GetMouseButtonUp(0))
        {
            Release(_mouse);
        }

        if (_mouse.ScrollDelta != Vector2.Zero)
        {
            Execute<IScrollHandler>(FindHandler<IScrollHandler>(_mouse.CurrentRaycast?.GameObject), _mouse, static (h, e) => h.OnScroll(e), "OnScroll");
        }
    }

    private void ProcessTouch(PointerEventData pointer)
    {
        UpdateHover(pointer, pointer.CurrentRaycast?.GameObject);
        switch (pointer.Phase)
        {
            case TouchPhase.Began:
                Press(pointer);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                Drag(pointer);
                break;
            default:
                Drag(pointer);
                if (pointer.Phase == TouchPhase.Canceled)
                {
                    pointer.EligibleForClick = false;
                }

                Release(pointer);
                UpdateHover(pointer, null);
                break;
        }
    }

    private void Press(PointerEventData pointer)
    {
        pointer.ClearPress();
        pointer.IsPressing = true;
        pointer.EligibleForClick = true;
        pointer.PressPosition = pointer.Position;
        GameObject? hit = pointer.CurrentRaycast?.GameObject;

        // Pressing anything that would not take the selection itself takes it away from a focused field.
        if (FindHandler<ISelectHandler>(hit) != SelectedGameObject)
        {
            SetSelectedGameObject(null);
        }

        GameObject? press = FindHandler<IPointerDownHandler>(hit);
        if (press is not null)
        {
            Execute<IPointerDownHandler>(press, pointer, static (h, e) => h.OnPointerDown(e), "OnPointerDown");
        }
        else
        {
            press = FindHandler<IPointerClickHandler>(hit);
        }

        if (!pointer.IsPressing)
        {
            return;
        }

        pointer.PointerPress = press;
        pointer.PointerDrag = FindHandler<IDragHandler>(hit);
        Execute<IInitializePotentialDragHandler>(pointer.PointerDrag, pointer, static (h, e) => h.OnInitializePotentialDrag(e), "OnInitializePotentialDrag");
    }

    private void Drag(PointerEventData pointer)
    {
        if (!pointer.IsPressing || pointer.PointerDrag is null || pointer.Delta == Vector2.Zero)
        {
            return;
        }

        if (!pointer.Dragging)
        {
            float threshold = pointer.UseDragThreshold ? _dragThreshold : 0f;
            if (Vector2.DistanceSquared(pointer.PressPosition, pointer.Position) < threshold * threshold)
            {
                return;
            }

            pointer.Dragging = true;
            Execute<IBeginDragHandler>(pointer.PointerDrag, pointer, static (h, e) => h.OnBeginDrag(e), "OnBeginDrag");

            // A drag of something else (a list under a button) takes the press away: the button lets go and does not click.
            if (pointer.PointerPress is { } press && press != pointer.PointerDrag)
            {
                pointer.PointerPress = null;
                pointer.EligibleForClick = false;
                Execute<IPointerUpHandler>(press, pointer, static (h, e) => h.OnPointerUp(e), "OnPointerUp");
            }
        }

        Execute<IDragHandler>(pointer.PointerDrag, pointer, static (h, e) => h.OnDrag(e), "OnDrag");
    }

    private void Release(PointerEventData pointer)
    {
        if (!pointer.IsPressing)
        {
            return;
        }

        GameObject? press = pointer.PointerPress;
        GameObject? drag = pointer.PointerDrag;
        bool dragging = pointer.Dragging;
        bool clicks = pointer.EligibleForClick && press is not null && FindHandler<IPointerClickHandler>(pointer.CurrentRaycast?.GameObject) == press;
        pointer.ClearPress();
        Execute<IPointerUpHandler>(press, pointer, static (h, e) => h.OnPointerUp(e), "OnPointerUp");
        if (clicks)
        {
            Execute<IPointerClickHandler>(press, pointer, static (h, e) => h.OnPointerClick(e), "OnPointerClick");
        }

        if (dragging)
        {
            Execute<IEndDragHandler>(drag, pointer, static (h, e) => h.OnEndDrag(e), "OnEndDrag");
        }
    }

    /// <summary>Ends whatever the pointer was doing without a click, as when the event system goes away under it.</summary>
    private void LetGo(PointerEventData pointer)
    {
        if (pointer.IsPressing)
        {
            pointer.EligibleForClick = false;
            Release(pointer);
        }

        UpdateHover(pointer, null);
    }

    // Exit goes to the objects the pointer left and enter to those it came over; their common ancestors hear nothing.
    private void UpdateHover(PointerEventData pointer, GameObject? target)
    {
        GameObject? old = pointer.PointerEnter is { IsDestroyed: false } alive ? alive : null;
        if (old == target)
        {
            pointer.PointerEnter = target;
            return;
        }

        pointer.PointerEnter = target;
        for (Transform? t = old?.Transform; t is not null; t = t.Parent)
        {
            if (target is not null && IsAncestorOrSelf(t, target.Transform))
            {
                break;
            }

            Execute<IPointerExitHandler>(t.GameObject, pointer, static (h, e) => h.OnPointerExit(e), "OnPointerExit");
        }

        for (Transform? t = target?.Transform; t is not null; t = t.Parent)
        {
            if (old is not null && IsAncestorOrSelf(t, old.Transform))
            {
                break;
            }

            Execute<IPointerEnterHandler>(t.GameObject, pointer, static (h, e) => h.OnPointerEnter(e), "OnPointerEnter");
        }
    }

    private static bool IsAncestorOrSelf(Transform candidate, Transform of)
    {
        for (Transform? t = of; t is not null; t = t.Parent)
        {
            if (t == candidate)
            {
                return true;
            }
        }

        return false;
    }

    private PointerEventData? FindTouchPointer(int fingerId)
    {
        foreach (PointerEventData pointer in _touchPointers)
        {
            if (pointer.PointerId == fingerId)
            {
                return pointer;
            }
        }

        return null;
    }

    /// <summary>The object, <paramref name="from"/> or its nearest ancestor, with a running handler of kind T.</summary>
    private static GameObject? FindHandler<T>(GameObject? from)
        where T : class
    {
        for (Transform? t = from?.Transform; t is not null; t = t.Parent)
        {
            foreach (Component c in t.GameObject.ComponentList)
            {
                if (c is T && IsReceiving(c))
                {
                    return t.GameObject;
                }
            }
        }

        return null;
    }

    private static bool IsReceiving(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static void Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call, string hook)
        where T : class
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }

        List<Component> components = target.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is T handler && IsReceiving(c))
            {
                try
                {
                    call(handler, data);
                }
                catch (Exception e) when (e is not ComponentException)
                {
                    Report(c, hook, e);
                }
            }
        }
    }

    private static void Execute<T>(GameObject? target, Action<T> call, string hook)
        where T : class
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }

        List<Component> components = target.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is T handler && IsReceiving(c))
            {
                try
                {
                    call(handler);
                }
                catch (Exception e) when (e is not ComponentException)
                {
                    Report(c, hook, e);
                }
            }
        }
    }

    private static void Report(Component handler, string hook, Exception e)
    {
        EngineContext context = EngineContext.Current;
        if (handler is Behaviour behaviour)
        {
            context.ReportComponentException(behaviour, hook, e);
        }
        else
        {
            context.ReportException($"{handler} in {hook}", e);
        }
    }

    // The graphics that take the pointer this frame, in draw order, each with its on-screen rect already clipped by its masks.
    /// <summary>
    /// Brings the graphics the pointer may hit up to date. Where they lie changes only with a new walk of the canvases
    /// (a graphic added, removed, switched on or off marks its canvas), so the list is kept from walk to walk; whether
    /// each takes the pointer is asked where a point is tested, as nothing marks a change of it.
    /// </summary>
    private void CollectCandidates()
    {
        UiSystem ui = UiSystem.Of(EngineContext.Current);
        List<Canvas> canvases = ui.LaidOutCanvases();
        if (ReferenceEquals(ui, _graphicsOf) && ui.WalkGeneration == _graphicsGeneration)
        {
            return;
        }

        _graphics.Clear();
        for (int c = 0; c < canvases.Count; c++)
        {
            foreach (ref readonly UiNode node in CollectionsMarshal.AsSpan(canvases[c].LayoutCache.Nodes))
            {
                if (node.BlocksRaycasts)
                {
                    AddGraphics(in node);
                }
            }
        }

        _graphicsOf = ui;
        _graphicsGeneration = ui.WalkGeneration;
    }

    private static bool TakesPointer(Graphic graphic) => graphic.RaycastTarget && graphic.IsActiveAndEnabled;

    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddGraphics(in UiNode node)
    {
        List<Component> components = node.GameObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic)
            {
                UiRect pixels = node.Space.MapRect(node.Rect);
                if (node.Clip.IsActive)
                {
                    pixels = pixels.Intersect(node.Clip.Rect);
                }

                if (!pixels.IsEmpty)
                {
                    _graphics.Add(new RaycastCandidate(graphic, pixels));
                }
            }
        }
    }

    private Graphic? RaycastTop(Vector2 point)
    {
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            RaycastCandidate candidate = _graphics[i];
            if (candidate.Rect.Contains(point) && TakesPointer(candidate.Graphic))
            {
                return candidate.Graphic;
            }
        }

        return null;
    }

    private readonly record struct RaycastCandidate(Graphic Graphic, UiRect Rect);
}
