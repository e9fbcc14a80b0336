/*
 * Checks that pointer hit-testing does not answer from stale data when a graphic changes between
 * two queries. The constructor builds a 400 by 300 scene and steps two frames before any test body
 * runs. xUnit creates a new instance for each theory row, so a change made in one row cannot reach
 * another. The theory then queries, applies the named change, queries again without a frame in
 * between, and queries once more after one frame.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// What the pointer finds under it after a change to the graphics themselves, once a frame has already hit-tested
/// the same interface: three images stacked over one point, the top one changed in each case.
/// </summary>
public sealed class PointerTargetFreshnessTests : IDisposable
{
    private readonly HeadlessHost _host = UiTestScene.CreateHost(400, 300);
    private readonly Canvas _canvas;
    private readonly Image _top;
    private readonly Vector2 _point = new(200f, 150f);

    public PointerTargetFreshnessTests()
    {
        _canvas = UiTestScene.PixelCanvas();
        UiTestScene.Image(_canvas.GameObject, "bottom", new Color(1f, 0f, 0f, 1f));
        UiTestScene.Image(_canvas.GameObject, "middle", new Color(0f, 1f, 0f, 1f));
        _top = UiTestScene.Image(_canvas.GameObject, "top", new Color(0f, 0f, 1f, 1f));
        new GameObject("events").AddComponent<EventSystem>();
        _host.StepFrames(2);
    }

    /// <summary>
    /// The first string is also the key that Apply switches on, so renaming it here alone ends in
    /// the default case. The second lists the expected hits from front to back.
    /// </summary>
    public static TheoryData<string, string> Changes => new()
    {
        { "nothing", "top middle bottom" },
        { "top stops taking the pointer", "middle bottom" },
        { "top disabled", "middle bottom" },
        { "top deactivated", "middle bottom" },
        { "top destroyed", "middle bottom" },
        { "top moved away", "middle bottom" },
        { "image added above", "added top middle bottom" },
        { "top takes the pointer again", "top middle bottom" },
        { "a graphic added to a bare element above", "bare top middle bottom" },
    };

    public void Dispose() => _host.Dispose();

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_seen_at_once_and_in_the_next_frame(string change, string expected)
    {
        Assert.Equal("top middle bottom", HitsAtPoint());

        Apply(change);
        Assert.Equal(expected, HitsAtPoint());

        _host.Step();
        Assert.Equal(expected, HitsAtPoint());
    }

    private void Apply(string change)
    {
        switch (change)
        {
            case "nothing":
                break;
            case "top stops taking the pointer":
                _top.RaycastTarget = false;
                break;
            case "top disabled":
                _top.Enabled = false;
                break;
            case "top deactivated":
                _top.GameObject.SetActive(false);
                break;
            case "top destroyed":
                EngineObject.DestroyImmediate(_top);
                break;
            case "top moved away":
                // The anchors now span only the corner from (0, 0) to (80, 60) of the 400 by 300
                // canvas, well short of the tested point at (200, 150).
                _top.RectTransform.SetAnchors(Vector2.Zero, new Vector2(0.2f, 0.2f), new Vector2(0.5f));
                break;
            case "image added above":
                UiTestScene.Image(_canvas.GameObject, "added", new Color(1f, 1f, 1f, 1f));
                break;
            case "top takes the pointer again":
                // The final answer equals the starting one, so the check in between is what shows
                // that switching off was noticed at all.
                _top.RaycastTarget = false;
                _host.Step();
                Assert.Equal("middle bottom", HitsAtPoint());
                _top.RaycastTarget = true;
                break;
            case "a graphic added to a bare element above":
                // An element without a graphic must not be hit. Only the component added
                // afterwards, with the hierarchy unchanged, may bring it into the list.
                UiTestScene.Fill(_canvas.GameObject, "bare");
                _host.Step();
                Assert.Equal("top middle bottom", HitsAtPoint());
                _canvas.Transform.Find("bare")!.GameObject.AddComponent<Image>();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change, "No such change.");
        }
    }

    private string HitsAtPoint()
    {
        var hits = new List<Graphic>();
        EventSystem.Current!.RaycastAll(_point, hits);
        return string.Join(" ", hits.ConvertAll(g => g.GameObject.Name));
    }
}
