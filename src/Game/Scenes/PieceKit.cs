using System;
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Art;
using Game.Core;
using Game.Run;
using Game.World;

namespace Game.Scenes;

/// <summary>
/// What the track pieces of one scene are made of, made once: the shared meshes and materials, and the hazards
/// and pickups as templates that pieces and slots copy. Every template stands on its slot's floor and faces the
/// runner (−Z).
/// </summary>
internal sealed class PieceKit
{
    public const string ROOSTER_IDLE_STATE = "Idle";

    /// <summary>The rooster's strike; the warning volume plays it by this name.</summary>
    public const string ROOSTER_STRIKE_STATE = "Rooster swiping attack";

    /// <summary>How far ahead of a train's nose the runner sets it rolling.</summary>
    public const float TRAIN_REACH = 50f;

    /// <summary>How far ahead of the rooster the runner makes it strike: it swipes just as the runner arrives.</summary>
    public const float ROOSTER_WARNING_REACH = 9f;

    public const float OBSTACLE_WIDTH = 2.2f;

    private const float COIN_HEIGHT = 1f;
    private const float COIN_GAP = 2.2f;
    private const float POWER_UP_HEIGHT = 1.1f;
    private const float ROOSTER_STRIKE_SECONDS = 0.7f;
    private const float ROOSTER_IDLE_SECONDS = 1.2f;

    /// <summary>Above a standing runner's head, so only a jump passes through it.</summary>
    private const float JUMP_OVER_FLOOR = 2.4f;

    private const float JUMP_OVER_TOP = 6f;

    private readonly Mesh _train;
    private readonly Material _ghostMaterial;
    private readonly AnimatorController _rooster;
    private readonly GameObject _coinFx;
    private readonly GameObject _powerUpFx;

    public PieceKit(Mesh track, Material material, GameSettings settings)
    {
        Settings = settings;
        Track = track;
        Material = material;
        Coin = ArtCache.Coin;
        _train = ArtCache.Train(Color.FromHex("#2F7DBA"));
        _ghostMaterial = PickupArt.GhostMaterial();
        _rooster = RoosterController();
        _coinFx = SelfDestroying(RunEffects.CoinSparkle(), 1f);
        _powerUpFx = SelfDestroying(RunEffects.PowerUpBurst(), 1.5f);
    }

    /// <summary>The run's settings asset: trains draw their speed from it.</summary>
    public GameSettings Settings { get; }

    public Mesh Track { get; }

    /// <summary>Where the pickups made from here on show their bursts; without it each burst is a new copy.</summary>
    public EffectPool? Effects { get; set; }

    public Mesh Coin { get; }

    public Material Material { get; }

    /// <summary>
    /// Slid under: the bar itself is deadly, and the wider "Barrier" zone around it is where the runner keeps the
    /// low capsule until it has passed.
    /// </summary>
    public GameObject Barrier()
    {
        GameObject barrier = GameObject.CreateTemplate("Barrier");
        Visual(barrier, ArtCache.Barrier(OBSTACLE_WIDTH), Material);
        float zoneHeight = RunProps.BARRIER_CLEARANCE + RunProps.BARRIER_BAR_HEIGHT;
        Volume(barrier, "SlideZone", MovementHandler.BARRIER_TAG, new Vector3(OBSTACLE_WIDTH, zoneHeight, 1.6f), zoneHeight * 0.5f);
        float barHeight = RunProps.BARRIER_CLEARANCE + (RunProps.BARRIER_BAR_HEIGHT * 0.5f);
        Volume(barrier, "Bar", RunSceneBuilder.DEATH_TAG, new Vector3(OBSTACLE_WIDTH, RunProps.BARRIER_BAR_HEIGHT, 0.3f), barHeight);
        SafeMark(barrier, ArtCache.SafeBarrier, new Vector3(0f, zoneHeight + 0.6f, -0.25f), 0.9f);
        return barrier;
    }

