/*
 * Builds the drivable vehicles from a fixed table of designs. The constructor makes one template
 * per design, and a template's callback runs Build, which adds physics, body, roller, wings,
 * trails and particles to the root, then hands those children to the controller. Children come
 * before the components that refer to them, and the camera anchor comes last. BuildGhost takes a
 * shorter path to a body alone, through the same BuildBody. Both share meshes cached in the
 * roster's fields, so a mesh must not be altered for one vehicle.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>How a vehicle's body is put together.</summary>
public enum VehicleShape
{
    /// <summary>
    /// Two switches read these values. A new one needs its own case in BodyMeshes, or its builders
    /// stay empty, while BuildRoller would give it wheels by default.
    /// </summary>
    Bubble,
    Racer,
    Jeep,
    Rocket,
    Truck,
    Saucer,
    Beetle,
}

/// <summary>One roster entry: what the shop shows and how the vehicle looks.</summary>
public sealed record VehicleDesign(string Name, int Price, bool IsFree, VehicleShape Shape, Color Body, Color Accent, Color DieColor);

/// <summary>
/// The vehicles the player can drive. Each is a root on a sphere body, tagged "Player", with the
/// children its controller and the chase camera read: the model <c>Car</c>, the rolling
/// <c>sphere</c>, <c>lookPoint</c>, the two side points, <c>wings</c>, two trails, two particle
/// effects and, last, the camera anchor <c>targetOffset</c>.
/// </summary>
public sealed class VehicleRoster
{
    public const string CarName = "Car";
    public const string SphereName = "sphere";
    public const string LookPointName = "lookPoint";
    public const string RightTargetName = "rightTargetOffset";
    public const string LeftTargetName = "leftTargetOffset";
    public const string WingsName = "wings";
    public const string Trail1Name = "trail1";
    public const string Trail2Name = "trail2";
    public const string Particles1Name = "sparks";
    public const string Particles2Name = "dust";
    public const string TargetOffsetName = "targetOffset";

    /// <summary>Index 2 is the one given away after the second game.</summary>
    public static readonly VehicleDesign[] Designs =
    [
        new("Pebble", 0, true, VehicleShape.Bubble, new Color(1f, 0.55f, 0.15f), new Color(1f, 0.95f, 0.85f), new Color(1f, 0.5f, 0.1f)),
        new("Bolt", 150, false, VehicleShape.Racer, new Color(0.15f, 0.45f, 1f), new Color(1f, 1f, 1f), new Color(0.2f, 0.5f, 1f)),
        new("Tumbler", 300, false, VehicleShape.Jeep, new Color(0.3f, 0.75f, 0.3f), new Color(0.95f, 0.85f, 0.4f), new Color(0.35f, 0.85f, 0.3f)),
        new("Comet", 450, false, VehicleShape.Rocket, new Color(0.95f, 0.95f, 0.97f), new Color(0.95f, 0.2f, 0.2f), new Color(1f, 0.25f, 0.2f)),
        new("Hauler", 600, false, VehicleShape.Truck, new Color(1f, 0.8f, 0.1f), new Color(0.25f, 0.25f, 0.3f), new Color(1f, 0.8f, 0.1f)),
        new("Ghost", 800, false, VehicleShape.Saucer, new Color(0.6f, 0.35f, 0.95f), new Color(0.4f, 1f, 0.95f), new Color(0.65f, 0.4f, 1f)),
        new("Ladybug", 1000, false, VehicleShape.Beetle, new Color(0.9f, 0.1f, 0.15f), new Color(0.08f, 0.08f, 0.1f), new Color(0.95f, 0.15f, 0.2f)),
    ];

    /// <summary>
    /// Supplies the glass, tyre and wing materials, which do not vary with the design; body and
    /// accent colours come from the design instead.
    /// </summary>
    readonly SceneLooks looks;

    public VehicleRoster(SceneLooks looks)
    {
        // Set before the templates are made, because their callbacks read it through Build.
        this.looks = looks;
        // Keeps the order of Designs, so Templates[i] builds Designs[i] and i becomes the
        // vehicle's sequence number. The spread runs the Select once, so later reads see the same
        // template objects.
        Templates = [.. Designs.Select((d, i) => new ObjectTemplate(d.Name, o => Build(o, d, i)))];
    }

    public IReadOnlyList<ObjectTemplate> Templates { get; }

    void Build(SceneObject root, VehicleDesign design, int index)
    {
        // ScoreGate checks the tag on the object that owns the collider, so the tag belongs on the
        // root beside the SphereCollider and not on a child.
        root.Tag = SceneData.PlayerTag;
        root.Transform.Rotation = SceneData.StartPlayerRotation;

        // The sphere holds the root VehicleRadius above the road: inside the contact ray's 0.525.
        var body = root.AddComponent<SphereCollider>();
        body.Radius = SceneData.VehicleRadius;
        // With gravity off the physics body does not pull the vehicle down; any fall has to be
        // driven by other code.
        root.AddComponent<PhysicsBody>().UseGravity = false;
        var shadow = root.AddComponent<BlobShadow>();
        shadow.Radius = SceneData.VehicleShadowRadius;
        shadow.Opacity = SceneData.VehicleShadowOpacity;

        var bodyMat = SceneLooks.Lit(design.Name + " Body", design.Body);
        var accentMat = SceneLooks.Lit(design.Name + " Accent", design.Accent);

        var car = new SceneObject(CarName, root.Transform);
        BuildBody(car, design.Shape, bodyMat, accentMat);

        // The roller is a sibling of the car and not its child, so turning one leaves the other
        // still.
        var sphere = new SceneObject(SphereName, root.Transform);
        BuildRoller(sphere, design.Shape, accentMat);

        var look = new SceneObject(LookPointName, root.Transform);
        look.Transform.LocalPosition = SceneData.LookPointOffset;
        var rightSide = new SceneObject(RightTargetName, root.Transform);
        rightSide.Transform.LocalPosition = SceneData.SideTargetOffset;
        var leftSide = new SceneObject(LeftTargetName, root.Transform);
        // Negation flips all three components. The points mirror left to right only while the
        // offset lies along x: a height of 0.2 would put the left point at -0.2.
        leftSide.Transform.LocalPosition = -SceneData.SideTargetOffset;

        var wings = new SceneObject(WingsName, root.Transform);
        wings.Transform.LocalPosition = new Vector3(0f, 0.35f, -0.1f);
        BuildWing(wings, root, -1);
        BuildWing(wings, root, 1);
        // Both wings hang under this one object, so a single switch hides or shows the pair. The
        // controller receives the reference below.
        wings.SetActive(false);

        // The trails start low at the rear, 0.35 to each side. At -0.4 they sit 0.06 above the
        // bottom of wheels with radius 0.46.
        var trail1 = Trail(root, Trail1Name, new Vector3(-0.35f, -0.4f, -0.55f), design.Accent);
        var trail2 = Trail(root, Trail2Name, new Vector3(0.35f, -0.4f, -0.55f), design.Accent);
        var sparks = Sparks(root, Particles1Name, new Vector3(0f, -0.3f, -0.7f), design.Body);
        var dust = Dust(root, Particles2Name, new Vector3(0f, -0.45f, -0.5f));

        // The chase camera takes the last child as its anchor.
        var anchor = new SceneObject(TargetOffsetName, root.Transform);

        // From here on Build adds only components to the root: another child would take the last
        // place from the anchor.
        var character = root.AddComponent<Character>();
        // The same number indexes Designs, so it can be passed to BuildGhost to get this vehicle's
        // likeness.
        character.characterSequenceNumber = index;
        character.characterName = design.Name;
        character.price = design.Price;
        character.isFree = design.IsFree;
        character.dieColor = design.DieColor;
        var controller = root.AddComponent<PlayerController>();
        controller.Car = car;
        controller.sphere = sphere;
        controller.lookPoint = look;
        controller.targetOffset = anchor;
        controller.rightTargetOffset = rightSide;
        controller.leftTargetOffset = leftSide;
        controller.wings = wings;
        controller.carTrailEmitter1 = trail1;
        controller.carTrailEmitter2 = trail2;
        controller.particleSystem1 = sparks;
        controller.particleSystem2 = dust;
        var sound = root.AddComponent<VehicleSound>();
        sound.humTopSpeed = SceneData.HumTopSpeed;
        sound.humLowPitch = SceneData.HumLowPitch;
        sound.humHighPitch = SceneData.HumHighPitch;
        sound.windRiseSeconds = SceneData.WindRiseSeconds;
        sound.landMinDrop = SceneData.LandMinDrop;
        sound.landFullDrop = SceneData.LandFullDrop;
        sound.nearMissGap = SceneData.NearMissGap;
        // Taken from the collider's radius and not the drawn body, so it is the same for a wide
        // saucer and a narrow racer.
        sound.halfWidth = SceneData.VehicleRadius;
    }

    // Each shape's meshes are made once and shared by every copy: a restart makes a fresh vehicle, not fresh models.
    readonly Dictionary<VehicleShape, (Mesh Main, Mesh? Trim, Mesh? Glass)> bodies = [];
    /// <summary>
    /// Holds entries only for shapes that roll on wheels. The geometry is equal for them all; the
    /// key just gives each mesh its shape's name.
    /// </summary>
    readonly Dictionary<VehicleShape, Mesh> wheels = [];
    /// <summary>
    /// Slot 0 is the left wing and slot 1 the right, each filled by the first BuildWing call for
    /// that side.
    /// </summary>
    readonly Mesh[] wingMeshes = new Mesh[2];
    Mesh? axleMesh;

    /// <summary>What the daily road's ghost is called: no vehicle's name, so a lookup by name never takes it for one.</summary>
    public const string GhostName = "DailyGhost";

    /// <summary>How much of the ghost shows through: its colours' opacity.</summary>
    public const float GhostOpacity = 0.4f;

    /// <summary>
    /// A drawn-only likeness of vehicle <paramref name="index"/>: its body in see-through colours,
    /// untagged, with no collider, body or behaviour, so nothing in play can meet it or look it up.
    /// </summary>
    public SceneObject BuildGhost(Runtime runtime, int index)
    {
        // An index out of range picks the nearest end: with seven designs, -1 gives Pebble and 9
        // gives Ladybug.
        var design = Designs[Math.Clamp(index, 0, Designs.Length - 1)];
        var root = new SceneObject(runtime, GhostName);
        var car = new SceneObject(CarName, root.Transform);
        // The meshes come from the cache the driven vehicles use; only the materials are new. No
        // roller is built, so the ghost has no wheels.
        BuildBody(car, design.Shape, Ghostly(design.Name + " Ghost Body", design.Body), Ghostly(design.Name + " Ghost Accent", design.Accent),
            Ghostly("Ghost Glass", looks.Glass.Color));
        return root;

        // Replaces the alpha and keeps red, green and blue, so the glass also loses its own
        // opacity and matches the rest of the ghost.
        static Material Ghostly(string name, Color color) =>
            new(Shader.Find("Transparent/Diffuse"), name) { Color = color with { A = GhostOpacity } };
    }

    /// <summary>
    /// Adds one child per material. Without a glassLook the shared glass is used, so only the ghost
    /// passes one.
    /// </summary>
    void BuildBody(SceneObject car, VehicleShape shape, Material body, Material accent, Material? glassLook = null)
    {
        if (!bodies.TryGetValue(shape, out var meshes))
        {
            // The first vehicle of a shape pays for the build; the chained assignment stores the
            // meshes and hands them on at once.
            meshes = bodies[shape] = BodyMeshes(shape);
        }

        GameTemplates.Child(car, "Body", meshes.Main, body);
        if (meshes.Trim is { } trimMesh)
        {
            GameTemplates.Child(car, "Trim", trimMesh, accent);
        }

        if (meshes.Glass is { } glassMesh)
        {
            GameTemplates.Child(car, "Glass", glassMesh, glassLook ?? looks.Glass);
        }
    }

    /// <summary>
    /// Uses three builders because each resulting mesh is drawn with its own material. Positions
    /// are relative to the car object: x is width, y is up and positive z is the front.
    /// </summary>
    static (Mesh Main, Mesh? Trim, Mesh? Glass) BodyMeshes(VehicleShape shape)
    {
        var main = new MeshBuilder();
        var trim = new MeshBuilder();
        var glass = new MeshBuilder();
        switch (shape)
        {
            case VehicleShape.Bubble:
                main.Sphere(new Vector3(0f, 0.15f, 0f), new Vector3(1.15f, 0.8f, 1.3f));
                glass.Sphere(new Vector3(0f, 0.45f, 0.1f), new Vector3(0.7f, 0.5f, 0.7f));
                trim.Box(new Vector3(0f, 0.05f, 0.68f), new Vector3(0.9f, 0.15f, 0.12f));
                break;
            case VehicleShape.Racer:
                main.Box(new Vector3(0f, 0.05f, 0f), new Vector3(1.1f, 0.32f, 1.9f));
                main.Box(new Vector3(0f, 0.1f, 0.85f), new Vector3(0.9f, 0.18f, 0.5f), MathX.Euler(12f, 0f, 0f));
                glass.Box(new Vector3(0f, 0.32f, -0.1f), new Vector3(0.8f, 0.26f, 0.8f));
                trim.Box(new Vector3(0f, 0.38f, -0.85f), new Vector3(1.2f, 0.06f, 0.3f));
                // The two struts span y 0.18 to 0.36, reaching from inside the body, whose top is
                // at 0.21, into the spoiler, which starts at 0.35.
                trim.Box(new Vector3(-0.45f, 0.27f, -0.85f), new Vector3(0.06f, 0.18f, 0.2f));
                trim.Box(new Vector3(0.45f, 0.27f, -0.85f), new Vector3(0.06f, 0.18f, 0.2f));
                break;
            case VehicleShape.Jeep:
                main.Box(new Vector3(0f, 0.2f, 0f), new Vector3(1.15f, 0.55f, 1.6f));
                glass.Box(new Vector3(0f, 0.62f, -0.15f), new Vector3(1f, 0.32f, 0.9f));
                trim.Box(new Vector3(0f, 0.82f, -0.15f), new Vector3(1.1f, 0.06f, 1f));
                trim.Cylinder(new Vector3(0f, 0.25f, -0.88f), 0.28f, 0.18f, Vector3.UnitZ);
                break;
            case VehicleShape.Rocket:
                // This part ends at z 0.6, where the next one, 0.6 long and centred on 0.9,
                // begins. Changing either length means moving a centre too, or a gap opens.
                main.Cylinder(new Vector3(0f, 0.2f, -0.1f), 0.42f, 1.4f, Vector3.UnitZ, 18);
                main.Cylinder(new Vector3(0f, 0.2f, 0.9f), 0.42f, 0.6f, Vector3.UnitZ, 18, 0f);
                trim.Box(new Vector3(0f, 0.55f, -0.6f), new Vector3(0.06f, 0.45f, 0.45f));
                trim.Box(new Vector3(0f, 0.2f, -0.6f), new Vector3(1.3f, 0.06f, 0.4f));
                glass.Sphere(new Vector3(0f, 0.5f, 0.25f), new Vector3(0.4f, 0.3f, 0.55f));
                break;
            case VehicleShape.Truck:
                main.Box(new Vector3(0f, 0.3f, 0.55f), new Vector3(1.15f, 0.75f, 0.7f));
                trim.Box(new Vector3(0f, 0.35f, -0.35f), new Vector3(1.2f, 0.85f, 1.2f));
                // The cab's front face is at z 0.9, so the pane, 0.04 thick around 0.91, stands
                // 0.03 proud of it and is not buried.
                glass.Box(new Vector3(0f, 0.5f, 0.91f), new Vector3(0.95f, 0.3f, 0.04f));
                main.Box(new Vector3(0f, -0.05f, 0f), new Vector3(1.1f, 0.1f, 2f));
                break;
            case VehicleShape.Saucer:
                main.Sphere(new Vector3(0f, 0.1f, 0f), new Vector3(1.7f, 0.35f, 1.7f), 24, 10);
                glass.Sphere(new Vector3(0f, 0.35f, 0f), new Vector3(0.75f, 0.6f, 0.75f));
                for (var i = 0; i < 6; i++)
                {
                    // Six steps of 60 degrees close the ring. For i = 1 the light sits at x 0.36,
                    // z 0.62.
                    var a = i * MathF.PI / 3f;
                    trim.Sphere(new Vector3(MathF.Cos(a) * 0.72f, 0.1f, MathF.Sin(a) * 0.72f), new Vector3(0.16f, 0.16f, 0.16f), 8, 6);
                }

                break;
            case VehicleShape.Beetle:
                main.Sphere(new Vector3(0f, 0.2f, -0.1f), new Vector3(1.15f, 0.75f, 1.5f));
                trim.Sphere(new Vector3(0f, 0.2f, 0.72f), new Vector3(0.7f, 0.5f, 0.5f));
                // Places three pairs of spots from front to back, at z 0.2, -0.15 and -0.5.
                for (var i = 0; i < 3; i++)
                {
                    trim.Sphere(new Vector3(-0.3f, 0.5f, 0.2f - i * 0.35f), new Vector3(0.18f, 0.12f, 0.18f), 8, 6);
                    trim.Sphere(new Vector3(0.3f, 0.5f, 0.2f - i * 0.35f), new Vector3(0.18f, 0.12f, 0.18f), 8, 6);
                }

                trim.Box(new Vector3(0f, 0.55f, -0.1f), new Vector3(0.04f, 0.06f, 1.2f));
                break;
        }

        // An empty trim or glass builder yields null, and BuildBody then adds no child for it. The
        // Beetle, which has no glass, takes this route.
        return (
            main.ToMesh(shape + " Body"),
            trim.VertexCount > 0 ? trim.ToMesh(shape + " Trim") : null,
            glass.VertexCount > 0 ? glass.ToMesh(shape + " Glass") : null);
    }

    /// <summary>The rolling part sits on the root's centre, so it spins in place about the right axis.</summary>
    void BuildRoller(SceneObject sphere, VehicleShape shape, Material accent)
    {
        switch (shape)
        {
            case VehicleShape.Bubble or VehicleShape.Saucer or VehicleShape.Beetle:
                // The scale goes on the ball child, since the mesh is shared and the roller object
                // itself should stay unscaled.
                GameTemplates.Child(sphere, "Ball", SceneShapes.Ball, looks.Tyre).Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
                break;
            default:
                if (!wheels.TryGetValue(shape, out var pair))
                {
                    pair = wheels[shape] = new MeshBuilder()
                        .Cylinder(new Vector3(-0.42f, 0f, 0f), 0.46f, 0.3f, Vector3.UnitX, 18)
                        .Cylinder(new Vector3(0.42f, 0f, 0f), 0.46f, 0.3f, Vector3.UnitX, 18)
                        .ToMesh(shape + " Wheels");
                }

                GameTemplates.Child(sphere, "Wheels", pair, looks.Tyre);
                // One axle serves all wheeled shapes. It reaches x 0.3 on each side, 0.03 past the
                // wheels' inner faces at 0.27, so no gap shows.
                axleMesh ??= new MeshBuilder().Cylinder(Vector3.Zero, 0.12f, 0.6f, Vector3.UnitX, 10).ToMesh("Axle");
                GameTemplates.Child(sphere, "Axle", axleMesh, accent);
                break;
        }
    }

    /// <summary>
    /// The side must be -1 or 1, as it multiplies the offsets: -1 puts the main panel between x
    /// -1.3 and -0.2.
    /// </summary>
    void BuildWing(SceneObject wings, SceneObject root, int side)
    {
        // The sideways offset is baked into the mesh and the child is not moved, so a rotation
        // swings the wing about the vehicle's middle and not about the panel's own centre.
        var mesh = wingMeshes[side < 0 ? 0 : 1] ??= new MeshBuilder()
            .Box(new Vector3(side * 0.75f, 0f, 0f), new Vector3(1.1f, 0.05f, 0.55f))
            .Box(new Vector3(side * 1.2f, 0.02f, -0.12f), new Vector3(0.5f, 0.05f, 0.35f))
            .ToMesh(side < 0 ? "Left Wing" : "Right Wing");
        var wing = GameTemplates.Child(wings, side < 0 ? "Left" : "Right", mesh, looks.Wing);
        var flap = wing.AddComponent<Flap>();
        flap.parent = root;
        flap.Magnitude = 25f;
        flap.frequency = 1f;
        flap.xSpeed = 720f;
        flap.speed = 1f;
        flap.direction = side;
    }

    static TrailEffect Trail(SceneObject root, string name, Vector3 at, Color color)
    {
        var o = SceneEffects.ChildAt(root, name, at);
        var trail = o.AddComponent<TrailRenderer>();
        // Off at first, so a newly built vehicle draws no streak; the TrailEffect below holds the
        // renderer.
        trail.Emitting = false;
        trail.Time = 0.45f;
        trail.Width = 0.22f;
        trail.StartColor = color.WithAlpha(0.8f);
        // Same colour as the start with zero alpha, so the tail fades out without shifting hue.
        trail.EndColor = color.WithAlpha(0f);
        var effect = o.AddComponent<TrailEffect>();
        effect.trailRenderer = trail;
        return effect;
    }

    /// <summary>
    /// Starts halfway between the body colour and white: Pebble's (1, 0.55, 0.15) becomes (1,
    /// 0.775, 0.575). At 25 a second living 0.35 s, about nine sparks show at once.
    /// </summary>
    static ParticleEffect Sparks(SceneObject root, string name, Vector3 at, Color color) =>
        SceneEffects.Stream(
            root, name, at, new Vector3(0f, 0.5f, -1f), spread: 30f, speed: 2.5f, rate: 25f, lifetime: 0.35f,
            startSize: 0.16f, endSize: 0.02f, Color.Lerp(color, Color.White, 0.5f), color.WithAlpha(0f), additive: true);

    /// <summary>
    /// Unlike the sparks, dust ignores the design's colours and grows, from 0.25 to 0.6, while its
    /// alpha drops to zero, so it thins out and does not pop.
    /// </summary>
    static ParticleEffect Dust(SceneObject root, string name, Vector3 at) =>
        SceneEffects.Stream(
            root, name, at, new Vector3(0f, 0.6f, -1f), spread: 45f, speed: 1.2f, rate: 14f, lifetime: 0.7f,
            startSize: 0.25f, endSize: 0.6f, new Color(0.85f, 0.82f, 0.78f, 0.45f), new Color(0.85f, 0.82f, 0.78f, 0f));
}
