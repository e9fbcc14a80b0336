using System.Collections.Generic;
using System.Numerics;
using Engine.Devices;
using Engine.Hosting;
using Engine.Objects;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Widgets;

public sealed class EventSystemTests
{
    private static List<string> NamesUnder(float x, float y)
    {
        var hits = new List<Graphic>();
        EventSystem.Current!.RaycastAll(new Vector2(x, y), hits);
        return hits.ConvertAll(g => g.Name);
    }

    [Fact]
    public void Raycasts_find_the_last_drawn_target_first_and_skip_what_does_not_take_the_pointer()
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        Canvas front = UiTestScene.PixelCanvas("front", sortOrder: 3);
        WidgetScene.Panel(front.GameObject, "popup", 0, 0, 100, 100);
        Image back = WidgetScene.Panel(canvas.GameObject, "back", 0, 0, 200, 200);
        WidgetScene.Panel(back.GameObject, "child", 0, 0, 100, 100);
        WidgetScene.Panel(canvas.GameObject, "sibling", 50, 50, 100, 100).RaycastTarget = false;
        WidgetScene.Box(canvas.GameObject, "label", 0, 0, 100, 100).GameObject.AddComponent<Text>().Content = "hi";
        WidgetScene.Panel(canvas.GameObject, "hidden", 0, 0, 100, 100).GameObject.SetActive(false);
        WidgetScene.Panel(canvas.GameObject, "off", 0, 0, 100, 100).Enabled = false;

        Assert.Equal(new[] { "popup", "child", "back" }, NamesUnder(60, 60));
        Assert.Equal(new[] { "back" }, NamesUnder(150, 150));
        Assert.Empty(NamesUnder(300, 300));
    }

    [Fact]
    public void A_mask_hides_the_part_of_its_children_outside_it_from_the_pointer()
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        RectTransform viewport = WidgetScene.Box(canvas.GameObject, "viewport", 100, 100, 100, 100);
        viewport.GameObject.AddComponent<RectMask>();
        WidgetScene.Panel(viewport.GameObject, "row", 0, 50, 100, 200);

        Assert.Equal(new[] { "row" }, NamesUnder(150, 180));
        Assert.Empty(NamesUnder(150, 250));
    }

    [Theory]
    [InlineData(true, true, "top")]
    [InlineData(false, true, "bottom")]
    [InlineData(true, false, "")]
    [InlineData(false, false, "bottom")]
    public void Canvas_groups_decide_whether_a_covering_button_blocks_and_reacts(bool blocksRaycasts, bool interactable, string clicked)
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        var log = new List<string>();
        Button bottom = WidgetScene.Button(canvas.GameObject, "bottom", 0, 0, 200, 200);
        RectTransform group = WidgetScene.Box(canvas.GameObject, "group", 0, 0, 200, 200);
        CanvasGroup canvasGroup = group.GameObject.AddComponent<CanvasGroup>();
        canvasGroup.BlocksRaycasts = blocksRaycasts;
        canvasGroup.Interactable = interactable;
        Button top = WidgetScene.Button(group.GameObject, "top", 0, 0, 200, 200);
        bottom.OnClick.AddListener(() => log.Add("bottom"));
        top.OnClick.AddListener(() => log.Add("top"));

        new PointerDriver(host).Click(100, 100);

        Assert.Equal(clicked, string.Join(",", log));
        Assert.Equal(!interactable, top.State == SelectableState.Disabled);
    }

    [Fact]
    public void Moving_between_a_parent_and_its_child_enters_and_exits_only_the_child()
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        var log = new List<string>();
        Image parent = WidgetScene.Panel(canvas.GameObject, "parent", 0, 0, 200, 200);
        parent.GameObject.AddComponent<PointerLog>().Log = log;
        Image child = WidgetScene.Panel(parent.GameObject, "child", 0, 0, 100, 100);
        child.GameObject.AddComponent<PointerLog>().Log = log;
        var pointer = new PointerDriver(host);

        pointer.MoveTo(150, 150);
        pointer.MoveTo(50, 50);
        pointer.MoveTo(150, 150);
        pointer.MoveTo(50, 50);
        pointer.MoveTo(500, 500);

        Assert.Equal(new[] { "parent enter", "child enter", "child exit", "child enter", "child exit", "parent exit" }, log);
    }

    [Fact]
    public void The_press_goes_to_the_handler_under_it_and_the_release_to_the_same_one_wherever_it_happens()
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        var log = new List<string>();
        WidgetScene.Panel(canvas.GameObject, "a", 0, 0, 100, 100).GameObject.AddComponent<PointerLog>().Log = log;
        WidgetScene.Panel(canvas.GameObject, "b", 200, 0, 100, 100).GameObject.AddComponent<PointerLog>().Log = log;
        var pointer = new PointerDriver(host);

        pointer.Press(50, 50);
        pointer.ReleaseAt(250, 50);
        log.RemoveAll(line => line.EndsWith("enter") || line.EndsWith("exit"));

        Assert.Equal(new[] { "a down", "a up" }, log);
    }

    [Fact]
    public void Whether_the_pointer_is_over_the_interface_is_known_per_finger_and_in_any_behaviour_s_update()
    {
        using HeadlessHost host = UiTestScene.CreateHost(WidgetScene.WIDTH, WidgetScene.HEIGHT);
        OverProbe probe = new GameObject("probe").AddComponent<OverProbe>();
        EventSystem events = new GameObject("events").AddComponent<EventSystem>();
        Canvas canvas = UiTestScene.PixelCanvas();
        WidgetScene.Panel(canvas.GameObject, "pause button", 0, 0, 100, 100);
        InputFeed feed = InputFeed.Current;

        host.Step();
        Assert.False(events.IsPointerOverGameObject());

        feed.SetMousePosition(50, 50);
        feed.SetMouseButton(0, true);
        host.Step();
        Assert.Equal((true, true), probe.Seen);

        feed.SetTouch(4, new Vector2(50, 50), true);
        feed.SetTouch(9, new Vector2(400, 400), true);
        host.Step();
        Assert.True(events.IsPointerOverGameObject(4));
        Assert.False(events.IsPointerOverGameObject(9));
        Assert.False(events.IsPointerOverGameObject(0));
    }

    /// <summary>Created before the event system, so its Update runs first in the frame.</summary>
    private sealed class OverProbe : Behaviour
    {
        public (bool Mouse, bool FingerZero) Seen { get; private set; }

        protected internal override void Update()
        {
            if (EventSystem.Current is { } events)
            {
                Seen = (events.IsPointerOverGameObject(), events.IsPointerOverGameObject(0));
            }
        }
    }

    private sealed class PointerLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
    {
        public List<string> Log { get; set; } = new();

        public void OnPointerEnter(PointerEventData eventData) => Log.Add($"{Name} enter");

        public void OnPointerExit(PointerEventData eventData) => Log.Add($"{Name} exit");

        public void OnPointerDown(PointerEventData eventData) => Log.Add($"{Name} down");

        public void OnPointerUp(PointerEventData eventData) => Log.Add($"{Name} up");
    }
}
