using System.Collections.Generic;
using System.Numerics;
using System.Text;
using Engine.Hosting;
using Engine.Objects;
using Engine.UI;

namespace Engine.Driving;

/// <summary>
/// The interface as a player sees it: which elements are visible (active in the hierarchy, under enabled canvases,
/// group opacity above 0, some of their rectangle on screen), what text they show with the markup left out, and
/// which element a tap on them goes to. Rectangles are read through <see cref="RectTransform.GetScreenRect"/>.
/// </summary>
internal sealed class UiElements
{
    private readonly EngineContext _context;
    private readonly List<GameObject> _roots = new();
    private readonly List<Graphic> _hits = new();
    private readonly RichTextParser _richText = new();
    private readonly List<RichTextSegment> _segments = new();
    private readonly List<int> _sourceIndices = new();

    public UiElements(EngineContext context)
    {
        _context = context;
    }

    /// <summary>Every object of every loaded scene, parents before their children, in sibling order.</summary>
    public List<GameObject> All()
    {
        _roots.Clear();
        _context.Scenes.GetAllRoots(_roots);
        var all = new List<GameObject>();
        foreach (GameObject root in _roots)
        {
            Collect(root.Transform, all);
        }

        return all;
    }

    /// <summary>The text a label shows: its content with the markup read out when it is rich text, inline sprites left out.</summary>
    public string VisibleText(Text text)
    {
        string shown = text.RichText ? _richText.Parse(text.Content, text.FontSize, text.FontStyle, _segments, _sourceIndices) : text.Content;
        return shown.Contains(RichTextParser.SPRITE_PLACEHOLDER) ? shown.Replace(RichTextParser.SPRITE_PLACEHOLDER.ToString(), "", System.StringComparison.Ordinal) : shown;
    }

