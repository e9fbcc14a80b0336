/*
 * Streams a nested JSON snapshot of the interface to a file, keeping no state between calls. Write
 * picks the top of each rectangle tree out of the flat object list, and WriteElement recurses down
 * through the child rectangles. Paths, visibility and label text come from the same UiElements
 * methods that tap targets are matched with.
 */
using System.IO;
using System.Text.Json;
using Engine.Objects;
using Engine.UI;

namespace Engine.Driving;

/// <summary>
/// Writes the interface of every loaded scene as JSON, a tree of elements, each with its path, its kind, whether it is
/// active, interactable and visible, the text it shows and its rectangle on screen in window pixels.
/// </summary>
internal static class UiTreeWriter
{
    public static void Write(string path, UiElements elements, int screenWidth, int screenHeight)
    {
        // Made absolute first, so that a bare file name yields the working directory rather than
        // an empty folder.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using FileStream file = File.Create(path);
        // Declared after the stream, so it is disposed first and flushes its buffer while the file
        // is still open.
        using var json = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteNumber("screenWidth", screenWidth);
        json.WriteNumber("screenHeight", screenHeight);
        json.WriteStartArray("elements");
        foreach (GameObject element in elements.All())
        {
            // Each interface tree once, from its top element.
            if (element.Transform is RectTransform && element.Transform.Parent is not RectTransform)
            {
                WriteElement(json, element, elements);
            }
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void WriteElement(Utf8JsonWriter json, GameObject element, UiElements elements)
    {
        // Both callers test for RectTransform before calling, which this cast relies on.
        var rect = (RectTransform)element.Transform;
        json.WriteStartObject();
        json.WriteString("path", UiElements.PathOf(element));
        json.WriteString("type", Kind(element));
        json.WriteBoolean("active", element.ActiveInHierarchy);
        if (element.GetComponent<Selectable>() is { } selectable)
        {
            json.WriteBoolean("interactable", selectable.IsInteractable());
        }

        string? hidden = elements.Hidden(element, out _);
        json.WriteBoolean("visible", hidden is null);
        if (hidden is not null)
        {
            json.WriteString("hidden", hidden);
        }

        if (element.GetComponent<Text>() is { } label)
        {
            json.WriteString("text", elements.VisibleText(label));
        }
        else if (element.GetComponent<InputField>() is { } field)
        {
            json.WriteString("text", field.Text);
        }

        // Not clipped to the screen, so an off-screen element keeps its real position, for example
        // a negative x.
        UiRect screen = rect.GetScreenRect();
        json.WriteStartObject("rect");
        json.WriteNumber("x", screen.X);
        json.WriteNumber("y", screen.Y);
        json.WriteNumber("width", screen.Width);
        json.WriteNumber("height", screen.Height);
        json.WriteEndObject();
        if (rect.ChildCount > 0)
        {
            json.WriteStartArray("children");
            for (int i = 0; i < rect.ChildCount; i++)
            {
                GameObject child = rect.GetChild(i).GameObject;
                // A plain Transform child is skipped with its subtree; a rectangle below it has a
                // non-rectangle parent, so Write lists it as a top element instead.
                if (child.Transform is RectTransform)
                {
                    WriteElement(json, child, elements);
                }
            }

            json.WriteEndArray();
        }

        json.WriteEndObject();
    }

    // The element's main part: its widget, else its graphic, else its canvas, else a plain rectangle.
    private static string Kind(GameObject element)
    {
        // The order matters when one object holds several of these: a Selectable beside a Graphic
        // is reported by the Selectable's runtime type.
        Component? main = (Component?)element.GetComponent<Selectable>()
            ?? (Component?)element.GetComponent<Graphic>()
            ?? element.GetComponent<Canvas>();
        return main?.GetType().Name ?? nameof(RectTransform);
    }
}
