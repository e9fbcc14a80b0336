using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>
/// The interface of one engine: its enabled canvases, the text measurer, and the draw list the host asks for once a
/// frame after the simulation ran (<see cref="BuildDrawList"/>).
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<EngineContext, UiSystem> _systems = new();

    private readonly EngineContext _context;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _drawOrder = new();
    private readonly UiDrawList _drawList = new();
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

    internal void AddCanvas(Canvas canvas) => _canvases.Add(canvas);

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>
    /// Walks every enabled root canvas, lowest sort order first, and each one's active graphics in hierarchy order,
    /// refilling <see cref="DrawList"/> with their commands for the current window size.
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

    // An insertion sort keeps canvases of equal order in the order they were enabled, and allocates nothing.
    private void SortRootCanvases()
    {
        _drawOrder.Clear();
        foreach (Canvas canvas in _canvases)
        {
            if (!canvas.IsRootCanvas)
            {
                continue;
            }

            int i = _drawOrder.Count;
            _drawOrder.Add(canvas);
            while (i > 0 && _drawOrder[i - 1].SortOrder > canvas.SortOrder)
            {
                _drawOrder[i] = _drawOrder[i - 1];
                i--;
            }

            _drawOrder[i] = canvas;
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
