using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Hosting;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// Moves a focus among the buttons of the top <see cref="FocusScope"/> for players without a pointer, and shows it as
/// a frame around the focused button. The buttons are found from what is on screen each time the focus moves (shown,
/// interactable, taking the pointer, inside the window), so a screen laid out anew needs no list kept by hand. The
/// order of <see cref="Step"/> is the reading order, top to bottom and left to right; <see cref="Move"/> goes to the
/// nearest button that way. The focus is the navigator's own, not the event system's selection, so a click with the
/// mouse never leaves a keyboard focus behind.
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>How far the focus frame stands out of the button, and how thick it is, in canvas units.</summary>
    public const float FRAME_OUTSET = 10f;

    public const float FRAME_THICKNESS = 6f;

    public static readonly Color FRAME_COLOR = new(1f, 0.82f, 0.1f, 1f);

    private static readonly Comparison<Candidate> _readingOrder = ReadingOrder;
    private static readonly ConditionalWeakTable<EngineContext, FocusNavigator> _navigators = new();

    private readonly EngineContext _context;
    private readonly List<Candidate> _candidates = new();
    private readonly Dictionary<FocusScope, Button> _left = new();
    private readonly List<FocusScope> _gone = new();
    private Button? _focused;
    private FocusScope? _scope;
    private GameObject? _frame;

    private FocusNavigator(EngineContext context)
    {
        _context = context;
    }

    /// <summary>The focus of the engine running on this thread: one a game, so every screen sees the same.</summary>
    public static FocusNavigator Current => Of(EngineContext.Current);

    public static FocusNavigator Of(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return _navigators.GetValue(context, static c => new FocusNavigator(c));
    }

    /// <summary>The button with the focus, while it is still there to take it.</summary>
    public Button? Focused => _focused;

    /// <summary>The scope the focus is in, the top one when the focus last moved.</summary>
    public FocusScope? Scope => _scope;

    /// <summary>
    /// Drops a focus whose button went away, or whose scope is no longer on top; call it every frame before the moves.
    /// Returns true when the scope on top changed since the last call.
    /// </summary>
    public bool Check()
    {
        FocusScope? top = FocusScope.Top;
        bool changed = top != _scope;
        if (changed)
        {
            Remember();
        }

        _scope = top;
        // A button that is only out of use for a moment (a switch while its knob slides) keeps the focus; Confirm does
        // nothing on it meanwhile.
        if (_focused is not null && (changed || top is null || !_focused.IsActiveAndEnabled))
        {
            Clear();
        }

        return changed;
    }

    /// <summary>The buttons the focus can go to now, in reading order.</summary>
    public IReadOnlyList<Button> Buttons()
    {
        Collect();
        var buttons = new List<Button>(_candidates.Count);
        foreach (Candidate candidate in _candidates)
        {
            buttons.Add(candidate.Button);
        }

        return buttons;
    }

    /// <summary>Focuses the first button in reading order; false when there is none.</summary>
    public bool FocusFirst()
    {
        Collect();
        if (_candidates.Count == 0)
        {
            return false;
        }

        Focus(_candidates[0].Button);
        return true;
    }

    /// <summary>
    /// Focuses the button the focus left this scope from, as when a panel over it closes, if it is still there to
    /// take it; else the first button. False when there is none.
    /// </summary>
    public bool FocusReturning()
    {
        if (_scope is not null && _left.Remove(_scope, out Button? left))
        {
            Collect();
            foreach (Candidate candidate in _candidates)
            {
                if (candidate.Button == left)
                {
                    Focus(left);
                    return true;
                }
            }
        }

        return FocusFirst();
    }

    /// <summary>The next button in reading order (the previous one backwards), round from the last to the first.</summary>
    public void Step(bool backwards)
    {
        Collect();
        int count = _candidates.Count;
        if (count == 0)
        {
            return;
        }

        int at = IndexOfFocused();
        int next = at < 0 ? (backwards ? count - 1 : 0) : (at + (backwards ? count - 1 : 1)) % count;
        Focus(_candidates[next].Button);
    }

    /// <summary>
    /// The nearest button from the focused one in <paramref name="direction"/> (window pixels, y down); without a
    /// focus, the first button. Straight on counts more than aside, so a row is kept before a column is changed.
    /// </summary>
    public void Move(Vector2 direction)
    {
        Collect();
        int at = IndexOfFocused();
        if (at < 0)
        {
            if (_candidates.Count > 0)
            {
                Focus(_candidates[0].Button);
            }

            return;
        }

        UiRect fromRect = _candidates[at].Rect;
        Vector2 from = fromRect.Center;
        Vector2 way = Vector2.Normalize(direction);

        // Only a button whose middle lies past the focused one's edge is that way: a neighbour a little higher in the
        // same row is not above it.
        float edge = ((MathF.Abs(way.X) * fromRect.Width) + (MathF.Abs(way.Y) * fromRect.Height)) * 0.5f;

        // A button more to the side than that way is what a player means only when nothing lies within 45° of it:
        // right from a side column goes across the screen, not up to a small button above and a little right.
        Button? best = Nearest(at, from, way, edge, withinCone: true) ?? Nearest(at, from, way, edge, withinCone: false);
        if (best is not null)
        {
            Focus(best);
        }
    }

    private Button? Nearest(int at, Vector2 from, Vector2 way, float edge, bool withinCone)
    {
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (i == at)
            {
                continue;
            }

            Vector2 offset = _candidates[i].Rect.Center - from;
            float along = Vector2.Dot(offset, way);
            if (along <= edge)
            {
                continue;
            }

            float aside = MathF.Abs((offset.X * way.Y) - (offset.Y * way.X));
            if (withinCone && aside > along)
            {
                continue;
            }

            float score = along + (aside * 2f);
            if (score < bestScore)
            {
                bestScore = score;
                best = _candidates[i].Button;
            }
        }

        return best;
    }

    /// <summary>Presses the focused button; false when nothing has the focus.</summary>
    public bool Confirm()
    {
        if (_focused is null || !_focused.IsActiveAndEnabled)
        {
            return false;
        }

        _focused.Press();
        return true;
    }

    /// <summary>Puts the focus on <paramref name="button"/> and the frame around it.</summary>
    public void Focus(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        _focused = button;
        GameObject frame = _frame is { IsDestroyed: false } ? _frame : (_frame = BuildFrame());
        frame.Transform.SetParent(button.Transform, worldPositionStays: false);
        frame.Transform.SetAsLastSibling();
        frame.SetActive(true);
    }

    /// <summary>Takes the focus away and hides the frame.</summary>
    public void Clear()
    {
        _focused = null;
        if (_frame is { IsDestroyed: false })
        {
            _frame.SetActive(false);
        }
    }

    // Keeps where the focus was in the scope it leaves, and forgets the scopes of scenes gone since.
    private void Remember()
    {
        if (_scope is { IsDestroyed: false } && _focused is not null)
        {
            _left[_scope] = _focused;
        }

        _gone.Clear();
        foreach (KeyValuePair<FocusScope, Button> entry in _left)
        {
            if (entry.Key.IsDestroyed || entry.Value.IsDestroyed)
            {
                _gone.Add(entry.Key);
            }
        }

        foreach (FocusScope scope in _gone)
        {
            _left.Remove(scope);
        }
    }

    private int IndexOfFocused()
    {
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i].Button == _focused)
            {
                return i;
            }
        }

        return -1;
    }

    private void Collect()
    {
        _candidates.Clear();
        FocusScope? scope = _scope;
        if (scope is null)
        {
            return;
        }

        var window = new UiRect(0f, 0f, _context.ScreenWidth, _context.ScreenHeight);
        List<Canvas> canvases = UiSystem.Of(_context).LaidOutCanvases();
        for (int c = 0; c < canvases.Count; c++)
        {
            foreach (ref readonly UiNode node in CollectionsMarshal.AsSpan(canvases[c].LayoutCache.Nodes))
            {
                if (!node.BlocksRaycasts || node.Alpha <= 0f || node.GameObject.GetComponent<Button>() is not { } button)
                {
                    continue;
                }

                if (!button.IsActiveAndEnabled || !button.IsInteractable() || !scope.Holds(node.GameObject))
                {
                    continue;
                }

                UiRect pixels = node.Space.MapRect(node.Rect);
                if (node.Clip.IsActive)
                {
                    pixels = pixels.Intersect(node.Clip.Rect);
                }

                if (!pixels.Intersect(window).IsEmpty)
                {
                    _candidates.Add(new Candidate(button, pixels));
                }
            }
        }

        _candidates.Sort(_readingOrder);
    }

    // Two buttons whose middles are within half the lower one's height share a row and go left to right.
    private static int ReadingOrder(Candidate a, Candidate b)
    {
        Vector2 ca = a.Rect.Center;
        Vector2 cb = b.Rect.Center;
        float sameRow = MathF.Min(a.Rect.Height, b.Rect.Height) * 0.5f;
        if (MathF.Abs(ca.Y - cb.Y) > sameRow)
        {
            return ca.Y.CompareTo(cb.Y);
        }

        return ca.X.CompareTo(cb.X);
    }

    private static GameObject BuildFrame()
    {
        var frame = new GameObject("FocusFrame");
        RectTransform rect = frame.AddComponent<RectTransform>();
        rect.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f));
        rect.SizeDelta = new Vector2(FRAME_OUTSET * 2f, FRAME_OUTSET * 2f);
        frame.AddComponent<LayoutElement>().IgnoreLayout = true;
        Edge(frame, "Top", new Vector2(0f, 1f), Vector2.One, new Vector2(0f, FRAME_THICKNESS));
        Edge(frame, "Bottom", Vector2.Zero, new Vector2(1f, 0f), new Vector2(0f, FRAME_THICKNESS));
        Edge(frame, "Left", Vector2.Zero, new Vector2(0f, 1f), new Vector2(FRAME_THICKNESS, 0f));
        Edge(frame, "Right", new Vector2(1f, 0f), Vector2.One, new Vector2(FRAME_THICKNESS, 0f));
        return frame;
    }

    private static void Edge(GameObject frame, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        GameObject edge = frame.CreateChild(name);
        RectTransform rect = edge.AddComponent<RectTransform>();
        rect.SetAnchors(anchorMin, anchorMax, new Vector2(0.5f, 0.5f));
        rect.SizeDelta = size;
        Image image = edge.AddComponent<Image>();
        image.Color = FRAME_COLOR;
        image.RaycastTarget = false;
    }

    private readonly record struct Candidate(Button Button, UiRect Rect);
}