    public GameObject Block()
    {
        GameObject block = GameObject.CreateTemplate("Block");
        Visual(block, ArtCache.Block(OBSTACLE_WIDTH), Material);
        Volume(block, "Hit", RunSceneBuilder.DEATH_TAG, new Vector3(OBSTACLE_WIDTH, RunProps.BLOCK_HEIGHT, 1f), RunProps.BLOCK_HEIGHT * 0.5f);
        SafeMark(block, ArtCache.SafeBlock, new Vector3(0f, RunProps.BLOCK_HEIGHT + 0.6f, -0.55f), 0.9f);
        return block;
    }

    /// <summary>A train standing still: a template of its own without <paramref name="parent"/>, else a child of it.</summary>
    public GameObject ParkedTrain(GameObject? parent, Color? livery = null)
    {
        GameObject train = parent is null ? GameObject.CreateTemplate("Train") : parent.CreateChild("Train");
        Visual(train, livery is Color color ? ArtCache.Train(color) : _train, Material);
        Volume(train, "Hit", RunSceneBuilder.DEATH_TAG, new Vector3(RunProps.TRAIN_WIDTH, RunProps.TRAIN_HEIGHT, RunProps.TRAIN_LENGTH), RunProps.TRAIN_HEIGHT * 0.5f);
        SafeMark(train, ArtCache.SafeTrain, new Vector3(0f, RunProps.TRAIN_HEIGHT * 0.55f, -(RunProps.TRAIN_LENGTH * 0.5f) - 0.08f), 1.3f);
        return train;
    }

    /// <summary>
    /// A train that waits for the runner: its own trigger reaches <see cref="TRAIN_REACH"/> ahead of its nose over all
    /// three lanes, so it rolls past a runner in the free lane too, and
    /// the runner entering it sets the train rolling. It stands one level below <paramref name="holder"/>, since it
    /// lifts itself to its grandparent when it starts.
    /// </summary>
    public GameObject RollingTrain(GameObject holder, Color livery)
    {
        GameObject train = ParkedTrain(holder, livery);
        train.AddComponent<Train>().gameSettings = Settings;
        AudioSource sound = train.AddComponent<AudioSource>();
        sound.Clip = SoundBank.Train;
        sound.SpatialBlend = 1f;

        // The horn sounds when the runner is still far off; full volume out to a few car lengths keeps it heard.
        sound.MinDistance = 12f;
        sound.PlayOnAwake = false;
        BoxCollider reach = train.AddComponent<BoxCollider>();
        reach.IsTrigger = true;
        reach.Size = new Vector3(RunTuning.LANE_WIDTH * 5f, 4f, TRAIN_REACH);
        reach.Center = new Vector3(0f, 2f, -(RunProps.TRAIN_LENGTH + TRAIN_REACH) * 0.5f);
        return train;
    }

    /// <summary>A pit of spikes filling the lane: jumped over or stepped round, it costs points and slows the world.</summary>
    public GameObject SpikePit()
    {
        GameObject pit = GameObject.CreateTemplate("SpikePit");
        Visual(pit, ArtCache.SpikePit, Material);
        GameObject volume = Volume(pit, "Pit", RunSceneBuilder.SPIKE_PIT_TAG, new Vector3(HazardArt.PIT_WIDTH, 0.8f, HazardArt.PIT_LENGTH), 0.4f);
        volume.AddComponent<SpikePit>().FxHit = Adopt(RunEffects.SpikeHit(), volume);
        SafeMark(pit, ArtCache.SafeSpikePit, new Vector3(0f, 0.75f, -(HazardArt.PIT_LENGTH * 0.5f) - 0.2f), 0.8f);
        return pit;
    }

