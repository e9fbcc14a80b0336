/*
 * Builds the run scene in code: screens, run manager, player, track pieces and scenery. Build is
 * the entry point and calls the private builders in dependency order, since each step hands live
 * references to later ones. BuildUi returns a RunUi whose panels and texts are wired into the
 * manager, score, player and indicator components. One PieceKit, one props material and one
 * GameSettings are shared by the steps that need them. Track and scenery pieces are made as
 * templates and given to ChunkManager and EnvironmentHandler, which hold them with a parent for
 * what they stream.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Engine.SceneManagement;
using Engine.UI;
using Game.Art;
using Game.Competition;
using Game.Core;
using Game.Run;
using Game.UI;
using Game.World;

namespace Game.Scenes;

/// <summary>
/// The run as a level designer lays it out: the runner in the middle lane, the camera behind and above, the
/// track and scenery streams with their templates, the run manager and the in-run screens. The runner looks
/// along +Z; the world comes toward it along −Z.
/// </summary>
internal static class RunSceneBuilder
{
    /// <summary>
    /// Each layer has a name here and an index further down, and NameLayers ties the two. Objects
    /// are given the index, while the ground mask is looked up by name, so a change to one must
    /// keep the pair matched.
    /// </summary>
    public const string GROUND_LAYER = "Ground";
    public const string PLAYER_LAYER = "Player";
    public const string OBSTACLE_LAYER = "Obstacle";
    public const string PICKUP_LAYER = "Pickup";

    /// <summary>Touching one of these ends the run, once the runner's side reacts to it.</summary>
    public const string DEATH_TAG = "Death_Entity";
    public const string CHICKEN_DEATH_TAG = "Death_Entity_Chicken";
    public const string CHICKEN_JUMP_TAG = "Jump_Entity_Chicken";
    public const string SPIKE_PIT_TAG = "SpikePit";
    public const string STICKY_TRAP_TAG = "StickyTrap";
    public const string COIN_TAG = "Coin";
    public const string SHOES_TAG = "Shoes";
    public const string MAGNET_TAG = "Magnet";
    public const string GHOST_TAG = "Ghost";
    public const string UNTAGGED = "Untagged";

    /// <summary>
    /// Assigned straight to GameObject.Layer on the player and the floor boxes. No two may be
    /// equal, or a later SetLayerName call would name the same layer again.
    /// </summary>
    internal const int GROUND_LAYER_INDEX = 8;
    internal const int PLAYER_LAYER_INDEX = 9;
    internal const int OBSTACLE_LAYER_INDEX = 10;
    internal const int PICKUP_LAYER_INDEX = 11;

    private const float CAPSULE_RADIUS = 0.4f;
    private const float CAPSULE_HEIGHT = 2.2f;
    /// <summary>
    /// Height of the feet probe over the player's origin. The floor box has its top at y = 0, so
    /// the probe starts 0.1 above the surface rather than inside it.
    /// </summary>
    private const float FEET_PROBE_HEIGHT = 0.1f;
    /// <summary>
    /// Shared by the track and scenery trigger volumes. Each is centred at half this height, so it
    /// reaches from y = 0 to y = 8.
    /// </summary>
    private const float PIECE_VOLUME_HEIGHT = 8f;

    private static readonly Color _sky = Color.FromHex("#3B6FB6");
    /// <summary>
    /// Used for the lower sky, the fog and the camera rig alike, so that what fades into the fog
    /// ends in the colour behind it. Giving one of them another colour would show an edge at the
    /// horizon.
    /// </summary>
    private static readonly Color _horizon = Color.FromHex("#F2C9A0");

    /// <summary>
    /// A null scene throws before anything is created or any layer is named. The order below
    /// matters: several steps read objects or static instances that an earlier step sets up.
    /// </summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Has to come before Player, which asks LayerMask for the ground mask by name.
        NameLayers();
        GameSettings settings = RunTuning.CreateSettings();
        var material = new Material("run-props");
        // The kit carries the track mesh, material and settings for the pieces built from it, so
        // the manager's templates and the track stream must share this one instance.
        var kit = new PieceKit(ArtCache.Track(RunTuning.CHUNK_LENGTH, RunTuning.LANE_WIDTH), material, settings);

        Atmosphere();
        // The screens come before the manager and the player because both are wired to their texts
        // and panels.
        RunUi ui = BuildUi();

        var managerObject = new GameObject("RunManager");
        MyGameManager manager = managerObject.AddComponent<MyGameManager>();
        // The pool is set on the kit before the first template is requested below, so the kit has
        // it while building them.
        kit.Effects = managerObject.AddComponent<EffectPool>();
        manager.startGamePanel = ui.StartPanel;
        manager.failPanel = ui.FailPanel;
        // The shoes and the magnet show themselves on only half the slots they are put in, so each is listed twice
        // to come up as often as the ghost and the coin line; the rooster, present a quarter of the time, likewise.
        GameObject shoes = kit.Shoes();
        GameObject magnet = kit.Magnet();
        // The repeated entries are the same template, not copies. With an even draw over these
        // six, shoes are picked 2 times in 6 and show half the time, which gives 1 in 6, the same
        // as the single ghost entry.
        manager.BoosterTemplates = new[] { kit.CoinLine(6), shoes, shoes, magnet, magnet, kit.Ghost() };
        GameObject rooster = kit.Rooster();
        // The rooster template is kept in a variable because TrackStream needs it too, to place a
        // copy directly in one of the normal pieces.
        manager.ObstacleTemplates = new[] { kit.Barrier(), kit.Block(), kit.ParkedTrain(null), kit.SpikePit(), kit.StickyTrap(), rooster, rooster };
        // Score keeping writes to two sets of texts: those shown during the run, and those on the
        // end screen. Both sets come from BuildUi, so a new score line needs a text there, a RunUi
        // member and an assignment here.
        Highscore highscore = managerObject.AddComponent<Highscore>();
        highscore.gameSettings = settings;
        highscore.coinScore = RunTuning.COIN_SCORE;
        highscore.scoreText = ui.Score;
        highscore.coinsText = ui.Coins;
        highscore.inGameHighscore = ui.Best;
        highscore.scoreTextFailedPanel = ui.FailScore;
        highscore.highScoreText = ui.FailBest;
        highscore.runScoreTextFailedPanel = ui.FailRunScore;
        managerObject.AddComponent<DifficultyHandler>().gameSettings = settings;
        managerObject.AddComponent<GameStarter>();
        CompetitionScreensBuilder.BuildEventPanel(ui.Canvas);
        // The wiring goes both ways: the RANKING button needs the manager to call, and the manager
        // needs the ranking panel that the same method returns.
        manager.panelRanking = EndScreenRanking(ui, manager);
        // The component sits on the canvas and not on the panel it refers to, because that panel
        // starts inactive.
        ui.Canvas.AddComponent<InGamePanel>().inGamePanelGo = ui.InGame;

        // Runs before Player, which copies SFXManager.Instance into the movement handler once, at
        // build time.
        SoundRig.Build();
        Player(settings, ui, new PowerUpMarks(PickupArt.MarkMaterial(), PickupArt.GhostMaterial()));
        TrackStream(settings, kit, rooster);
        SceneryStream(settings, material);
    }

    /// <summary>The leaderboard over the end screen, and the end screen's RANKING button under its prompt.</summary>
    private static PanelRanking EndScreenRanking(RunUi ui, MyGameManager manager)
    {
        // Relies on BuildUi having made a direct child of the fail panel with this exact name. If
        // it is renamed there, Find yields null and this line throws, as the null check is
        // suppressed.
        GameObject failSafe = ui.FailPanel.Transform.Find("SafeArea")!.GameObject;
        var bottom = new Vector2(0.5f, 0.14f);
        RectTransform rect = UiBuilder.Rect(failSafe, "RankingButton", bottom, bottom, Vector2.Zero, new Vector2(320f, 110f));
        Button ranking = UiBuilder.Button(rect, "RANKING", 46f, Palette.Paper, Palette.Ink);
        // Bound to this manager instance, so the button works with the manager built in the same
        // Build call.
        ranking.OnClick.AddListener(manager.OpenRankingPanel);
        SaveReplayButton(failSafe);
        return RankingPanelBuilder.Build(ui.Canvas);
    }

    /// <summary>SAVE REPLAY beside RANKING; it hides itself where the run is not recorded.</summary>
    private static void SaveReplayButton(GameObject failSafe)
    {
        // The same anchor as the RANKING button, so the two stay in one row at any window size.
        // RANKING is 320 wide and spans -160 to 160; this one is 400 wide, centred at 400, and
        // spans 200 to 600, leaving a gap of 40. Widening either means moving the offset.
        var beside = new Vector2(0.5f, 0.14f);
        RectTransform rect = UiBuilder.Rect(failSafe, "SaveReplayButton", beside, beside, new Vector2(400f, 0f), new Vector2(400f, 110f));
        Button save = UiBuilder.Button(rect, ReplaySaveButton.LABEL, 46f, Palette.Mist, Palette.Ink);
        rect.GameObject.AddComponent<ReplaySaveButton>().button = save;
    }

    /// <summary>
    /// Registers the names with the engine's layer table. Until this has run, a mask asked for by
    /// one of these names cannot be relied on.
    /// </summary>
    private static void NameLayers()
    {
        LayerMask.SetLayerName(GROUND_LAYER_INDEX, GROUND_LAYER);
        LayerMask.SetLayerName(PLAYER_LAYER_INDEX, PLAYER_LAYER);
        LayerMask.SetLayerName(OBSTACLE_LAYER_INDEX, OBSTACLE_LAYER);
        LayerMask.SetLayerName(PICKUP_LAYER_INDEX, PICKUP_LAYER);
    }

    /// <summary>A late-afternoon sky whose haze swallows the far end of the track, so pieces appear out of it.</summary>
    private static void Atmosphere()
    {
        RenderSettings.SkyTop = _sky;
        RenderSettings.SkyBottom = _horizon;
        RenderSettings.FogColor = _horizon;
        RenderSettings.FogEnabled = true;
        // Pieces nearer than the start distance stay clear and those past the end distance are
        // fully fogged. The scenery backdrops are marked separately, in SceneryPiece, to be drawn
        // beyond this range.
        RenderSettings.FogStart = 45f;
        RenderSettings.FogEnd = 190f;
        RenderSettings.AmbientColor = new Color(0.5f, 0.5f, 0.58f);

        var sun = new GameObject("Sun");
        Light light = sun.AddComponent<Light>();
        light.Color = Color.FromHex("#FFF1DC");
        light.Intensity = 0.95f;
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
    }

    /// <summary>
    /// Creates the lane anchors, then the player with its rig, camera, collider and body, and last
    /// the input, movement and behaviour components that refer to them. The rig must exist before
    /// those components, as its effects, joints, ragdoll and material are assigned to them.
    /// </summary>
    private static void Player(GameSettings settings, RunUi ui, PowerUpMarks marks)
    {
        var lanes = new GameObject("Lanes");
        // The index in this array is the lane number, and the start lane given to the movement
        // handler indexes it. Adding a lane also means changing LaneX, the floor width and the
        // loop in TrainPiece, which all assume three.
        var paths = new Transform[3];
        for (int i = 0; i < paths.Length; i++)
        {
            GameObject anchor = lanes.CreateChild("Lane" + i);
            // LaneX puts lanes 0, 1 and 2 at minus one lane width, zero and plus one lane width.
            // The anchors hang under their own object, not under the player, so they stay put when
            // it changes lane.
            anchor.Transform.LocalPosition = new Vector3(LaneX(i), 0f, 0f);
            paths[i] = anchor.Transform;
        }

        var player = new GameObject("Player") { Tag = ChunkObject.PLAYER_TAG, Layer = PLAYER_LAYER_INDEX };
        GameObject feet = player.CreateChild("GroundCheck");
        feet.Transform.LocalPosition = new Vector3(0f, FEET_PROBE_HEIGHT, 0f);
        RunnerRig rig = RunnerRig.Build(player, settings);
        CameraRig.Build(player.Transform, _horizon);

        CapsuleCollider capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = CAPSULE_RADIUS;
        capsule.Height = CAPSULE_HEIGHT;
        capsule.Direction = 1;
        // Taken from the movement handler, so the collider begins in the same standing pose that
        // the handler defines. Moving it here alone would make the two disagree.
        capsule.Center = MovementHandler.StandingCenter;
        Rigidbody body = player.AddComponent<Rigidbody>();
        // A kinematic body is not moved by forces, gravity or collisions, so the runner's lane
        // changes and jumps have to come from code. The body still lets its collider take part in
        // trigger contacts with the piece volumes.
        body.IsKinematic = true;
        body.UseGravity = false;

        InputHandler input = player.AddComponent<InputHandler>();
        input.gameSettings = settings;
        MovementHandler movement = player.AddComponent<MovementHandler>();
        movement.gameSettings = settings;
        // Limits the ground check to the layer that Piece puts on its floor boxes, so trigger
        // volumes and obstacles on other layers do not count as floor.
        movement.groundLayer = LayerMask.GetMask(GROUND_LAYER);
        movement.groundCheckPoint = feet.Transform;
        movement.paths = paths;
        movement.inputHandler = input;
        movement.currentPath = MovementHandler.START_LANE;
        movement.sfx = SFXManager.Instance;
        movement.landFX = rig.LandingDust;
        movement.floorTrailFX = rig.SlideTrail;

        BehaviourHandler behaviour = player.AddComponent<BehaviourHandler>();
        behaviour.gameSettings = settings;
        behaviour.ragdollHandler = rig.Ragdoll;
        behaviour.CharacterMaterial = rig.Material;
        behaviour.deathFx = rig.DeathBurst;
        // Each mark is a child of a rig joint and its offset is local to that joint, so it follows
        // the head or torso as the runner animates. Magnet and shoes share the glow material; the
        // ghost has its own.
        behaviour.activeMagnetPowerUp = Mark(rig.Head, "MagnetMark", ArtCache.MagnetMark, new Vector3(0f, 0.85f, 0f), marks.Glow);
        behaviour.activeShoesPowerUp = Mark(rig.Torso, "ShoesMark", ArtCache.ShoesMark, new Vector3(0f, 0.05f, 0f), marks.Glow);
        behaviour.activeGhostPowerUp = Mark(rig.Torso, "GhostMark", ArtCache.GhostMark, new Vector3(0f, 0.4f, 0f), marks.Ghost);
        behaviour.InformText = ui.Inform;
        behaviour.InformGroup = ui.InformGroup;
        behaviour.InformRect = ui.InformRect;
        // Placed on the in-game panel and not on the badge, which starts inactive and is what the
        // indicator has to switch on.
        PowerUpIndicator indicator = ui.InGame.AddComponent<PowerUpIndicator>();
        indicator.runner = behaviour;
        indicator.panel = ui.PowerUpPanel;
        indicator.icon = ui.PowerUpIcon;
        indicator.bar = ui.PowerUpBar;
    }

    /// <summary>A glowing power-up mark worn on <paramref name="joint"/>, hidden until its power-up starts.</summary>
    private static GameObject Mark(Transform joint, string name, Mesh mesh, Vector3 offset, Material material)
    {
        GameObject mark = joint.GameObject.CreateChild(name);
        mark.Transform.LocalPosition = offset;
        PieceKit.Visual(mark, mesh, material);
        // Hidden only after its visual is in place. The caller stores the returned object on the
        // behaviour handler, which can then switch it on and off.
        mark.SetActive(false);
        return mark;
    }

    /// <summary>
    /// Bundles the two mark materials so that Player takes one argument for them.
    /// </summary>
    private readonly record struct PowerUpMarks(Material Glow, Material Ghost);

    /// <summary>
    /// Builds the piece templates and sorts them into the groups ChunkManager draws on. Templates
    /// come from Piece, while streamed pieces get a separate parent so they stay apart from the
    /// stream object.
    /// </summary>
    private static void TrackStream(GameSettings settings, PieceKit kit, GameObject rooster)
    {
        var parent = new GameObject("TrackPieces");
        var streamObject = new GameObject("TrackStream");
        ChunkManager stream = streamObject.AddComponent<ChunkManager>();
        stream.gameSettings = settings;
        // Equal to the depth of each piece's floor and volume, so pieces spaced by this offset
        // meet end to end with no gap in the floor.
        stream.offset = RunTuning.CHUNK_LENGTH;
        stream.chunkParent = parent.Transform;

        stream.baseChunk = BasePiece(kit);
        stream.normalChunks = new[] { NormalPieceA(kit), NormalPieceB(kit, rooster), NormalPieceC(kit) };
        // Both arrays are in the same order: entry 0 leaves lane 0 free and entry 1 leaves lane 2
        // free. Keep them matched, since a lead-in's coins point to the free lane of the train
        // piece with the same index.
        stream.beforeKinematicChunks = new[] { LeadInPiece(kit, 0), LeadInPiece(kit, 2) };
        stream.kinematicChunks = new[] { TrainPiece(kit, 0), TrainPiece(kit, 2) };
    }

    /// <summary>The piece the run starts on: empty ahead of the runner but for a line of coins to run into.</summary>
    private static GameObject BasePiece(PieceKit kit)
    {
        GameObject piece = Piece(kit, "Chunk_Base");
        // Slots is not called for this piece, so it has no places where an obstacle or a booster
        // could appear.
        CoinRow(kit, piece, 1, 6f, 5);
        return piece;
    }

    /// <summary>
    /// Positions are local to the piece's centre, and the lowest z reaches the runner first. The
    /// outer lanes may be blocked at -8 while the coins run up the open middle from -6; the middle
    /// slot comes later, at 10.
    /// </summary>
    private static GameObject NormalPieceA(PieceKit kit)
    {
        GameObject piece = Piece(kit, "Chunk_Normal_A");
        Slots(piece, obstacle: true, new Vector3(LaneX(0), 0f, -8f), new Vector3(LaneX(2), 0f, -8f), new Vector3(LaneX(1), 0f, 10f));
        Slots(piece, obstacle: false, new Vector3(LaneX(0), 0f, 12f), new Vector3(LaneX(1), 0f, -14f));
        CoinRow(kit, piece, 1, -6f, 6);
        return piece;
    }

    /// <summary>A rooster may stand guard in the right lane; the coins lead down the left.</summary>
    private static GameObject NormalPieceB(PieceKit kit, GameObject rooster)
    {
        GameObject piece = Piece(kit, "Chunk_Normal_B");
        Slots(piece, obstacle: true, new Vector3(LaneX(1), 0f, -10f), new Vector3(LaneX(0), 0f, 4f), new Vector3(LaneX(2), 0f, 14f));
        Slots(piece, obstacle: false, new Vector3(LaneX(2), 0f, -10f));
        // Makes a copy inside the piece template rather than a slot, so it comes along with each
        // copy of the piece. It stands at z = 0, between the booster slot at -10 and the obstacle
        // slot at 14 in the same lane.
        EngineObject.Instantiate(rooster, piece.Transform).Transform.LocalPosition = new Vector3(LaneX(2), 0f, 0f);
        CoinRow(kit, piece, 0, -16f, 5);
        return piece;
    }

    /// <summary>A parked train always blocks the left lane; the coins show the way round it.</summary>
    private static GameObject NormalPieceC(PieceKit kit)
    {
        GameObject piece = Piece(kit, "Chunk_Normal_C");
        // Built straight into the piece and not through a slot, so it does not depend on a draw.
        // The coins run in lane 2, the far side from the train.
        kit.ParkedTrain(piece, Color.FromHex("#D8453A")).Transform.LocalPosition = new Vector3(LaneX(0), 0f, 4f);
        Slots(piece, obstacle: true, new Vector3(LaneX(1), 0f, 12f), new Vector3(LaneX(2), 0f, -12f));
        Slots(piece, obstacle: false, new Vector3(LaneX(1), 0f, -6f));
        CoinRow(kit, piece, 2, 0f, 7);
        return piece;
    }

    /// <summary>Leads into a train piece: the coins drift to the lane its trains leave free.</summary>
    private static GameObject LeadInPiece(PieceKit kit, int freeLane)
    {
        GameObject piece = Piece(kit, "Chunk_LeadIn_" + freeLane);
        Slots(piece, obstacle: true, new Vector3(LaneX(1), 0f, -10f));
        // 2 - freeLane mirrors the outer lanes: free lane 0 puts the booster in lane 2, and free
        // lane 2 puts it in lane 0. It expects 0 or 2; lane 1 would mirror onto itself, two units
        // from the obstacle slot.
        Slots(piece, obstacle: false, new Vector3(LaneX(2 - freeLane), 0f, -12f));
        CoinRow(kit, piece, 1, -4f, 3);
        CoinRow(kit, piece, freeLane, 6f, 5);
        return piece;
    }

    /// <summary>
    /// Trains in the two lanes other than <paramref name="freeLane"/>, staggered so the gap is readable. They wait
    /// for the runner, then come at it faster than the track; the free lane stays free all the way.
    /// </summary>
    private static GameObject TrainPiece(PieceKit kit, int freeLane)
    {
        GameObject piece = Piece(kit, "Chunk_Trains_" + freeLane);
        GameObject holder = piece.CreateChild("Trains");
        // Moves on only when a train is placed, so the skipped lane leaves no hole in the stagger.
        // With free lane 0, lane 1 gets z = -2 and lane 2 gets 12; with free lane 2, lane 0 gets
        // -2 and lane 1 gets 12.
        float z = -2f;
        for (int lane = 0; lane < 3; lane++)
        {
            if (lane == freeLane)
            {
                continue;
            }

            Color livery = lane == 1 ? Color.FromHex("#D8453A") : Color.FromHex("#3A9E6B");
            kit.RollingTrain(holder, livery).Transform.LocalPosition = new Vector3(LaneX(lane), 0f, z);
            z += 14f;
        }

        CoinRow(kit, piece, freeLane, -14f, 10);
        Slots(piece, obstacle: false, new Vector3(LaneX(freeLane), 0f, 12f));
        return piece;
    }

    /// <summary>A track piece centred on its origin: rails, a ground box for the feet probe, and the volume the runner passes through.</summary>
    private static GameObject Piece(PieceKit kit, string name)
    {
        GameObject piece = GameObject.CreateTemplate(name);
        // Must be added here, before the callers use Slots, which fetches this component and
        // stores the slot roots on it.
        piece.AddComponent<ChunkObject>();
        BoxCollider volume = piece.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        // Four lane widths reach half a lane past the outer edge of each side lane, so a runner in
        // any lane is well inside. The depth is exactly one piece, so neighbouring volumes touch
        // without overlapping.
        volume.Size = new Vector3(RunTuning.LANE_WIDTH * 4f, PIECE_VOLUME_HEIGHT, RunTuning.CHUNK_LENGTH);
        volume.Center = new Vector3(0f, PIECE_VOLUME_HEIGHT * 0.5f, 0f);

        PieceKit.Visual(piece.CreateChild("Track"), kit.Track, kit.Material);
        GameObject ground = piece.CreateChild("Ground");
        // Set on the floor child and not on the piece itself, so the feet probe's mask finds the
        // floor but not the tall trigger volume on the root.
        ground.Layer = GROUND_LAYER_INDEX;
        BoxCollider floor = ground.AddComponent<BoxCollider>();
        floor.Size = new Vector3((RunTuning.LANE_WIDTH * 3f) + 1.2f, 1f, RunTuning.CHUNK_LENGTH);
        // The box is 1 thick and centred at -0.5, which puts its top at y = 0, the height that
        // slots, coins and trains are placed at.
        floor.Center = new Vector3(0f, -0.5f, 0f);
        return piece;
    }

    /// <summary>
    /// Adds one empty child per position under a new root and records that root on the piece. Call
    /// it at most once per kind for a piece: a second call would replace the recorded root, and the
    /// earlier slots would no longer be reachable through it.
    /// </summary>
    private static void Slots(GameObject piece, bool obstacle, params Vector3[] positions)
    {
        ChunkObject chunk = piece.GetComponent<ChunkObject>()!;
        GameObject root = piece.CreateChild(obstacle ? "ObstacleSlots" : "BoosterSlots");
        for (int i = 0; i < positions.Length; i++)
        {
            root.CreateChild("Slot" + i).Transform.LocalPosition = positions[i];
        }

        if (obstacle)
        {
            chunk.ObstacleRoot = root.Transform;
        }
        else
        {
            chunk.BoosterRoot = root.Transform;
        }
    }

    /// <summary>
    /// The row's own origin carries the lane and start position, and the kit lays the coins out
    /// from there. Unlike Slots it can be called repeatedly on one piece, as LeadInPiece does,
    /// because nothing on the piece refers to the row.
    /// </summary>
    private static void CoinRow(PieceKit kit, GameObject piece, int lane, float startZ, int count)
    {
        GameObject row = piece.CreateChild("Coins");
        row.Transform.LocalPosition = new Vector3(LaneX(lane), 0f, startZ);
        kit.AddCoins(row, count);
    }

    private static void SceneryStream(GameSettings settings, Material material)
    {
        var parent = new GameObject("SceneryPieces");
        var streamObject = new GameObject("SceneryStream");
        // Only the stream object is moved to the scenery's start; the parent for the pieces stays
        // at the origin.
        streamObject.Transform.Position = new Vector3(0f, 0f, RunTuning.SCENERY_START_Z);
        EnvironmentHandler stream = streamObject.AddComponent<EnvironmentHandler>();
        stream.gameSettings = settings;
        stream.environmentParent = parent.Transform;
        stream.environments = new[]
        {
            SceneryPiece(EnvironmentType.City, ArtCache.City, Scenery.CITY_START, Scenery.CITY_END, material),
            SceneryPiece(EnvironmentType.Subway, ArtCache.Subway, Scenery.SUBWAY_START, Scenery.SUBWAY_END, material),
            SceneryPiece(EnvironmentType.SquidArena, ArtCache.Arena, Scenery.ARENA_START, Scenery.ARENA_END, material),
            SceneryPiece(EnvironmentType.SquidRoad, ArtCache.Road, Scenery.ROAD_START, Scenery.ROAD_END, material),
        };
    }

    /// <summary>
    /// Makes one template per environment from a list of meshes, each drawn by its own child. The
    /// start and end must belong to the same meshes, with start below end, because they give the
    /// trigger volume its depth.
    /// </summary>
    private static GameObject SceneryPiece(EnvironmentType type, IReadOnlyList<Mesh> sections, float start, float end, Material material)
    {
        GameObject piece = GameObject.CreateTemplate("Scenery_" + type);
        piece.AddComponent<EnvironmentObject>().environmentType = type;
        foreach (Mesh section in sections)
        {
            GameObject backdrop = piece.CreateChild("Backdrop");
            PieceKit.Visual(backdrop, section, material);
            // Depends on PieceKit.Visual having just put a MeshRenderer on this child; without one
            // the line throws. Track pieces do not set the flag.
            backdrop.GetComponent<MeshRenderer>()!.DrawnBeyondFog = true;
        }

        BoxCollider volume = piece.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(RunTuning.LANE_WIDTH * 4f, PIECE_VOLUME_HEIGHT, end - start);
        // Scenery meshes need not be centred on their origin, so the volume is moved to their
        // midpoint. For a start of -10 and an end of 50, the depth is 60 and the centre lies at z
        // = 20.
        volume.Center = new Vector3(0f, PIECE_VOLUME_HEIGHT * 0.5f, (start + end) * 0.5f);
        return piece;
    }

    /// <summary>The pause overlay, dimmed like the end screen, hidden until the run is paused.</summary>
    private static void PauseOverlay(GameObject canvasObject)
    {
        GameObject overlay = UiBuilder.Stretch(canvasObject, "PausePanel").GameObject;
        UiBuilder.Image(overlay.GetComponent<RectTransform>()!, Palette.Ink.WithAlpha(0.75f));
        GameObject safe = UiBuilder.Stretch(overlay, "SafeArea").GameObject;
        safe.AddComponent<SafeAreaCanvas>();
        // Spaced from the middle in fixed steps, so the buttons keep apart in a short landscape window too.
        var middle = new Vector2(0.5f, 0.5f);
        // With centred rects the title covers 165 to 315, RESUME -35 to 115, MENU -195 to -75 and
        // the hint -280 to -220, so the gaps are 50, 40 and 25. Changing a height or offset means
        // checking its neighbours.
        RectTransform title = UiBuilder.Rect(safe, "Title", middle, middle, new Vector2(0f, 240f), new Vector2(1000f, 150f));
        Label(title, PausePanel.PAUSED_TEXT, 120f, Palette.Kestrel, FontStyle.Bold);
        RectTransform resumeRect = UiBuilder.Rect(safe, "Resume", middle, middle, new Vector2(0f, 40f), new Vector2(520f, 150f));
        Button resume = UiBuilder.Button(resumeRect, "RESUME", 72f, Palette.Kestrel, Palette.Ink);
        RectTransform menuRect = UiBuilder.Rect(safe, "Menu", middle, middle, new Vector2(0f, -135f), new Vector2(420f, 120f));
        Button menu = UiBuilder.Button(menuRect, "MENU", 56f, Palette.Mist, Palette.Ink);
        RectTransform hintRect = UiBuilder.Rect(safe, "Hint", middle, middle, new Vector2(0f, -250f), new Vector2(900f, 60f));
        Label(hintRect, "Esc to resume", 38f, Palette.Mist, FontStyle.Normal);
        overlay.SetActive(false);

        // Added to the canvas and not to the overlay, since the overlay has just been made
        // inactive and the component must be able to show it.
        PausePanel panel = canvasObject.AddComponent<PausePanel>();
        panel.pausePanelGo = overlay;
        panel.resumeButton = resume;
        panel.menuButton = menu;
    }

    /// <summary>A centred line of an overlay; the words let taps through to the surface under them.</summary>
    private static Text Label(RectTransform rect, string content, float size, Color color, FontStyle style)
    {
        Text text = UiBuilder.Text(rect, content, size, color, TextAlignment.MiddleCenter, style);
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// The running power-up's badge, centred under the score line: a dark pill with the icon in front of a track
    /// whose bar empties as the power-up runs out. It starts hidden; the indicator shows it.
    /// </summary>
    private static (GameObject Panel, Image Icon, Image Bar) PowerUpPanel(GameObject inGame)
    {
        var top = new Vector2(0.5f, 1f);
        // Anchored to the top middle, 180 below the edge. Every image in the badge has its raycast
        // target off, so the badge takes no taps from what lies beneath it.
        RectTransform pill = UiBuilder.Rect(inGame, "PowerUp", top, top, new Vector2(0f, -180f), new Vector2(500f, 104f));
        Image back = UiBuilder.Image(pill, Palette.Ink.WithAlpha(0.6f));
        back.Sprite = Sprites.BUTTON;
        back.Type = ImageType.Sliced;
        back.RaycastTarget = false;

        var left = new Vector2(0f, 0.5f);
        // Measured from the pill's left edge: the icon covers 12 to 100 and the track 110 to 470
        // of the 500 available, so a larger icon would run into the track after 10 more units.
        RectTransform iconRect = UiBuilder.Rect(pill.GameObject, "Icon", left, left, new Vector2(56f, 0f), new Vector2(88f, 88f));
        Image icon = UiBuilder.Image(iconRect, Color.White);
        icon.Sprite = Sprites.GHOST_ICON;
        icon.RaycastTarget = false;

        RectTransform trackRect = UiBuilder.Rect(pill.GameObject, "Track", left, left, new Vector2(290f, 0f), new Vector2(360f, 34f));
        Image track = UiBuilder.Image(trackRect, Palette.Dusk);
        track.RaycastTarget = false;
        // Anchored to all four corners of the track, with a size of -8 relative to it. That leaves
        // a margin of 4 on each side: a 352 by 26 bar in a 360 by 34 track.
        RectTransform barRect = UiBuilder.Rect(trackRect.GameObject, "Bar", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-8f, -8f));
        Image bar = UiBuilder.Image(barRect, PowerUpIndicator.GhostColour);
        // The bar's rect keeps its size; the fill amount decides how much of it is drawn, from 0
        // for empty to 1 for full.
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;
        pill.GameObject.SetActive(false);
        return (pill.GameObject, icon, bar);
    }

    /// <summary>Lane 0 is the screen's left: D and the right arrow step to higher lanes.</summary>
    private static float LaneX(int lane) => (lane - 1) * RunTuning.LANE_WIDTH;

    /// <summary>
    /// Builds the screens as children of one canvas and hides the in-game, start and fail panels
    /// once their contents exist. Other code is to reach the parts through the returned RunUi, not
    /// by name, apart from the fail panel's safe area.
    /// </summary>
    private static RunUi BuildUi()
    {
        var canvasObject = new GameObject("RunCanvas");
        UiBuilder.Canvas(canvasObject, sortOrder: 10);
        GameObject safe = UiBuilder.Stretch(canvasObject, "SafeArea").GameObject;
        safe.AddComponent<SafeAreaCanvas>();

        GameObject inGame = UiBuilder.Stretch(safe, "InGamePanel").GameObject;
        // Centred 300 from the left and 520 wide, so the text begins 40 from the edge. The best
        // score mirrors this on the right, with its right-aligned text ending 40 from that edge.
        RectTransform scoreRect = UiBuilder.Rect(inGame, "Score", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(300f, -80f), new Vector2(520f, 90f));
        Text score = UiBuilder.Text(scoreRect, Highscore.SCORE_PREFIX + "0", 58f, Palette.Paper, TextAlignment.MiddleLeft, FontStyle.Bold);
        RectTransform bestRect = UiBuilder.Rect(inGame, "Best", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-300f, -80f), new Vector2(520f, 70f));
        Text best = UiBuilder.Text(bestRect, Highscore.HIGHSCORE_PREFIX + "0", 42f, Palette.Kestrel, TextAlignment.MiddleRight, FontStyle.Bold);

        // The runner stays in the lower middle of the screen; the text starts just over its head and rises.
        RectTransform informAnchor = UiBuilder.Rect(inGame, "InformAnchor", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 90f));
        // The outer anchor stays in place and only this inner rect is handed out to be moved. Its
        // zero position is therefore the text's starting point, however far the text rose last
        // time.
        RectTransform informRect = UiBuilder.Rect(informAnchor.GameObject, "Inform", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 90f));
        Text inform = UiBuilder.Text(informRect, string.Empty, 64f, Palette.Ember, TextAlignment.MiddleCenter, FontStyle.Bold);
        inform.RaycastTarget = false;
        CanvasGroup informGroup = informRect.GameObject.AddComponent<CanvasGroup>();
        // Fully transparent as well as inactive, so activating the object alone does not show the
        // text; the alpha has to be raised too.
        informGroup.Alpha = 0f;
        informGroup.BlocksRaycasts = false;
        informRect.GameObject.SetActive(false);

        // The coins sit under the score at its left edge, where a long score or best line cannot run into them.
        var topLeft = new Vector2(0f, 1f);
        // The icon covers 44 to 108 from the left and the number starts at 124, which lines the
        // pair up with the score's left edge at 40.
        RectTransform coinIconRect = UiBuilder.Rect(inGame, "CoinIcon", topLeft, topLeft, new Vector2(76f, -160f), new Vector2(64f, 64f));
        Image coinIcon = UiBuilder.Image(coinIconRect, Color.White);
        coinIcon.Sprite = Sprites.POINTS_COIN;
        coinIcon.RaycastTarget = false;
        RectTransform coinsRect = UiBuilder.Rect(inGame, "Coins", topLeft, topLeft, new Vector2(244f, -160f), new Vector2(240f, 70f));
        Text coins = UiBuilder.Text(coinsRect, "0", 52f, Palette.Paper, TextAlignment.MiddleLeft, FontStyle.Bold);
        coins.RaycastTarget = false;

        (GameObject powerUp, Image powerUpIcon, Image powerUpBar) = PowerUpPanel(inGame);
        inGame.SetActive(false);

        GameObject start = UiBuilder.Stretch(safe, "StartGamePanel").GameObject;
        // The size comes wholly from the anchors, so the band scales with the safe area. In one
        // 1000 high it spans 50 to 190; the prompt takes the upper 60 percent, 84, and the
        // controls line the lower 40 percent, 56.
        RectTransform band = UiBuilder.Rect(start, "Band", new Vector2(0f, 0.05f), new Vector2(1f, 0.19f), Vector2.Zero, Vector2.Zero);
        UiBuilder.Image(band, Palette.Ink.WithAlpha(0.55f));
        RectTransform prompt = UiBuilder.Rect(band.GameObject, "Prompt", new Vector2(0f, 0.4f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        UiBuilder.Text(prompt, string.Empty, 96f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        RectTransform hint = UiBuilder.Rect(band.GameObject, "Controls", new Vector2(0f, 0f), new Vector2(1f, 0.4f), Vector2.Zero, Vector2.Zero);
        UiBuilder.Text(hint, "A / D  change lane     W  jump     S  slide", 40f, Palette.Paper);
        start.SetActive(false);

        // The dimming covers the whole window, notch bands included; only the words keep to the safe area. The
        // dimmed surface is also what a tap to restart lands on.
        GameObject fail = UiBuilder.Stretch(canvasObject, "FailPanel").GameObject;
        UiBuilder.Image(fail.GetComponent<RectTransform>()!, Palette.Ink.WithAlpha(0.7f));
        GameObject failSafe = UiBuilder.Stretch(fail, "SafeArea").GameObject;
        failSafe.AddComponent<SafeAreaCanvas>();
        // The object's name is a constant owned by Highscore, so it must be changed there and not
        // typed here. The prompt begins inactive, apart from the panel's own state, so showing the
        // panel does not yet show it.
        RectTransform restart = UiBuilder.Rect(failSafe, Highscore.RESTART_OUTLINE, new Vector2(0.5f, 0.28f), new Vector2(0.5f, 0.28f), Vector2.Zero, new Vector2(900f, 110f));
        Text restartText = Label(restart, string.Empty, 64f, Palette.Kestrel, FontStyle.Bold);
        restart.GameObject.SetActive(false);
        // The end screen's lines are placed by fractions of the safe area's height, from 0.66 for
        // the title down to 0.28 for the restart prompt. The RANKING row is added later at 0.14,
        // below them all.
        RectTransform title = UiBuilder.Rect(failSafe, "Title", new Vector2(0.5f, 0.66f), new Vector2(0.5f, 0.66f), Vector2.Zero, new Vector2(1040f, 150f));
        Text failTitle = Label(title, DeathCauses.OTHER_TITLE, 100f, Palette.Ember, FontStyle.Bold);
        RectTransform failScoreRect = UiBuilder.Rect(failSafe, "Score", new Vector2(0.5f, 0.53f), new Vector2(0.5f, 0.53f), Vector2.Zero, new Vector2(900f, 100f));
        Text failScore = Label(failScoreRect, Highscore.SCORE_PREFIX + "0", 72f, Palette.Paper, FontStyle.Bold);
        RectTransform runScoreRect = UiBuilder.Rect(failSafe, "RunScore", new Vector2(0.5f, 0.465f), new Vector2(0.5f, 0.465f), Vector2.Zero, new Vector2(900f, 70f));
        Text runScore = Label(runScoreRect, Highscore.RUN_SCORE_PREFIX + "0", 50f, Palette.Paper, FontStyle.Normal);
        RectTransform failBestRect = UiBuilder.Rect(failSafe, "Best", new Vector2(0.5f, 0.4f), new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(900f, 80f));
        Text failBest = Label(failBestRect, Highscore.HIGHSCORE_PREFIX + "0", 52f, Palette.Kestrel, FontStyle.Normal);
        // Lives on the fail panel itself, and gets its texts before the panel is hidden, so they
        // are in place when the panel is first shown.
        GameEnder ender = fail.AddComponent<GameEnder>();
        ender.endText = restartText;
        ender.titleText = failTitle;
        fail.SetActive(false);
        PauseOverlay(canvasObject);

        // The constructor takes the main panels and scores, and the initialiser fills in the rest.
        // A part added to the screens must be set here as well, or the code that wires it up would
        // get no object.
        return new RunUi(canvasObject, inGame, start, fail, score, best, failScore, failBest)
        {
            FailRunScore = runScore,
            Inform = inform,
            InformGroup = informGroup,
            InformRect = informRect,
            PowerUpPanel = powerUp,
            PowerUpIcon = powerUpIcon,
            PowerUpBar = powerUpBar,
            Coins = coins,
        };
    }
}
