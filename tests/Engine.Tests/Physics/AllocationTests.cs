using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Physics;
using Engine.Tests.Support;
using Xunit;
using PhysicsQueries = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public sealed class AllocationTests
{
    /// <summary>
    /// A running track in miniature: hundreds of pieces under a sliding parent, the player inside a trigger
    /// hearing Stay every step, a limb resting on the floor, and the queries the game makes every frame.
    /// After warming up, none of it may make garbage.
    /// </summary>
    [Fact]
    public void A_steady_physics_step_and_the_non_allocating_queries_make_no_garbage()
    {
        using HeadlessHost host = PhysicsRig.Host();
        var track = new GameObject("Track");
        for (int i = 0; i < 400; i++)
        {
            GameObject piece = track.CreateChild("Piece" + i);
            piece.Transform.LocalPosition = new Vector3((i % 3) - 1f, 0.5f, i * 1.5f);
            BoxCollider box = piece.AddComponent<BoxCollider>();
            box.IsTrigger = i % 2 == 0;
        }

        PhysicsRig.Floor();
        Rigidbody player = PhysicsRig.Player(Vector3.Zero);
        player.GameObject.AddComponent<StayCounter>();
        PhysicsRig.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 1f), trigger: true);
        var limb = new GameObject("Limb");
        limb.Transform.Position = new Vector3(5f, 0.3f, 0f);
        limb.AddComponent<SphereCollider>().Radius = 0.25f;
        Rigidbody limbBody = limb.AddComponent<Rigidbody>();
        limbBody.AngularDrag = 0f;
        var results = new Collider[16];
        var hits = new RaycastHit[8];
        for (int i = 0; i < 600; i++)
        {
            RunFrame(i % 300, track, host, results, hits);
        }

        int staysBefore = player.GetComponent<StayCounter>()!.Stays;
        long allocated = SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                RunFrame(i, track, host, results, hits);
            }
        });

        Assert.Equal(0, allocated);
        Assert.True(player.GetComponent<StayCounter>()!.Stays - staysBefore >= 600);
    }

    /// <summary>The track slides 30 m and jumps back, so a warm-up of two laps has already met every cell and every jump the measured lap makes.</summary>
    private static void RunFrame(int frame, GameObject track, HeadlessHost host, Collider[] results, RaycastHit[] hits)
    {
        track.Transform.LocalPosition = new Vector3(0f, 0f, frame * -0.1f);

        host.Step();
        PhysicsQueries.Raycast(new Vector3(0f, 3f, 0f), -Vector3.UnitY, out RaycastHit _, 10f);
        PhysicsQueries.CheckSphere(new Vector3(0f, 1f, 2f), 0.5f);
        PhysicsQueries.OverlapSphereNonAlloc(new Vector3(0f, 1f, 4f), 2f, results);
        PhysicsQueries.RaycastNonAlloc(new Vector3(0f, 1f, -1f), Vector3.UnitZ, hits, 20f);
    }

    private sealed class StayCounter : Behaviour
    {
        public int Stays;

        protected internal override void OnTriggerStay(Collider other) => Stays++;
    }
}