    /// <summary>A puddle of goo whose strands reach for the runner who steps in it.</summary>
    public GameObject StickyTrap()
    {
        GameObject trap = GameObject.CreateTemplate("StickyTrap");
        Visual(trap, ArtCache.StickyPuddle, Material);
        GameObject volume = Volume(trap, "Goo", RunSceneBuilder.STICKY_TRAP_TAG, new Vector3(HazardArt.PUDDLE_WIDTH, 0.8f, HazardArt.PUDDLE_LENGTH), 0.4f);
        StickyTrap sticky = volume.AddComponent<StickyTrap>();
        var lines = new LineRenderer[2];
        for (int side = -1; side <= 1; side += 2)
        {
            GameObject strand = volume.CreateChild("Strand");
            strand.Transform.LocalPosition = new Vector3(side * 0.5f, 0.1f, side * 0.4f);
            LineRenderer line = strand.AddComponent<LineRenderer>();
            line.UseWorldSpace = true;
            line.PositionCount = 2;
            line.StartWidth = 0.22f;
            line.EndWidth = 0.08f;
            line.StartColor = Color.FromHex("#5BE05B");
            line.EndColor = Color.FromHex("#A35BE0");
            line.Enabled = false;
            lines[(side + 1) / 2] = line;
        }

        sticky.StickyLines = lines;
        sticky.WaterSplashStart = Adopt(RunEffects.SplashStart(), volume);
        sticky.WaterSplashEnd = Adopt(RunEffects.SplashEnd(), volume);
        SafeMark(trap, ArtCache.SafeStickyTrap, new Vector3(0f, 0.75f, -(HazardArt.PUDDLE_LENGTH * 0.5f) - 0.2f), 0.8f);
        return trap;
    }

    /// <summary>
    /// A rooster in the lane. Its warning volume ahead makes it swipe as the runner arrives; the strike zone in front
    /// of it kills, and a volume above it counts a jump over it.
    /// </summary>
    public GameObject Rooster()
    {
        GameObject rooster = GameObject.CreateTemplate("Rooster");
        GameObject model = rooster.CreateChild("Model");
        Visual(model.CreateChild("Body"), ArtCache.RoosterBody, Material);
        Mesh wing = ArtCache.RoosterWing;
        GameObject left = model.CreateChild("WingLeft");
        left.Transform.LocalPosition = new Vector3(-HazardArt.WingJoint.X, HazardArt.WingJoint.Y, HazardArt.WingJoint.Z);
        left.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        Visual(left, wing, Material);
        GameObject right = model.CreateChild("WingRight");
        right.Transform.LocalPosition = HazardArt.WingJoint;
        Visual(right, wing, Material);
        rooster.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1.3f);
        rooster.AddComponent<Animator>().Controller = _rooster;
        rooster.AddComponent<ObstacleChicken>();

