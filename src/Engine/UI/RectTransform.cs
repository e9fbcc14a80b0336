using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Hosting;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// Places an interface element inside its parent's rectangle. The anchors mark two points of the parent (0..1 of its
/// width and height, from its bottom-left corner); when they coincide the element has a fixed size, when they differ
/// its edges stretch with the parent. The pivot is the element's own point (0..1) that the anchored position places.
/// Layout is in canvas units with y up; <see cref="GetScreenRect"/> converts to pixels. The plain transform's local
/// position plays no part here; its local scale does, about the pivot, for drawing only.
/// </summary>
public sealed class RectTransform : Transform
{
    [SerializeField]
    private Vector2 _anchorMin = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 _anchorMax = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 _pivot = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 _anchoredPosition;

    [SerializeField]
    private Vector2 _sizeDelta = new(100f, 100f);

    /// <summary>The interface whose layout this element's changes mark, found on the first change.</summary>
    private UiSystem? _ui;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            if (_anchorMin != value)
            {
                NoteLayoutChange();
            }

            _anchorMin = value;
            MarkDirty();
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            if (_anchorMax != value)
            {
                NoteLayoutChange();
            }

            _anchorMax = value;
            MarkDirty();
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot != value)
            {
                NoteLayoutChange();
            }

            _pivot = value;
            MarkDirty();
        }
    }

    /// <summary>Where the pivot sits relative to the anchors' reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (_anchoredPosition != value)
            {
                NoteLayoutChange();
            }

            _anchoredPosition = value;
            MarkDirty();
        }
    }

    /// <summary>How much larger than the span between the anchors the element is; its size when the anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (_sizeDelta != value)
            {
                NoteLayoutChange();
            }

            _sizeDelta = value;
            MarkDirty();
        }
    }

    /// <summary>Sets all four anchors and the pivot in one go: (0,0)-(1,1) with zero size delta fills the parent.</summary>
    public void SetAnchors(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        MarkDirty();
        NoteLayoutChange();
    }

    /// <summary>The element's rectangle in canvas units, origin at the canvas's bottom-left corner, y up, before local scales.</summary>
    public UiRect Rect
    {
        get
        {
            Resolve(out UiRect rect, out _);
            return rect;
        }
    }

    /// <summary>The element's rectangle in window pixels, origin at the top-left corner, y down, with the canvas scale and local scales applied.</summary>
    public UiRect GetScreenRect()
    {
        Resolve(out UiRect rect, out UiSpace space);
        return space.MapRect(rect);
    }

    /// <summary>Gives the element <paramref name="size"/> along the axis while keeping its anchors, by adjusting the size delta.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        UiRect parent = ParentRect(out _);
        if (axis == RectAxis.Horizontal)
        {
            _sizeDelta.X = size - (parent.Width * (_anchorMax.X - _anchorMin.X));
        }
        else
        {
            _sizeDelta.Y = size - (parent.Height * (_anchorMax.Y - _anchorMin.Y));
        }

        MarkDirty();
        NoteLayoutChange();
    }

    /// <summary>The canvas at the top of this element's hierarchy; null when it is not under one.</summary>
    public Canvas? RootCanvas => UiSystem.RootCanvasOf(this, out _);

    /// <summary>
    /// The canvas whose last walk took this element in; its kept elements hold this one until it walks again, wherever
    /// the element has gone since.
    /// </summary>
    internal Canvas? LaidOutIn { get; set; }

    /// <summary>The object's rect transform, added in place of its plain transform when it has none yet.</summary>
    public static RectTransform Require(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.Transform as RectTransform ?? gameObject.AddComponent<RectTransform>();
    }

    /// <summary>Lays out a rectangle with these settings inside <paramref name="parent"/>.</summary>
    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal UiRect LayoutIn(UiRect parent)
    {
        float anchorMinX = parent.X + (parent.Width * _anchorMin.X);
        float anchorMinY = parent.Y + (parent.Height * _anchorMin.Y);
        float spanX = parent.Width * (_anchorMax.X - _anchorMin.X);
        float spanY = parent.Height * (_anchorMax.Y - _anchorMin.Y);
        float width = spanX + _sizeDelta.X;
        float height = spanY + _sizeDelta.Y;
        float pivotX = anchorMinX + (spanX * _pivot.X) + _anchoredPosition.X;
        float pivotY = anchorMinY + (spanY * _pivot.Y) + _anchoredPosition.Y;
        return new UiRect(pivotX - (width * _pivot.X), pivotY - (height * _pivot.Y), width, height);
    }

    /// <summary>
    /// The space that maps this element's rectangle, and its children's, to pixels: the parent's space with this
    /// element's local scale applied about its pivot.
    /// </summary>
    internal UiSpace OwnSpace(UiRect rect, UiSpace parentSpace)
    {
        Vector3 scale = LocalScale;
        var pivotPoint = new Vector2(rect.X + (rect.Width * _pivot.X), rect.Y + (rect.Height * _pivot.Y));
        return parentSpace.ScaledAbout(pivotPoint, new Vector2(scale.X, scale.Y));
    }

    /// <summary>
    /// This element's layout rectangle and its own space. A root canvas sets the rectangle itself
    /// (the whole window in canvas units); plain transforms in between are passed through; with no canvas above, the
    /// window is the parent at one unit per pixel.
    /// </summary>
    internal void Resolve(out UiRect rect, out UiSpace space)
    {
        if (GameObject.GetComponent<Canvas>() is { } canvas && canvas.IsRootCanvas)
        {
            space = canvas.CanvasSpace(out rect);
            return;
        }

        UiRect parent = ParentRect(out UiSpace parentSpace);
        rect = LayoutIn(parent);
        space = OwnSpace(rect, parentSpace);
    }

    private UiRect ParentRect(out UiSpace parentSpace)
    {
        for (Transform? t = Parent; t is not null; t = t.Parent)
        {
            if (t is RectTransform rt)
            {
                rt.Resolve(out UiRect parentRect, out parentSpace);
                return parentRect;
            }
        }

        EngineContext context = EngineContext.Current;
        parentSpace = UiSpace.ForCanvas(1f, context.ScreenHeight);
        return new UiRect(0f, 0f, context.ScreenWidth, context.ScreenHeight);
    }

    protected internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        base.CopySettingsFrom(source, map);
        FieldCopier.CopyFields(source, this, typeof(Transform), map);
        MarkDirty();
        NoteLayoutChange();
    }

    /// <summary>Marks the hierarchy this element lies under, and the one whose kept elements still hold it if that is another.</summary>
    internal override void NoteLayoutChange()
    {
        if (Ui is { } ui)
        {
            Canvas? root = UiSystem.RootCanvasOf(this, out _);
            ui.MarkLayout(root);
            if (LaidOutIn is { } walked && walked != root)
            {
                ui.MarkLayout(walked);
            }
        }
    }

    /// <summary>Like <see cref="NoteLayoutChange"/> for content only the layout controllers read, such as a text's words.</summary>
    internal void NoteContentChange()
    {
        if (Ui is { } ui)
        {
            Canvas? root = UiSystem.RootCanvasOf(this, out _);
            ui.MarkContent(root);
            if (LaidOutIn is { } walked && walked != root)
            {
                ui.MarkContent(walked);
            }
        }
    }

    /// <summary>Like <see cref="NoteLayoutChange"/> for a setting only the walk bakes in, such as a group's opacity.</summary>
    internal void NoteWalkedChange()
    {
        if (Ui is { } ui)
        {
            Canvas? root = UiSystem.RootCanvasOf(this, out _);
            ui.MarkWalk(root);
            if (LaidOutIn is { } walked && walked != root)
            {
                ui.MarkWalk(walked);
            }
        }
    }

    /// <summary>
    /// The element left one hierarchy for another: the one it joined is marked here, the one it left through the
    /// canvas that last walked it (the old parent, when it is an interface element, marks it too). A moved canvas, or
    /// a moved subtree holding one, can change which canvases are roots and how they are ordered, so that marks them all.
    /// </summary>
    protected override void OnParentChanged()
    {
        if (GameObject.GetComponentInChildren<Canvas>(includeInactive: true) is not null)
        {
            Ui?.MarkEveryCanvas();
        }
        else
        {
            NoteLayoutChange();
        }
    }

    /// <summary>The interface whose layout this element's changes mark, found on the first change.</summary>
    private UiSystem? Ui
    {
        get
        {
            if (_ui is null && EngineContext.CurrentOrNull is { } context)
            {
                _ui = UiSystem.Of(context);
            }

            return _ui;
        }
    }
}
