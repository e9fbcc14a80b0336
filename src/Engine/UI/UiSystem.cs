using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Hosting;
using Engine.Objects;
using Engine.SceneManagement;

namespace Engine.UI;

/// <summary>
/// The interface of one engine: its enabled canvases, layout controllers, the text measurer, the sprites, the laid-out
/// tree that drawing and hit-testing both read, and the draw list the host asks for once a frame after the simulation
/// ran (<see cref="BuildDrawList"/>).
/// <para>
/// Laying out is done when it is needed, per root canvas, and kept until something changes: a change an interface
/// layout reads (rect transform values and scales, children and their order, activity, components and their settings,
/// texts and sprites that size a layout) marks the root canvas of the changed element's hierarchy, and only marked
/// canvases run their layout controllers and walk their tree again; the others keep the elements they walked last.
/// What every canvas reads (the screen size, canvas scaling and sort order, canvases coming, going or moving, the
/// text measurer, the sprites) marks them all. A group's opacity or pointer blocking is baked into the walked elements
/// but read by no controller, so it marks the walk alone.
/// </para>
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<EngineContext, UiSystem> _systems = new();

    private readonly EngineContext _context;
    private readonly List<Canvas> _canvases = new();
    private readonly UiDrawList _drawList = new();
    private readonly List<LayoutController> _layoutControllers = new();
    private readonly List<LayoutController> _layoutOrder = new();
    private readonly List<int> _layoutDepths = new();
    private readonly List<UiLayoutCache> _arrangedCaches = new();
    private readonly SpriteRegistry _sprites = new();

    /// <summary>What is kept of the elements under no canvas: only their controllers, as nothing of theirs is drawn.</summary>
    private readonly UiLayoutCache _uncanvased = new();

    /// <summary>The enabled root canvases in draw order as of the last look; swapped with the scratch list when that changes.</summary>
    private List<Canvas> _drawOrder = new();

    private List<Canvas> _drawOrderScratch = new();
    private int _layoutFrame = -1;
    private ITextMeasurer _textMeasurer = ApproximateTextMeasurer.Instance;

    /// <summary>The change sequence: every mark takes the next value, so marks and the passes that answer them compare by order.</summary>
    private long _changes;

    /// <summary>The last change every canvas reads.</summary>
    private long _everyCanvasChangedAt;

    /// <summary>The last change some controller may read.</summary>
    private long _lastLayoutChangeAt;

    /// <summary>The last change of any kind, the walk's too.</summary>
    private long _lastChangeAt;

    private long _walkGeneration;

    /// <summary>The sequence value the controllers were last looked at; changes up to it were answered.</summary>
    private long _arrangeCheckedAt = -1;

    /// <summary>The sequence value the canvases' trees were last looked at.</summary>
    private long _walkCheckedAt = -1;

    /// <summary>Whether some hierarchy's last controller pass moved something, so its controllers run again at the next chance.</summary>
    private bool _unsettled;

    private long _controllerPasses;
    private int _screenWidth = -1;
    private int _screenHeight = -1;
    private int _spritesVersion;

    private UiSystem(EngineContext context)
    {
        _context = context;
        _spritesVersion = _sprites.Version;

        // A load can leave the scene it replaced alive for a frame, not to be drawn: which canvases draw changed.
        context.Scenes.SceneLoaded += _ => MarkEveryCanvas();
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
            MarkEveryCanvas();
        }
    }

    /// <summary>
    /// Moves whenever the laid-out canvases or the nodes of any of them were made again: what was read from them
    /// stays good while it stands.
    /// </summary>
    internal long WalkGeneration => _walkGeneration;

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
            Of(context).MarkLayout(RootCanvasOf(component.GameObject.Transform, out _));
        }
    }

    /// <summary>Content of <paramref name="component"/> that only the layout controllers read changed, such as a text's words.</summary>
    internal static void NoteContentChange(Component component)
    {
        if (component.GameObject.Transform is RectTransform rect)
        {
            rect.NoteContentChange();
        }
        else if (EngineContext.CurrentOrNull is { } context)
        {
            Of(context).MarkContent(RootCanvasOf(component.GameObject.Transform, out _));
        }
    }

    /// <summary>Sets content of <paramref name="owner"/> that only the layout controllers read, noting a change only when the value is new.</summary>
    internal static void SetContent<T>(Component owner, ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            NoteContentChange(owner);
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

    /// <summary>Sets a setting of <paramref name="owner"/> that only the walk bakes into the laid-out elements (a fade), noting it when the value is new.</summary>
    internal static void SetWalked<T>(Component owner, ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        if (owner.GameObject.Transform is RectTransform rect)
        {
            rect.NoteWalkedChange();
        }
        else if (EngineContext.CurrentOrNull is { } context)
        {
            Of(context).MarkWalk(RootCanvasOf(owner.GameObject.Transform, out _));
        }
    }

    /// <summary>Sets a setting of <paramref name="owner"/> that every canvas reads (a canvas's scaling or sort order), noting it when the value is new.</summary>
    internal static void SetForEveryCanvas<T>(Component owner, ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            if (EngineContext.CurrentOrNull is { } context)
            {
                Of(context).MarkEveryCanvas();
            }
        }
    }

    /// <summary>
    /// The canvas at the top of <paramref name="transform"/>'s hierarchy, null when none is above it, and how many
    /// parents it has. Every change is marked on this canvas, whether or not it is enabled, so that a hierarchy has
    /// one record whatever its canvases do.
    /// </summary>
    internal static Canvas? RootCanvasOf(Transform transform, out int depth)
    {
        Canvas? found = null;
        depth = -1;
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            found = t.GameObject.GetComponent<Canvas>() ?? found;
            depth++;
        }

        return found;
    }

    /// <summary>Something the controllers of <paramref name="root"/>'s hierarchy may read changed (null: of the elements under no canvas).</summary>
    internal void MarkLayout(Canvas? root)
    {
        long at = ++_changes;
        (root?.LayoutCache ?? _uncanvased).LayoutChangedAt = at;
        _lastLayoutChangeAt = at;
        _lastChangeAt = at;
    }

    /// <summary>
    /// Something only the controllers of <paramref name="root"/>'s hierarchy read changed (null: of the elements under
    /// no canvas): they run again, and the tree is walked again only if they move something.
    /// </summary>
    internal void MarkContent(Canvas? root)
    {
        long at = ++_changes;
        (root?.LayoutCache ?? _uncanvased).ContentChangedAt = at;
        _lastLayoutChangeAt = at;
    }

    /// <summary>Something only the walk of <paramref name="root"/>'s tree bakes in changed; nothing is walked under no canvas.</summary>
    internal void MarkWalk(Canvas? root)
    {
        if (root is not null)
        {
            long at = ++_changes;
            root.LayoutCache.NodesChangedAt = at;
            _lastChangeAt = at;
        }
    }

    /// <summary>Something every canvas reads changed: every hierarchy is arranged and walked again.</summary>
    internal void MarkEveryCanvas()
    {
        long at = ++_changes;
        _everyCanvasChangedAt = at;
        _lastLayoutChangeAt = at;
        _lastChangeAt = at;
    }

    /// <summary>
    /// Throws the kept layout away, so that the next hit test or drawing lays everything out afresh: for a change the
    /// interface cannot see, such as a text measurer whose font finished loading.
    /// </summary>
    public void InvalidateLayout() => MarkEveryCanvas();

    internal void AddCanvas(Canvas canvas)
    {
        _canvases.Add(canvas);
        MarkEveryCanvas();
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        _canvases.Remove(canvas);
        MarkEveryCanvas();
    }

    internal void AddLayoutController(LayoutController controller)
    {
        _layoutControllers.Add(controller);
        MarkLayout(RootCanvasOf(controller.Transform, out _));
    }

    internal void RemoveLayoutController(LayoutController controller)
    {
        _layoutControllers.Remove(controller);
        MarkLayout(RootCanvasOf(controller.Transform, out _));
    }

    /// <summary>
    /// Sizes and places every element under an enabled <see cref="LayoutGroup"/> or <see cref="ContentSizeFitter"/>,
    /// outermost first, so that a group sees its own rectangle already settled by the group or fitter above it, and a
    /// fitter on an object settles before that object's own group arranges its children. The controllers run this in
    /// their LateUpdate and <see cref="BuildDrawList"/> runs it again, each time for the root canvases marked since;
    /// code that moves elements earlier in a frame and needs the result at once (a raycast in Update) calls this
    /// directly, which runs every controller.
    /// </summary>
    public void ApplyLayouts()
    {
        NoteOutsideChanges();
        RefreshDrawOrder();
        RunControllers(everyHierarchy: true);
    }

    /// <summary>Applies the layouts once a frame however many controllers ask for it in their LateUpdate, and only where something changed.</summary>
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
    /// The enabled root canvases in draw order (lowest sort order first), each holding its laid-out elements in
    /// hierarchy order (<see cref="Canvas.LayoutCache"/>) with their rectangle, space, opacity, clip and whether they
    /// take the pointer. Each canvas's tree is walked afresh only when it was marked since its last walk; the layout
    /// controllers are not run here.
    /// </summary>
    internal List<Canvas> LaidOutCanvases()
    {
        NoteOutsideChanges();
        if (_lastChangeAt > _walkCheckedAt)
        {
            RefreshDrawOrder();
            WalkMarkedCanvases();
        }

        return _drawOrder;
    }

    /// <summary>
    /// Applies the layouts where something changed (<see cref="ApplyLayouts"/>), then goes through the laid-out tree,
    /// refilling <see cref="DrawList"/> with the commands of the active graphics for the current window size.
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
        List<Canvas> canvases = LaidOutCanvases();
        for (int c = 0; c < canvases.Count; c++)
        {
            foreach (ref readonly UiNode node in CollectionsMarshal.AsSpan(canvases[c].LayoutCache.Nodes))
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
        }

        return _drawList;
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the enabled root canvases in the order they are drawn, leaving out those
    /// of a scene that is leaving (<see cref="Scene.IsLeaving"/>). An insertion sort keeps canvases of equal order in
    /// the order they were enabled, and allocates nothing.
    /// </summary>
    internal void GetRootCanvasesInDrawOrder(List<Canvas> results)
    {
        results.Clear();
        foreach (Canvas canvas in _canvases)
        {
            if (!canvas.IsRootCanvas || canvas.GameObject.Scene is { IsLeaving: true })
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
        if (_lastLayoutChangeAt > _arrangeCheckedAt || _unsettled)
        {
            RefreshDrawOrder();
            RunControllers(everyHierarchy: false);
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
            MarkEveryCanvas();
        }
    }

    /// <summary>
    /// Looks again at which canvases are root canvases and in what order. A canvas can stop or start being a root
    /// without a mark of its own (a canvas above it removed, its hierarchy moved out from under another canvas), and
    /// its kept elements and settled controllers would then answer to the wrong record, so any difference marks every
    /// canvas.
    /// </summary>
    private void RefreshDrawOrder()
    {
        GetRootCanvasesInDrawOrder(_drawOrderScratch);
        bool same = _drawOrderScratch.Count == _drawOrder.Count;
        for (int i = 0; same && i < _drawOrder.Count; i++)
        {
            same = _drawOrderScratch[i] == _drawOrder[i];
        }

        if (!same)
        {
            (_drawOrder, _drawOrderScratch) = (_drawOrderScratch, _drawOrder);
            _walkGeneration++;
            MarkEveryCanvas();
        }

        _drawOrderScratch.Clear();
    }

    private bool NeedsArranging(UiLayoutCache cache) => Math.Max(Math.Max(cache.LayoutChangedAt, cache.ContentChangedAt), _everyCanvasChangedAt) > cache.ArrangedAt;

    /// <summary>Runs the controllers of every hierarchy marked since its controllers last settled, or of all of them, outermost first.</summary>
    private void RunControllers(bool everyHierarchy)
    {
        long before = _changes;
        long pass = ++_controllerPasses;
        _layoutOrder.Clear();
        _layoutDepths.Clear();
        foreach (LayoutController controller in _layoutControllers)
        {
            if (!controller.IsActiveAndEnabled)
            {
                continue;
            }

            UiLayoutCache cache = RootCanvasOf(controller.Transform, out int depth)?.LayoutCache ?? _uncanvased;
            if (!everyHierarchy && !NeedsArranging(cache))
            {
                continue;
            }

            if (cache.CountedInPass != pass)
            {
                cache.CountedInPass = pass;
                cache.ArrangePasses++;
                _arrangedCaches.Add(cache);
            }

            int key = (depth * 2) + (controller.ArrangesChildren ? 1 : 0);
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

        // A pass that moved something in a hierarchy may have changed what an earlier controller there read, so that
        // hierarchy's controllers run again at the next chance (before drawing, or the next frame), as they would
        // have before any change. Controllers arrange only their own hierarchy, so the others stay settled.
        bool unsettled = false;
        foreach (UiLayoutCache cache in _arrangedCaches)
        {
            bool settled = cache.LayoutChangedAt <= before && cache.ContentChangedAt <= before && _everyCanvasChangedAt <= before;
            cache.ArrangedAt = settled ? before : -1;
            unsettled |= !settled;
        }

        _unsettled = unsettled;
        _arrangeCheckedAt = before;
        _arrangedCaches.Clear();
        _layoutOrder.Clear();
    }

    private void WalkMarkedCanvases()
    {
        var screen = new UiClip(new UiRect(0f, 0f, _context.ScreenWidth, _context.ScreenHeight), false);
        foreach (Canvas canvas in _drawOrder)
        {
            // Changes are marked on the first canvas of the root object; a second canvas on it walks the same tree.
            Canvas marked = canvas.GameObject.GetComponent<Canvas>() ?? canvas;
            UiLayoutCache marks = marked.LayoutCache;
            UiLayoutCache cache = canvas.LayoutCache;
            long changedAt = Math.Max(Math.Max(marks.LayoutChangedAt, marks.NodesChangedAt), _everyCanvasChangedAt);
            if (changedAt <= cache.WalkedAt)
            {
                continue;
            }

            cache.Nodes.Clear();
            UiSpace space = canvas.CanvasSpace(out UiRect rect);
            Walk(cache.Nodes, marked, canvas.GameObject, rect, space, 1f, screen, true);
            cache.WalkedAt = _changes;
            cache.WalkPasses++;
            _walkGeneration++;
        }

        _walkCheckedAt = _changes;
    }

    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Walk(List<UiNode> nodes, Canvas root, GameObject node, UiRect rect, UiSpace space, float alpha, UiClip clip, bool blocks)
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

        nodes.Add(new UiNode(node, rect, space, alpha, clip, blocks));
        Transform transform = node.Transform;
        if (transform is RectTransform own)
        {
            own.LaidOutIn = root;
        }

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
                Walk(nodes, root, child, laidOut, childRect.OwnSpace(laidOut, space), alpha, clip, blocks);
            }
            else
            {
                Walk(nodes, root, child, rect, space, alpha, clip, blocks);
            }
        }
    }
}
