using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Engine.Hosting;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// The interface of one engine: its enabled canvases, layout groups and fitters, the text measurer, the sprites, and
/// the draw list the host asks for once a frame after the simulation ran (<see cref="BuildDrawList"/>).
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<EngineContext, UiSystem> _systems = new();

    private readonly EngineContext _context;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _drawOrder = new();
    private readonly UiDrawList _drawList = new();
    private readonly List<Behaviour> _layoutControllers = new();
    private readonly List<Behaviour> _layoutOrder = new();
    private readonly List<int> _layoutDepths = new();
    private readonly SpriteRegistry _sprites = new();
    private int _layoutFrame = -1;
    private ITextMeasurer _textMeasurer = ApproximateTextMeasurer.Instance;

    private UiSystem(EngineContext context)
    {
        _context = context;
    }

    /// <summary>The interface of the engine running on this thread.</summary>
    public static UiSystem Current => Of(EngineContext.Current);

    public static UiSystem Of(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return _systems.GetValue(context, static c => new UiSystem(c));
    }

    /// <summary>How texts are measured; the window host sets one that knows its font. Changing it lays every text out again.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _textMeasurer;
        set => _textMeasurer = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The list the last <see cref="BuildDrawList"/> filled.</summary>
    public UiDrawList DrawList => _drawList;

    /// <summary>The sprites images and texts of this engine can show.</summary>
    public SpriteRegistry Sprites => _sprites;

    internal void AddCanvas(Canvas canvas) => _canvases.Add(canvas);

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    internal void AddLayoutController(Behaviour controller) => _layoutControllers.Add(controller);

    internal void RemoveLayoutController(Behaviour controller) => _layoutControllers.Remove(controller);

    /// <summary>
    /// Sizes and places every element under an enabled <see cref="LayoutGroup"/> or <see cref="ContentSizeFitter"/>,
    /// outermost first, so that a group sees its own rectangle already settled by the group or fitter above it, and a
    /// fitter on an object settles before that object's own group arranges its children. Groups run this in their
    /// LateUpdate and <see cref="BuildDrawList"/> runs it again, so both the frame's drawing and anything reading
    /// rectangles after LateUpdate see the arranged layout; code that moves elements earlier in a frame and needs the
    /// result at once (a raycast in Update) calls it directly.
    /// </summary>
    public void ApplyLayouts()
    {
        _layoutOrder.Clear();
        _layoutDepths.Clear();
        foreach (Behaviour controller in _layoutControllers)
        {
            if (!controller.IsActiveAndEnabled)
            {
                continue;
            }

            int key = (DepthOf(controller.Transform) * 2) + (controller is LayoutGroup ? 1 : 0);
            int i = _layoutOrder.Count;
            _layoutOrder.Add(controller);
            _layoutDepths.Add(key);
            while (i > 0 && _layoutDepths[i - 1] > key)
            {
                _layoutOrder[i] = _layoutOrder[i - 1];
                _layoutDepths[i] = _layoutDepths[i - 1];
                i--;
            }

            _layoutOrder[i] = controller;
            _layoutDepths[i] = key;
        }

        foreach (Behaviour controller in _layoutOrder)
        {
            switch (controller)
            {
                case LayoutGroup group:
                    group.Arrange();
                    break;
                case ContentSizeFitter fitter:
                    fitter.Fit();
                    break;
            }
        }

        _layoutOrder.Clear();
    }

    /// <summary>Applies the layouts once a frame however many controllers ask for it in their LateUpdate.</summary>
    internal void ApplyLayoutsForFrame()
    {
        int frame = _context.TimeState.FrameCount;
        if (frame == _layoutFrame)
        {
            return;
        }

        _layoutFrame = frame;
        ApplyLayouts();
    }

    private static int DepthOf(Transform transform)
    {
        int depth = 0;
        for (Transform? t = transform.Parent; t is not null; t = t.Parent)
        {
            depth++;
        }

        return depth;
    }

    /// <summary>
    /// Applies the layouts (<see cref="ApplyLayouts"/>), then walks every enabled root canvas, lowest sort order
    /// first, and each one's active graphics in hierarchy order, refilling <see cref="DrawList"/> with their commands
    /// for the current window size.
    /// </summary>
    public UiDrawList BuildDrawList()
    {
        int width = _context.ScreenWidth;
        int height = _context.ScreenHeight;
        _drawList.Reset(width, height);
        if (width <= 0 || height <= 0)
        {
            return _drawList;
        }

        ApplyLayouts();

        SortRootCanvases();
        var screen = new UiClip(new UiRect(0f, 0f, width, height), false);
        foreach (Canvas canvas in _drawOrder)
        {
            UiSpace space = canvas.CanvasSpace(out UiRect rect);
            WalkNode(canvas.GameObject, rect, space, 1f, screen);
        }

        _drawOrder.Clear();
        return _drawList;
    }

    private void SortRootCanvases() => GetRootCanvasesInDrawOrder(_drawOrder);

    /// <summary>
    /// Fills <paramref name="results"/> with the enabled root canvases in the order they are drawn, so that hit tests
    /// see the same stacking. An insertion sort keeps canvases of equal order in the order they were enabled, and
    /// allocates nothing.
    /// </summary>
    internal void GetRootCanvasesInDrawOrder(List<Canvas> results)
    {
        results.Clear();
        foreach (Canvas canvas in _canvases)
        {
            if (!canvas.IsRootCanvas)
            {
                continue;
            }

            int i = results.Count;
            results.Add(canvas);
            while (i > 0 && results[i - 1].SortOrder > canvas.SortOrder)
            {
                results[i] = results[i - 1];
                i--;
            }

            results[i] = canvas;
        }
    }

    private void WalkNode(GameObject node, UiRect rect, UiSpace space, float alpha, UiClip clip)
    {
        List<Component> components = node.ComponentList;
        foreach (Component c in components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            switch (c)
            {
                case CanvasGroup group:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    break;
                case RectMask:
                    clip = clip.Within(space.MapRect(rect));
                    break;
                case Canvas nested when !nested.Enabled:
                    return;
            }
        }

        foreach (Component c in components)
        {
            if (c is Graphic graphic && graphic.IsActiveAndEnabled)
            {
                graphic.Emit(_drawList, rect, space, alpha, clip);
            }
        }

        Transform transform = node.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            GameObject child = transform.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy)
            {
                continue;
            }

            if (child.Transform is RectTransform childRect)
            {
                UiRect laidOut = childRect.LayoutIn(rect);
                WalkNode(child, laidOut, childRect.OwnSpace(laidOut, space), alpha, clip);
            }
            else
            {
                WalkNode(child, rect, space, alpha, clip);
            }
        }
    }
}
