/*
 * Sets up a window of widgets and plays drive scripts against it. Create builds the host and
 * canvas through WidgetScene, then adds buttons through Labelled, each of which logs its object
 * name to Clicks. Play parses a script and alternates the driver with host frames, then returns
 * the driver for the test to inspect. Later siblings lie over earlier ones, so the order of the
 * calls in Create decides which buttons are covered.
 */
using System.Collections.Generic;
using Engine.Driving;
using Engine.Hosting;
using Engine.Objects;
using Engine.Tests.UI;
using Engine.Tests.UI.Widgets;
using Engine.UI;

namespace Engine.Tests.Driving;

/// <summary>
/// An 800 x 600 window of buttons that a script can or cannot tap, each labelled with what makes it so, and a
/// name field; <see cref="Clicks"/> lists the buttons clicked.
/// </summary>
internal sealed class DriverScene
{
    private DriverScene(HeadlessHost host)
    {
        Host = host;
    }

    public HeadlessHost Host { get; }

    public List<string> Clicks { get; } = new();

    /// <summary>
    /// Null only while Create is running, which sets it before handing out the scene.
    /// </summary>
    public InputField Field { get; private set; } = null!;

    public static DriverScene Create()
    {
        HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        var scene = new DriverScene(host);
        GameObject root = canvas.GameObject;
        scene.Labelled(root, "go", "<b>Go</b>", 0, 0);
        RectTransform faded = WidgetScene.Box(root, "faded group", 0, 0, 800, 600);
        // The group is invisible through its alpha alone; the button inside it stays active.
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        scene.Labelled(faded.GameObject, "faded", "Faded", 100, 0);
        scene.Labelled(root, "asleep", "Asleep", 200, 0).GameObject.SetActive(false);
        // At x = 2000 it lies well outside the 800-wide window.
        scene.Labelled(root, "away", "Away", 2000, 0);
        // Two buttons share one label, so the text OK alone does not single one out.
        scene.Labelled(root, "ok1", "OK", 300, 0);
        scene.Labelled(root, "ok2", "OK", 400, 0);
        scene.Labelled(root, "locked", "Locked", 500, 0).Interactable = false;
        WidgetScene.Box(root, "title", 0, 200, 200, 40).GameObject.AddComponent<Text>().Content = "Title";
        scene.Labelled(root, "under", "Under", 600, 0);
        // Has the same place and size as the button added just before it, and so covers it
        // completely.
        WidgetScene.Panel(root, "cover", 600, 0, 100, 100);
        scene.Labelled(root, "close behind", "Close", 300, 100);
        WidgetScene.Panel(root, "sheet", 300, 100, 100, 100);
        // Shares its label with the button under the sheet, but nothing covers this one.
        scene.Labelled(root, "close on top", "Close", 400, 100);

        Image background = WidgetScene.Panel(root, "name field", 100, 300, 300, 40);
        InputField field = background.GameObject.AddComponent<InputField>();
        field.TextComponent = UiTestScene.Fill(background.GameObject, "text").GameObject.AddComponent<Text>();
        Text placeholder = UiTestScene.Fill(background.GameObject, "placeholder").GameObject.AddComponent<Text>();
        placeholder.Content = "Your name";
        field.Placeholder = placeholder;
        scene.Field = field;
        return scene;
    }

    /// <summary>Plays the script between frames, as the hosts do, until it ends, fails or the frames run out.</summary>
    public ScriptDriver Play(string script, int maxFrames = 600)
    {
        var driver = new ScriptDriver(Host.Context, DriveScript.Parse(script));
        for (int i = 0; i < maxFrames; i++)
        {
            // The driver acts before each frame, so the frame that follows handles its input. A
            // quit request ends the loop before another frame runs.
            driver.Advance();
            if (Application.IsQuitRequested)
            {
                break;
            }

            Host.Step();
        }

        return driver;
    }

    private Button Labelled(GameObject parent, string name, string label, float x, float y)
    {
        Button button = WidgetScene.Button(parent, name, x, y, 100, 100);
        Text text = UiTestScene.Fill(button.GameObject, "label").GameObject.AddComponent<Text>();
        text.Content = label;
        // The label fills the button, so it is left out of raycasts and the hit goes to the
        // button.
        text.RaycastTarget = false;
        // Records the object name, not the label, which keeps ok1 and ok2 apart.
        button.OnClick.AddListener(() => Clicks.Add(name));
        return button;
    }
}
