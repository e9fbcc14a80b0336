using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using Xunit;

namespace EndToEnd.Tests.Support;

/// <summary>Reads the interface a play script's <c>dump</c> wrote.</summary>
internal static class UiDump
{
    /// <summary>Every element of a dump, parents before their children.</summary>
    public static List<UiDumpElement> Flatten(string dumpFile)
    {
        using JsonDocument dump = JsonDocument.Parse(File.ReadAllText(dumpFile));
        var all = new List<UiDumpElement>();
        foreach (JsonElement top in dump.RootElement.GetProperty("elements").EnumerateArray())
        {
            Add(top, all);
        }

        return all;
    }

    public static bool IsVisible(List<UiDumpElement> elements, string path) => elements.Single(e => e.Path == path).Visible;

    /// <summary>The text of the element at <paramref name="path"/>, which a player must be able to see.</summary>
    public static string Text(List<UiDumpElement> elements, string path)
    {
        UiDumpElement element = elements.Single(e => e.Path == path);
        Assert.True(element.Visible, path + " is hidden");
        return element.Text;
    }

    private static void Add(JsonElement element, List<UiDumpElement> all)
    {
        string text = element.TryGetProperty("text", out JsonElement shown) ? shown.GetString() ?? "" : "";
        all.Add(new UiDumpElement(element.GetProperty("path").GetString()!, element.GetProperty("visible").GetBoolean(), text));
        if (element.TryGetProperty("children", out JsonElement children))
        {
            foreach (JsonElement child in children.EnumerateArray())
            {
                Add(child, all);
            }
        }
    }
}
