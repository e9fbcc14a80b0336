using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;

namespace Engine.Physics;

/// <summary>
/// The physics of one engine. Each fixed step: colliders whose transform changed refresh their shape and grid
/// cells; moving bodies take gravity and forces; every collider that belongs to a body looks around itself in the
/// grid for trigger overlaps and solid contacts (none between bodies joined to each other or to the same body); an impulse solver settles
/// the joints and the contacts together; bodies move and write their transforms; then the step's trigger and collision callbacks are raised, sorted by collider id. Nothing a
/// callback does (destroying, disabling, spawning) can disturb the step, which is complete before the first one runs:
/// a collider that leaves the world gets its exit callbacks on the next step, like any pair that stopped touching.
/// </summary>
internal sealed class PhysicsWorld : IEngineSystem
{
    private const int SOLVER_ITERATIONS = 10;

    private readonly EngineContext _context;
    private readonly ColliderRegistry _registry;
    private readonly ColliderQueries _queries;
    private readonly ContactEvents _events;
    private readonly ContactSolver _solver;
    private readonly BodyIntegrator _integrator;
    private readonly JointSolver _joints;

    private PhysicsWorld(EngineContext context)
    {
        _context = context;
        _registry = new ColliderRegistry(context, this);
        _queries = new ColliderQueries(_registry);
        _events = new ContactEvents(context, _registry);
        _solver = new ContactSolver(_registry, _events);
        _integrator = new BodyIntegrator(_registry, _events);
        _joints = new JointSolver(this);
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public bool QueriesHitTriggers
    {
        get => _queries.QueriesHitTriggers;
        set => _queries.QueriesHitTriggers = value;
    }

    public static PhysicsWorld For(EngineContext context) => context.GetSystem(static ctx => new PhysicsWorld(ctx));

    public void Register(Collider c) => _registry.Register(c);

    public void Unregister(Collider c) => _registry.Unregister(c);

    public void Register(Rigidbody body) => _registry.Register(body);

    public void Unregister(Rigidbody body) => _registry.Unregister(body);

    public void Register(CharacterJoint joint) => _joints.Register(joint);

    public void Unregister(CharacterJoint joint) => _joints.Unregister(joint);

    /// <summary>Notes a joint's two bodies as joined, after it was given its connected body.</summary>
    public void Link(CharacterJoint joint) => JointSolver.Link(joint);

    public void Unlink(CharacterJoint joint) => JointSolver.Unlink(joint);

    /// <summary>Re-attaches colliders to bodies after a body joined or left.</summary>
    public void EnsureLinks() => _registry.EnsureLinks();

    /// <summary>Brings one collider's shape and grid cells up to date with its transform.</summary>
    public void Refresh(Collider c) => _registry.Refresh(c);

    /// <summary>A collider's own setting changed, which its transform's version does not show.</summary>
    public void MarkUnsynced(Collider c) => _registry.MarkUnsynced(c);

    public void SyncTransforms() => _registry.SyncTransforms();

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore) => _solver.IgnoreLayerCollision(layer1, layer2, ignore);

    public bool GetIgnoreLayerCollision(int layer1, int layer2) => _solver.GetIgnoreLayerCollision(layer1, layer2);

    void IEngineSystem.FixedStep()
    {
        float dt = _context.TimeState.FixedDeltaTime;
        _registry.SyncTransforms();
        _integrator.PrepareBodies(dt, Gravity);
        _solver.FindPairs(dt);
        _joints.Prepare(dt);
        for (int i = 0; i < SOLVER_ITERATIONS; i++)
        {
            _joints.Iterate();
            _solver.Iterate();
        }

        _solver.Finish();
        _integrator.Advance(dt);
        _joints.Straighten();
        _joints.Finish();
        _integrator.WriteBack(dt);
        _events.Raise();
    }

    void IEngineSystem.FrameStep()
    {
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction interaction)
        => _queries.CheckSphere(center, radius, layerMask, interaction);

    /// <summary>Fills <paramref name="results"/> with the colliders that overlap the sphere, in collider id order.</summary>
    public void OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction interaction, List<Collider> results)
        => _queries.OverlapSphere(center, radius, layerMask, interaction, results);

    /// <summary>The nearest hit along the ray, or, given <paramref name="hits"/>, every hit on it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction interaction, out RaycastHit hit, List<RaycastHit>? hits)
        => _queries.Raycast(origin, direction, maxDistance, layerMask, interaction, out hit, hits);

    /// <summary>The point of the body's solid colliders nearest to <paramref name="point"/>.</summary>
    public Vector3 NearestPointOnBody(Rigidbody body, Vector3 point) => _integrator.NearestPointOnBody(body, point);

    /// <summary>Recomputes the centre of mass and inertia from the body's solid colliders when they changed.</summary>
    public void PrepareMass(Rigidbody body) => _integrator.PrepareMass(body);
}
