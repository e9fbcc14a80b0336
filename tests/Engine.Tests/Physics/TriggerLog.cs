using System.Collections.Generic;
using Engine.Objects;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Writes "Object: Kind Other" for every physics callback its object hears into a journal shared by a test.</summary>
internal sealed class TriggerLog : Behaviour
{
    /// <summary>The journal with runs of the same line folded into one, so that a test can read the story without counting steps.</summary>
    public static List<string> Folded(List<string> journal)
    {
        var folded = new List<string>();
        foreach (string line in journal)
        {
            if (folded.Count == 0 || folded[^1] != line)
            {
                folded.Add(line);
            }
        }

        return folded;
    }

    public List<string> Journal = new();

    protected internal override void OnTriggerEnter(Collider other) => Journal.Add($"{GameObject.Name}: Enter {other.GameObject.Name}");

    protected internal override void OnTriggerStay(Collider other) => Journal.Add($"{GameObject.Name}: Stay {other.GameObject.Name}");

    protected internal override void OnTriggerExit(Collider other) => Journal.Add($"{GameObject.Name}: Exit {other.GameObject.Name}");

    protected internal override void OnCollisionEnter(Collision collision) => Journal.Add($"{GameObject.Name}: Hit {collision.GameObject.Name}");

    protected internal override void OnCollisionExit(Collision collision) => Journal.Add($"{GameObject.Name}: Left {collision.GameObject.Name}");
}
