using System.Collections.Generic;
using Engine.Objects;
using Engine.Physics;

namespace Game.Tests.Run.Presentation;

/// <summary>Records every collider that touches its object, trigger or solid.</summary>
internal sealed class ContactProbe : Behaviour
{
    public List<Collider> Touched { get; } = new();

    protected override void OnTriggerEnter(Collider other) => Touched.Add(other);

    protected override void OnCollisionEnter(Collision collision) => Touched.Add(collision.Collider);
}