    /// <summary>Why the element cannot be seen, or null when it can; <paramref name="shown"/> is the part of it on screen.</summary>
    public string? Hidden(GameObject element, out UiRect shown)
    {
        shown = default;
        if (!element.ActiveInHierarchy)
        {
            return "it is not active";
        }

        if (element.Transform is not RectTransform rect)
        {
            return "it is not an interface element";
        }

        bool underCanvas = false;
        for (Transform? t = rect; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } canvas)
            {
                underCanvas = true;
                if (!canvas.IsActiveAndEnabled)
                {
                    return "its canvas is switched off";
                }
            }
        }

        if (!underCanvas)
        {
            return "it is under no canvas";
        }

        if (Opacity(element) <= 0f)
        {
            return "it is faded out (group opacity 0)";
        }

        var screen = new UiRect(0f, 0f, _context.ScreenWidth, _context.ScreenHeight);
        shown = rect.GetScreenRect().Intersect(screen);
        return shown.IsEmpty ? "it is off screen" : null;
    }

    /// <summary>Why the label cannot be seen, or null when it can: the element's rules, and the label itself switched on.</summary>
    public string? Hidden(Text label)
    {
        string? why = Hidden(label.GameObject, out _);
        return why ?? (label.IsActiveAndEnabled ? null : "its text is switched off");
    }

    /// <summary>A visible label showing <paramref name="text"/> somewhere in its text; null when there is none.</summary>
    public Text? FindShowing(string text)
    {
        foreach (GameObject element in All())
        {
            Text? label = element.GetComponent<Text>();
            if (label is not null && VisibleText(label).Contains(text, System.StringComparison.Ordinal) && Hidden(label) is null)
            {
                return label;
            }
        }

        return null;
    }

    /// <summary>The object a tap on <paramref name="element"/> reaches: it or its nearest ancestor that takes a press or a click.</summary>
    public static GameObject? ClickHandler(GameObject? element)
    {
        for (Transform? t = element?.Transform; t is not null; t = t.Parent)
        {
            foreach (Component c in t.GameObject.ComponentList)
            {
                if (c is IPointerClickHandler or IPointerDownHandler && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled))
                {
                    return t.GameObject;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Finds where to tap for <paramref name="target"/>: the one visible, clickable, interactable element it names, and
    /// a point on it where nothing else takes the pointer. Returns why not when there is no such element.
    /// </summary>
    public string? ResolveTap(DriveTarget target, out GameObject? clickable, out Vector2 point)
    {
        clickable = null;
        point = default;
        var visible = new List<GameObject>();
        string? firstHidden = null;
        int matches = 0;
        foreach (GameObject element in All())
        {
            string? why = Matches(target, element);
            if (why is null)
            {
                continue;
            }

            matches++;
            if (why.Length == 0)
            {
                visible.Add(element);
            }
            else
            {
                firstHidden ??= $"{PathOf(element)} is hidden: {why}";
            }
        }

        if (matches == 0)
        {
            return target.Kind == DriveTargetKind.Text ? $"no element shows the text {target}" : $"no element {target}";
        }

        if (visible.Count == 0)
        {
            return $"{target}: {firstHidden}";
        }

        var handlers = new List<GameObject>();
        foreach (GameObject element in visible)
        {
            GameObject? handler = ClickHandler(element);
            if (handler is not null && !handlers.Contains(handler))
            {
                handlers.Add(handler);
            }
        }

        if (handlers.Count == 0)
        {
            return $"{target} ({PathOf(visible[0])}) is not clickable: nothing on it or above it takes a tap";
        }

        if (handlers.Count > 1)
        {
            // A player sees one of them: the others lie under a pop-up or an overlay that takes the pointer.
            GameObject? uncovered = null;
            int uncoveredCount = 0;
            foreach (GameObject handler in handlers)
            {
                if (TakesPointer(handler))
                {
                    uncovered = handler;
                    uncoveredCount++;
                }
            }

            if (uncoveredCount == 1)
            {
                handlers.Clear();
                handlers.Add(uncovered!);
            }
        }

        if (handlers.Count > 1)
        {
            var paths = new StringBuilder();
            foreach (GameObject handler in handlers)
            {
                paths.Append(paths.Length > 0 ? ", " : "").Append(PathOf(handler));
            }

            return $"{target} matches {handlers.Count} clickable elements: {paths}";
        }

        GameObject found = handlers[0];
        if (found.GetComponent<Selectable>() is { } selectable && !selectable.IsInteractable())
        {
            return $"{target} ({PathOf(found)}) is not interactable";
        }

        if (Hidden(found, out UiRect shown) is string hidden)
        {
            return $"{target}: {PathOf(found)} is hidden: {hidden}";
        }

        point = shown.Center;
        if (EventSystem.Current is not { } events)
        {
            return "no event system takes taps in this scene";
        }

        events.RaycastAll(point, _hits);
        GameObject? top = _hits.Count > 0 ? _hits[0].GameObject : null;
        _hits.Clear();
        if (ClickHandler(top) != found)
        {
            return top is null
                ? $"{target} ({PathOf(found)}) does not take the pointer at its centre ({point.X:0}, {point.Y:0})"
                : $"{target} ({PathOf(found)}) is covered at its centre ({point.X:0}, {point.Y:0}) by {PathOf(top)}";
        }

        clickable = found;
        return null;
    }

    /// <summary>Whether a tap at the centre of <paramref name="handler"/> would reach it, with nothing above it.</summary>
    private bool TakesPointer(GameObject handler)
    {
        if ((handler.GetComponent<Selectable>() is { } selectable && !selectable.IsInteractable())
            || Hidden(handler, out UiRect shown) is not null || EventSystem.Current is not { } events)
        {
            return false;
        }

        events.RaycastAll(shown.Center, _hits);
        GameObject? top = _hits.Count > 0 ? _hits[0].GameObject : null;
        _hits.Clear();
        return ClickHandler(top) == handler;
    }

    /// <summary>The object's names from its scene root down, like /Canvas/Menu/Play.</summary>
    public static string PathOf(GameObject element)
    {
        var names = new List<string>();
        for (Transform? t = element.Transform; t is not null; t = t.Parent)
        {
            names.Add(t.GameObject.Name);
        }

        names.Reverse();
        return "/" + string.Join('/', names);
    }

    // Null when the element is not what the target names; "" when it is and is visible; else why it is hidden.
    private string? Matches(DriveTarget target, GameObject element)
    {
        switch (target.Kind)
        {
            case DriveTargetKind.Name when element.Name == target.Value:
            case DriveTargetKind.Path when PathOf(element) == target.Value:
                return Hidden(element, out _) ?? "";
            case DriveTargetKind.Text:
                if (element.GetComponent<Text>() is { } label && VisibleText(label).Trim() == target.Value)
                {
                    return Hidden(label) ?? "";
                }

                // A field is found by the hint it shows while empty, shown or not.
                if (element.GetComponent<InputField>() is { Placeholder: Text placeholder } && VisibleText(placeholder).Trim() == target.Value)
                {
                    return Hidden(element, out _) ?? "";
                }

                return null;
            default:
                return null;
        }
    }

    // The opacity the element is drawn with: the nearest group's, which multiplies in those above it.
    private static float Opacity(GameObject element)
    {
        for (Transform? t = element.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { } group)
            {
                return group.EffectiveAlpha;
            }
        }

        return 1f;
    }

    private static void Collect(Transform node, List<GameObject> into)
    {
        into.Add(node.GameObject);
        for (int i = 0; i < node.ChildCount; i++)
        {
            Collect(node.GetChild(i), into);
        }
    }
}
