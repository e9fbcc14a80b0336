using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Hosting;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// The interface of one engine: its enabled canvases, layout controllers, the text measurer, the sprites, the laid-out
/// tree that drawing and hit-testing both read, and the draw list the host asks for once a frame after the simulation
/// ran (<see cref="BuildDrawList"/>).
/// <para>
/// Laying out is done when it is needed and kept until something changes: every change an interface layout reads
/// (rect transform values and scales, children and their order, activity, components and their settings, texts and
/// sprites that size a layout, the screen size, canvas scaling) moves a change count, and a layout made at the current
/// count is reused as it is.
/// </para>
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<EngineContext, UiSystem> _systems = new();

    private readonly EngineContext _context;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _drawOrder = new();
    private readonly UiDrawList _drawList = new();
    private readonly List<LayoutController> _layoutControllers = new();
    private readonly List<LayoutController> _layoutOrder = new();
    private readonly List<int> _layoutDepths = new();
    private readonly List<UiNode> _nodes = new();
    private readonly SpriteRegistry _sprites = new();
    private int _layoutFrame = -1;
    private ITextMeasurer _textMeasurer = ApproximateTextMeasurer.Instance;

    /// <summary>How many changes the interface's layout has seen.</summary>
    private long _changes;

    /// <summary>The change count the layout controllers last ran at and left settled; -1 when their own pass moved something.</summary>
    private long _arrangedAt = -1;

    /// <summary>The change count <see cref="_nodes"/> was laid out at.</summary>
    private long _laidOutAt = -1;

    private int _screenWidth = -1;
    private int _screenHeight = -1;
    private int _spritesVersion;

    private UiSystem(EngineContext context)
    {
        _context = context;
        _spritesVersion = _sprites.Version;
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
        set
        {
            _textMeasurer = value ?? throw new ArgumentNullException(nameof(value));
            NoteLayoutChange();
        }
    }

    /// <summary>The list the last <see cref="BuildDrawList"/> filled.</summary>
    public UiDrawList DrawList => _drawList;

    /// <summary>The sprites images and texts of this engine can show.</summary>
    public SpriteRegistry Sprites => _sprites;

    /// <summary>A setting of <paramref name="component"/> that an interface layout reads changed.</summary>
    internal static void NoteChange(Component component)
    {
        if (component.GameObject.Transform is RectTransform rect)
        {
            rect.NoteLayoutChange();
        }
        else if (EngineContext.CurrentOrNull is { } context)
        {
            Of(context).NoteLayoutChange();
        }
    }

    /// <summary>Sets a layout setting of <paramref name="owner"/>, noting a change only when the value is new: animations set the same value frame after frame.</summary>
    internal static void Set<T>(Component owner, ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            NoteChange(owner);
        }
    }

    internal void NoteLayoutChange() => _changes++;

    /// <summary>
    /// Throws the kept layout away, so that the next hit test or drawing lays everything out afresh: for a change the
    /// interface cannot see, such as a text measurer whose font finished loading.
    /// </summary>
    public void InvalidateLayout()
    {
        NoteLayoutChange();
        _arrangedAt = -1;
    }

    internal void AddCanvas(Canvas canvas)
    {
        _canvases.Add(canvas);
        NoteLayoutChange();
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        _canvases.Remove(canvas);
        NoteLayoutChange();
    }

    internal void AddLayoutController(LayoutController controller)
    {
        _layoutControllers.Add(controller);
        NoteLayoutChange();
    }

    internal void RemoveLayoutController(LayoutController controller)
    {
        _layoutControllers.Remove(controller);
        NoteLayoutChange();
    }

    /// <summary>
    /// Sizes and places every element under an enabled <see cref="LayoutGroup"/> or <see cref="ContentSizeFitter"/>,
    /// outermost first, so that a group sees its own rectangle already settled by the group or fitter above it, and a
    /// fitter on an object settles before that object's own group arranges its children. The controllers run this in
    /// their LateUpdate and <see cref="BuildDrawList"/> runs it again when something changed since, so both the frame's
    /// drawing and anything reading rectangles after LateUpdate see the arranged layout; code that moves elements
    /// earlier in a frame and needs the result at once (a raycast in Update) calls it directly.
    /// </summary>
    public void ApplyLayouts()
    {
        NoteOutsideChanges();
        long before = _changes;
        RunControllers();

        // A pass that moved something may have changed what an earlier controller read, so the next chance to lay out
        // (before drawing, or the next frame) runs them again, as it would have before any change.
        _arrangedAt = _changes == before ? before : -1;
    }

    /// <summary>Applies the layouts once a frame however many controllers ask for it in their LateUpdate, and only when something changed.</summary>
    internal void ApplyLayoutsForFrame()
    {
        int frame = _context.TimeState.FrameCount;
        if (frame == _layoutFrame)
        {
            return;
        }

        _layoutFrame = frame;
        ApplyLayoutsIfChanged();
    }

    /// <summary>
    /// The laid-out tree: every element of the enabled root canvases in draw order (lowest sort order first, each
    /// canvas's elements in hierarchy order) with its rectangle, space, opacity, clip and whether it takes the pointer.
    /// Laid out afresh only when something changed since the last time; the layout controllers are not run here.
    /// </summary>
    internal List<UiNode> LaidOutNodes()
    {
        NoteOutsideChanges();
        if (_laidOutAt != _changes)
        {
            LayOutNodes();
        }

        return _nodes;
    }

    /// <summary>
    /// Applies the layouts where something changed (<see cref="ApplyLayouts"/>), then walks the laid-out tree, refilling
    /// <see cref="DrawList"/> with the commands of the active graphics for the current window size.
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

        ApplyLayoutsIfChanged();
        foreach (ref readonly UiNode node in CollectionsMarshal.AsSpan(LaidOutNodes()))
        {
            List<Component> components = node.GameObject.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic graphic && graphic.IsActiveAndEnabled)
                {
                    graphic.Emit(_drawList, node.Rect, node.Space, node.Alpha, node.Clip);
                }
            }
        }

        return _drawList;
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the enabled root canvases in the order they are drawn. An insertion sort
    /// keeps canvases of equal order in the order they were enabled, and allocates nothing.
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

    private void ApplyLayoutsIfChanged()
    {
        NoteOutsideChanges();
        if (_arrangedAt != _changes)
        {
            ApplyLayouts();
        }
    }

    /// <summary>Changes no setter reports: the window's size, sprites registered since.</summary>
    private void NoteOutsideChanges()
    {
        int width = _context.ScreenWidth;
        int height = _context.ScreenHeight;
        if (width != _screenWidth || height != _screenHeight || _sprites.Version != _spritesVersion)
        {
            _screenWidth = width;
            _screenHeight = height;
            _spritesVersion = _sprites.Version;
            NoteLayoutChange();
        }
    }

    private void RunControllers()
    {
        _layoutOrder.Clear();
        _layoutDepths.Clear();
        foreach (LayoutController controller in _layoutControllers)
        {
            if (!controller.IsActiveAndEnabled)
            {
                continue;
            }

            int key = (DepthOf(controller.Transform) * 2) + (controller.ArrangesChildren ? 1 : 0);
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

        foreach (LayoutController controller in _layoutOrder)
        {
            controller.ApplyLayout();
        }

        _layoutOrder.Clear();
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

    private void LayOutNodes()
    {
        _nodes.Clear();
        GetRootCanvasesInDrawOrder(_drawOrder);
        var screen = new UiClip(new UiRect(0f, 0f, _context.ScreenWidth, _context.ScreenHeight), false);
        foreach (Canvas canvas in _drawOrder)
        {
            UiSpace space = canvas.CanvasSpace(out UiRect rect);
            Walk(canvas.GameObject, rect, space, 1f, screen, true);
        }

        _drawOrder.Clear();
        _laidOutAt = _changes;
    }

    private void Walk(GameObject node, UiRect rect, UiSpace space, float alpha, UiClip clip, bool blocks)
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
                    blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
                    break;
                case RectMask:
                    clip = clip.Within(space.MapRect(rect));
                    break;
                case Canvas nested when !nested.Enabled:
                    return;
            }
        }

        _nodes.Add(new UiNode(node, rect, space, alpha, clip, blocks));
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
                Walk(child, laidOut, childRect.OwnSpace(laidOut, space), alpha, clip, blocks);
            }
            else
            {
                Walk(child, rect, space, alpha, clip, blocks);
            }
        }
    }
}