        // Sizes below are in the rooster's own units, which its scale enlarges.
        const float SCALE = 1.3f;
        float strikeHeight = HazardArt.ROOSTER_HEIGHT / SCALE * 0.9f;
        GameObject strike = Volume(rooster, "Strike", RunSceneBuilder.CHICKEN_DEATH_TAG, new Vector3(OBSTACLE_WIDTH / SCALE, strikeHeight, 1.8f / SCALE), strikeHeight * 0.5f);
        strike.Transform.LocalPosition = new Vector3(0f, 0f, -0.3f);
        float jumpHeight = (JUMP_OVER_TOP - JUMP_OVER_FLOOR) / SCALE;
        GameObject over = Volume(rooster, "JumpOver", RunSceneBuilder.CHICKEN_JUMP_TAG, new Vector3(OBSTACLE_WIDTH / SCALE, jumpHeight, 1.2f / SCALE), (JUMP_OVER_FLOOR / SCALE) + (jumpHeight * 0.5f));
        over.Transform.LocalPosition = Vector3.Zero;
        GameObject warning = Volume(rooster, "Warning", RunSceneBuilder.UNTAGGED, new Vector3(OBSTACLE_WIDTH / SCALE, 3f / SCALE, ROOSTER_WARNING_REACH / SCALE), 1.5f / SCALE);
        warning.Transform.LocalPosition = new Vector3(0f, 0f, -(ROOSTER_WARNING_REACH * 0.5f) / SCALE);
        warning.AddComponent<ChickenPunch>();
        SafeMark(rooster, ArtCache.SafeRooster, new Vector3(0f, (HazardArt.ROOSTER_HEIGHT + 0.55f) / SCALE, -0.45f / SCALE), 0.8f / SCALE);
        return rooster;
    }

    /// <summary>A straight line of coins, a booster of its own: the slot decides the lane.</summary>
    public GameObject CoinLine(int count)
    {
        GameObject line = GameObject.CreateTemplate("CoinLine");
        AddCoins(line, count);
        return line;
    }

    /// <summary>Coins standing one behind another from the parent's origin along +Z.</summary>
    public void AddCoins(GameObject parent, int count)
    {
        for (int i = 0; i < count; i++)
        {
            GameObject coin = parent.CreateChild("Coin");
            coin.Tag = RunSceneBuilder.COIN_TAG;
            coin.Layer = RunSceneBuilder.PICKUP_LAYER_INDEX;
            coin.Transform.LocalPosition = new Vector3(0f, COIN_HEIGHT, i * COIN_GAP);
            coin.Transform.LocalEulerAngles = RunProps.CoinTilt;
            Visual(coin, Coin, Material);
            SphereCollider pickup = coin.AddComponent<SphereCollider>();
            pickup.IsTrigger = true;
            pickup.Radius = RunProps.COIN_DIAMETER * 0.6f;
            ItemCoin item = coin.AddComponent<ItemCoin>();
            item.collectedFX = _coinFx;
            item.effectPool = Effects;
            coin.AddComponent<Rotate>().rotateSpeed = 180f;
        }
    }

    public GameObject Shoes()
    {
        GameObject shoes = PowerUp("Shoes", RunSceneBuilder.SHOES_TAG, ArtCache.Shoes, Material);
        ItemJumpShoes item = shoes.AddComponent<ItemJumpShoes>();
        item.collectedFX = _powerUpFx;
        item.effectPool = Effects;
        return shoes;
    }

    public GameObject Magnet()
    {
        GameObject magnet = PowerUp("Magnet", RunSceneBuilder.MAGNET_TAG, ArtCache.Magnet, Material);
        ItemMagnet item = magnet.AddComponent<ItemMagnet>();
        item.collectedFX = _powerUpFx;
        item.effectPool = Effects;
        return magnet;
    }

    /// <summary>The ghost has no pickup component of its own: the runner's side reacts to its tag.</summary>
    public GameObject Ghost() => PowerUp("Ghost", RunSceneBuilder.GHOST_TAG, ArtCache.Ghost, _ghostMaterial);

    /// <summary>An undrawn trigger box standing on its owner's floor, its centre <paramref name="centreHeight"/> up.</summary>
    public static GameObject Volume(GameObject owner, string name, string tag, Vector3 size, float centreHeight)
    {
        GameObject volume = owner.CreateChild(name);
        volume.Tag = tag;
        volume.Layer = RunSceneBuilder.OBSTACLE_LAYER_INDEX;
        BoxCollider box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        box.Center = new Vector3(0f, centreHeight, 0f);
        return volume;
    }

    /// <summary>
    /// The colour-safe sign of <paramref name="owner"/>, <paramref name="size"/> across at <paramref name="at"/>: a part
    /// with no collider, shown only while the player has the option on.
    /// </summary>
    private void SafeMark(GameObject owner, Mesh mesh, Vector3 at, float size)
    {
        GameObject mark = owner.CreateChild("SafeMark");
        mark.Transform.LocalPosition = at;
        mark.Transform.LocalScale = new Vector3(size, size, size);
        Visual(mark, mesh, Material);
        mark.SetActive(false);
        owner.AddComponent<ColourSafeMark>().mark = mark;
    }

    public static void Visual(GameObject owner, Mesh mesh, Material material)
    {
        owner.AddComponent<MeshFilter>().Mesh = mesh;
        owner.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>An effect template whose copies clear themselves away once played.</summary>
    private static GameObject SelfDestroying(GameObject effect, float seconds)
    {
        effect.AddComponent<AutoDestroy>().destroyAfterTime = seconds;
        return effect;
    }

    /// <summary>Makes <paramref name="effect"/> a part of the template <paramref name="owner"/>, so each copy of the owner has its own.</summary>
    private static GameObject Adopt(GameObject effect, GameObject owner)
    {
        GameObject part = EngineObject.Instantiate(effect, owner.Transform);
        part.Name = effect.Name;
        EngineObject.DestroyImmediate(effect);
        return part;
    }

    private GameObject PowerUp(string name, string tag, Mesh mesh, Material material)
    {
        GameObject powerUp = GameObject.CreateTemplate(name);
        powerUp.Tag = tag;
        powerUp.Layer = RunSceneBuilder.PICKUP_LAYER_INDEX;
        powerUp.Transform.LocalPosition = new Vector3(0f, POWER_UP_HEIGHT, 0f);
        powerUp.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1.4f);
        Visual(powerUp, mesh, material);
        SphereCollider pickup = powerUp.AddComponent<SphereCollider>();
        pickup.IsTrigger = true;
        pickup.Radius = 0.5f;
        powerUp.AddComponent<Rotate>().rotateSpeed = 120f;

        // In the power-up's own units, which its scale enlarges.
        SafeMark(powerUp, ArtCache.SafePowerUp, new Vector3(0f, 0.62f, 0f), 0.45f);
        return powerUp;
    }

    /// <summary>
    /// Idle: a slow bob with the wings folded. The strike: the body rears back, the wings fling out and forward,
    /// and the head pecks down toward the runner before the rooster settles.
    /// </summary>
    private static AnimatorController RoosterController()
    {
        var controller = new AnimatorController();
        controller.AddState(ROOSTER_IDLE_STATE, ROOSTER_IDLE_SECONDS, new AnimationClip(SampleIdle)).Loop();
        controller.AddState(ROOSTER_STRIKE_STATE, ROOSTER_STRIKE_SECONDS, new AnimationClip(SampleStrike));
        controller.AddTransition(ROOSTER_STRIKE_STATE, ROOSTER_IDLE_STATE).AfterExitTime(1f);
        return controller;
    }

    private static void SampleIdle(Animator animator, float time, float weight)
    {
        float bob = MathF.Sin(time * MathF.Tau);
        Pose(animator, new Vector3(0f, MathF.Max(0f, bob) * 0.04f, 0f), bob * 3f, 4f + (bob * 4f));
    }

    private static void SampleStrike(Animator animator, float time, float weight)
    {
        // Rear back over the first third, lunge through the middle, recover over the rest.
        float lunge = time < 0.3f ? -time / 0.3f : time < 0.6f ? -1f + ((time - 0.3f) / 0.3f * 2.5f) : 1.5f * (1f - ((time - 0.6f) / 0.4f));
        float flap = MathF.Sin(MathF.Min(time / 0.6f, 1f) * MathF.PI);
        Pose(animator, new Vector3(0f, flap * 0.15f, -lunge * 0.25f), -lunge * 22f, 10f + (flap * 85f));
    }

    /// <summary>Places the model (child 0) and spreads its two wings (children 1 and 2) by <paramref name="wingOut"/> degrees.</summary>
    private static void Pose(Animator animator, Vector3 offset, float pitch, float wingOut)
    {
        Transform root = animator.Transform;
        if (root.ChildCount == 0)
        {
            return;
        }

        Transform model = root.GetChild(0);
        model.LocalPosition = offset;
        model.LocalEulerAngles = new Vector3(pitch, 0f, 0f);
        if (model.ChildCount < 3)
        {
            return;
        }

        model.GetChild(1).LocalEulerAngles = new Vector3(-wingOut * 0.4f, 0f, -wingOut);
        model.GetChild(2).LocalEulerAngles = new Vector3(-wingOut * 0.4f, 0f, wingOut);
    }
}
