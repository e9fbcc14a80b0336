/*
 * Writes one "Label.Hook" line to Journal for each engine hook it hears, so a test can read the
 * order in which the engine made its calls. Start also launches two endless coroutines, which add
 * the ".Routine" and ".EndOfFrame" lines. Recorders given the same Journal list interleave their
 * lines there, and Label tells them apart.
 */
using System.Collections;
using System.Collections.Generic;
using Engine.Objects;
using Engine.Timing;

namespace Engine.Tests.Core;

/// <summary>A behaviour that writes every hook it hears into a shared journal.</summary>
internal sealed class Recorder : Behaviour
{
    public List<string> Journal = new();
    public string Label = "r";

    protected internal override void Awake() => Journal.Add(Label + ".Awake");

    protected internal override void OnEnable() => Journal.Add(Label + ".OnEnable");

    protected internal override void Start()
    {
        Journal.Add(Label + ".Start");
        StartCoroutine(EveryFrame());
        StartCoroutine(EndOfFrame());
    }

    protected internal override void FixedUpdate() => Journal.Add(Label + ".FixedUpdate");

    protected internal override void Update() => Journal.Add(Label + ".Update");

    protected internal override void LateUpdate() => Journal.Add(Label + ".LateUpdate");

    protected internal override void OnDisable() => Journal.Add(Label + ".OnDisable");

    protected internal override void OnDestroy() => Journal.Add(Label + ".OnDestroy");

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            // Yields before writing, so the run made when the routine starts adds no ".Routine"
            // line.
            yield return null;
            Journal.Add(Label + ".Routine");
        }
    }

    private IEnumerator EndOfFrame()
    {
        while (true)
        {
            yield return new WaitForEndOfFrame();
            Journal.Add(Label + ".EndOfFrame");
        }
    }
}
