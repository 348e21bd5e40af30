/*
 * Turns a static table of obstacle designs and one scene's materials into object templates, each
 * pairing a name with a build method that fits out a bare SceneObject. The constructor wires them
 * up; the build methods then add renderers, trigger colliders and behaviours, and copy values from
 * SceneData onto them. Parts that are drawn separately hang below the root as children made by
 * Child. The build methods read the materials, the control point template and the cached gate
 * meshes from the instance, so those belong to one scene's set of templates.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>One obstacle template and the designer values its controller gets.</summary>
public sealed record ObstacleDesign(
    string Name,
    ObstacleState State,
    bool RandomPosition,
    float TotalWidth,
    ObstaclePart[] Parts,
    ObstacleStep[]? Steps = null);

/// <summary>A solid part of an obstacle: sideways place, footprint and full height, standing on the road.</summary>
public sealed record ObstaclePart(float X, float Width, float Height, float Depth, bool Round = false);

/// <summary>One step of a stepped group: the parts that stand, and for how long.</summary>
public sealed record ObstacleStep(int[] Parts, float Hold);

/// <summary>
/// The object templates of the game scene: a road piece, its control point, a score gate, a coin
/// and the obstacles. Built against one scene's materials.
/// </summary>
public sealed class GameTemplates
{
    /// <summary>
    /// Short name for the table below, where places and widths are fractions of the road. At 7
    /// units the four Gates parts stand 1.75 apart and are 1.68 wide, which leaves 0.07 between
    /// neighbours and puts the outer faces at 3.465, just inside the edge at 3.5.
    /// </summary>
    const float W = SceneData.RoadWidth;

    /// <summary>Every obstacle kind the road places, named as the pool knows them; the groups that span the road scale with it.</summary>
    public static readonly ObstacleDesign[] Obstacles =
    [
        new("Block", ObstacleState.Stand, RandomPosition: true, TotalWidth: 1.1f,
            [new ObstaclePart(0f, 1.2f, 1.1f, 1f)]),
        new("Pistons", ObstacleState.MoveVertical, RandomPosition: false, TotalWidth: 1.2f,
            [new ObstaclePart(-W * 0.26f, 0.75f, 1.5f, 0.75f, Round: true), new ObstaclePart(W * 0.26f, 0.75f, 1.5f, 0.75f, Round: true)]),
        // Placed at its drawn offset: from the centre line its sweep would turn at limits shifted by
        // that offset and run up to two units past the road's edge.
        new("Sweeper", ObstacleState.MoveHorizontal, RandomPosition: true, TotalWidth: 0.9f,
            [new ObstaclePart(0f, 1f, 0.9f, 0.8f)]),
        new("Hammer", ObstacleState.MoveVerHor, RandomPosition: true, TotalWidth: 1f,
            [new ObstaclePart(0f, 1.1f, 1.2f, 0.6f)]),
        new("Crate", ObstacleState.Random, RandomPosition: true, TotalWidth: 0.9f,
            [new ObstaclePart(0f, 0.9f, 0.9f, 0.9f)]),
        new("Gates", ObstacleState.Stand, RandomPosition: false, TotalWidth: 0f,
            [new ObstaclePart(-W * 0.375f, W * 0.24f, 1.3f, 0.5f), new ObstaclePart(-W * 0.125f, W * 0.24f, 1.3f, 0.5f),
             new ObstaclePart(W * 0.125f, W * 0.24f, 1.3f, 0.5f), new ObstaclePart(W * 0.375f, W * 0.24f, 1.3f, 0.5f)],
            [new ObstacleStep([0, 1], 1.6f), new ObstacleStep([], 0.7f), new ObstacleStep([2, 3], 1.6f), new ObstacleStep([], 0.7f)]),
        new("Teeth", ObstacleState.Stand, RandomPosition: false, TotalWidth: 0f,
            [new ObstaclePart(-W / 3f, W * 0.2f, 1f, 0.7f, Round: true), new ObstaclePart(0f, W * 0.2f, 1f, 0.7f, Round: true),
             new ObstaclePart(W / 3f, W * 0.2f, 1f, 0.7f, Round: true)],
            [new ObstacleStep([0, 1], 1.4f), new ObstacleStep([], 0.6f), new ObstacleStep([1, 2], 1.4f), new ObstacleStep([], 0.6f),
             new ObstacleStep([0, 2], 1.4f), new ObstacleStep([], 0.6f)]),
    ];

    readonly SceneLooks looks;

    public GameTemplates(SceneLooks looks)
    {
        // Set before any template is made, because the build methods take their materials from
        // this field.
        this.looks = looks;
        // Comes before the road piece, whose build method hands this template on to its RoadPiece
        // component.
        ControlPoint = new ObjectTemplate(SceneData.ControlPointName, BuildControlPoint);
        RoadPiece = new ObjectTemplate(SceneData.RoadPieceName, BuildRoadPiece);
        ScoreGate = new ObjectTemplate(SceneData.ScoreGateName, BuildScoreGate);
        Coin = new ObjectTemplate(SceneData.CoinName, BuildCoin);
        // Each lambda keeps its own design, and the table's order is kept, so a template here has
        // the same index as its name in ObstacleNames.
        ObstacleTemplates = [.. Obstacles.Select(d => new ObjectTemplate(d.Name, o => BuildObstacle(o, d)))];
    }

    public ObjectTemplate ControlPoint { get; }

    public ObjectTemplate RoadPiece { get; }

    public ObjectTemplate ScoreGate { get; }

    public ObjectTemplate Coin { get; }

    public IReadOnlyList<ObjectTemplate> ObstacleTemplates { get; }

    /// <summary>The obstacle names the road draws from, in pool order.</summary>
    public static string[] ObstacleNames => [.. Obstacles.Select(o => o.Name)];

    static void BuildControlPoint(SceneObject point) => point.AddComponent<RoadControlPoint>();

    /// <summary>A road piece has no children of its own: its path is built from the control points it lays out.</summary>
    void BuildRoadPiece(SceneObject road)
    {
        road.Tag = SceneData.RoadTag;
        // Only the material is set here, not a mesh, unlike the renderers that Child makes.
        var renderer = road.AddComponent<MeshRenderer>();
        renderer.Material = looks.Road;
        road.AddComponent<PathComponent>();
        var spline = road.AddComponent<RoadShaper>();
        spline.w = SceneData.RoadWidth;
        // The surface lies half of this above the path; BuildScoreGate counts on the same offset
        // to stand its gates on the road.
        spline.h = SceneData.RoadThickness;
        spline.z = SceneData.RoadStep;
        spline.removeDuplicateVertices = SceneData.RemoveDuplicateVertices;
        spline.Color = looks.Road;
        var piece = road.AddComponent<RoadPiece>();
        piece.firstRunLength = SceneData.Lenght;
        piece.point = ControlPoint;
        // Both height limits are negative (−3.5 to −0.8), so the road only descends within this
        // range, while the sideways limits (−2.5 to 2.5) straddle zero and allow a turn either
        // way.
        piece.minY = SceneData.MinY;
        piece.maxY = SceneData.MaxY;
        piece.minZ = SceneData.MinZ;
        piece.maxZ = SceneData.MaxZ;
    }

    // Made once and shared by every gate: a restart builds seventy gates, not seventy pairs of models.
    Mesh? gateFrame;
    /// <summary>
    /// Stays null until the first gate is built, as gateFrame does, and lasts as long as this
    /// instance. A change to either mesh would show on every gate using it.
    /// </summary>
    Mesh? gateAccent;

    void BuildScoreGate(SceneObject gate)
    {
        var surface = SceneData.RoadThickness * 0.5f;
        // 3.7 units: the posts are centred 0.2 beyond the road edge, so their inner faces, at
        // 3.575, stay clear of the 3.5 edge.
        var halfSpan = SceneData.RoadWidth * 0.5f + 0.2f;
        var frame = gateFrame ??= new MeshBuilder()
            .Box(new Vector3(-halfSpan, surface + SceneData.GateHeight * 0.5f, 0f), new Vector3(0.25f, SceneData.GateHeight, 0.25f))
            .Box(new Vector3(halfSpan, surface + SceneData.GateHeight * 0.5f, 0f), new Vector3(0.25f, SceneData.GateHeight, 0.25f))
            .Box(new Vector3(0f, surface + SceneData.GateHeight, 0f), new Vector3(halfSpan * 2f + 0.25f, 0.22f, 0.3f))
            .ToMesh("Gate Frame");
        Child(gate, "Frame", frame, looks.GateFrame);

        // A second mesh, because it takes another material. The feet are wider and deeper than the
        // posts and so show around them; the strip sits 0.01 below the top beam and, at 7.2 long,
        // runs 0.025 into each post.
        var feet = gateAccent ??= new MeshBuilder()
            .Box(new Vector3(-halfSpan, surface + 0.1f, 0f), new Vector3(0.4f, 0.2f, 0.4f))
            .Box(new Vector3(halfSpan, surface + 0.1f, 0f), new Vector3(0.4f, 0.2f, 0.4f))
            .Box(new Vector3(0f, surface + SceneData.GateHeight - 0.16f, 0f), new Vector3(halfSpan * 2f - 0.2f, 0.08f, 0.32f))
            .ToMesh("Gate Accent");
        Child(gate, "Accent", feet, looks.GateAccent);

        var number = new SceneObject("Number", gate.Transform);
        // 0.15 + 2.6 + 0.65 puts the number 3.4 above the path, over the top beam.
        number.Transform.LocalPosition = new Vector3(0f, surface + SceneData.GateHeight + 0.65f, 0f);
        var text = number.AddComponent<Text3D>().Configure("0", new Color(1f, 1f, 1f), SceneData.GateNumberSize);

        var trigger = gate.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Centred half a gate height above the surface, so the trigger reaches from the road
        // (0.15) up to the middle of the beam (2.75).
        trigger.Center = new Vector3(0f, surface + SceneData.GateHeight * 0.5f, 0f);
        trigger.Size = new Vector3(SceneData.RoadWidth, SceneData.GateHeight, SceneData.GateDepth);
        gate.AddComponent<ScoreGate>().scoreTxt = text;
    }

    void BuildCoin(SceneObject coin)
    {
        coin.Tag = SceneData.CoinTag;
        var trigger = coin.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        // Half as large again as the 0.3 disc, so a near pass also counts as a touch.
        trigger.Radius = SceneData.CoinTriggerRadius;
        var face = Child(coin, "Face", SceneShapes.Coin, looks.CoinGold);
        // Spin goes on the face child, which leaves the root with its trigger and collect
        // animation unturned.
        face.AddComponent<Spin>();
        coin.AddComponent<CoinCollectAnimation>();
    }

    void BuildObstacle(SceneObject obstacle, ObstacleDesign design)
    {
        // Steps are tested first because the stepped groups also have the state Stand and would
        // otherwise get the solid look. Sweeper, Hammer and Crate match no test and fall through
        // to the hazard material.
        var material = design.Steps is not null ? looks.ObstacleStep
            : design.State == ObstacleState.MoveVertical ? looks.ObstaclePillar
            : design.State == ObstacleState.Stand ? looks.ObstacleSolid
            : looks.ObstacleHazard;
        for (var i = 0; i < design.Parts.Length; i++)
        {
            var p = design.Parts[i];
            var part = Child(obstacle, $"Part {i}", p.Round ? SceneShapes.StandingCylinder : SceneShapes.StandingBox, material);
            // The tag goes on the part, beside its collider, and not on the obstacle's root.
            part.Tag = SceneData.ObstacleTag;
            part.Transform.LocalPosition = new Vector3(p.X, 0f, 0f);
            // The shared meshes are one unit in size and stand on their origin, so the scale is
            // the part's real size and height grows upward from the road.
            part.Transform.LocalScale = new Vector3(p.Width, p.Height, p.Depth);
            var collider = part.AddComponent<BoxCollider>();
            collider.IsTrigger = true;
            // Given in the mesh's own unit space: raised by half, the unit box matches the
            // standing mesh before scaling. Round parts get a box too.
            collider.Center = new Vector3(0f, 0.5f, 0f);
            collider.Size = Vector3.One;
        }

        // Null steps, not an empty array, select the plain controller. The settings below are
        // shared by both kinds.
        var controller = design.Steps is null ? obstacle.AddComponent<Obstacle>() : obstacle.AddComponent<SteppedObstacleGroup>();
        controller.currentState = design.State;
        controller.randomPosition = design.RandomPosition;
        controller.totalWidth = design.TotalWidth;
        // The sweep and grow ranges are set whatever the state, so a design needs no timing values
        // of its own.
        controller.speedRandMoveHor = SceneData.ObstacleSweepSpeed;
        controller.timeDelayRandMoveHor = SceneData.ObstacleSweepPause;
        controller.timeRandScale = SceneData.ObstacleGrowTime;
        controller.timeDelayRandScale = SceneData.ObstacleGrowPause;
        if (controller is SteppedObstacleGroup stepped)
        {
            // Part numbers index design.Parts, the order in which the children were made above,
            // and an empty list means nothing stands. Gates therefore cycles through 1.6 left, 0.7
            // clear, 1.6 right, 0.7 clear, 4.6 in all. The indices are spread into a new
            // collection, which keeps the static table apart from the running group.
            stepped.listStepActive = [.. design.Steps!.Select(s => new StepActiveObstacle([.. s.Parts], s.Hold))];
        }
    }

    /// <summary>
    /// Adds no collider, tag or placement; callers set those on the returned object.
    /// </summary>
    internal static SceneObject Child(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var child = new SceneObject(name, parent.Transform);
        var renderer = child.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return child;
    }
}

static class Text3DSetup
{
    /// <summary>
    /// Returns the same text it was given, so a component can be added, set up and stored in one
    /// expression.
    /// </summary>
    public static Text3D Configure(this Text3D text, string value, Color color, float size)
    {
        text.Text = value;
        text.Color = color;
        text.Size = size;
        return text;
    }
}
