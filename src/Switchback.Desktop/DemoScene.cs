/*
 * Sets up a small scene by code alone, through a builder filed with the runtime under a name the
 * caller gets back. The builder makes the camera, the light and the blocks, hangs a text, sparks
 * and a trail on two of those blocks, then lays out the canvas. Parents are made before their
 * children, because a child's constructor takes its parent's transform. Afterwards the scene moves
 * through a behaviour that turns one block and a click handler that flips the button's label. The
 * blocks share one helper, which takes its geometry from the cube mesh built at the end.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Desktop;

/// <summary>
/// A small scene of the window's own, shown until the game's scene is plugged in: a floor, a red
/// block on the right, a blue one ahead, sparks, a trail, a world text, a title and a button.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>The title's colour, which a screenshot of the start screen must contain.</summary>
    public static readonly Color TitleColor = new(1f, 0.78f, 0.1f);

    /// <summary>
    /// Builds nothing yet: it hands the runtime the builder, and the returned name is what
    /// identifies the scene to it.
    /// </summary>
    public static string Register(Runtime runtime)
    {
        runtime.AddScene(Name, Build);
        return Name;
    }

    static void Build(Runtime runtime)
    {
        var cameraObject = new SceneObject(runtime, "Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 6f, -10f);
        // Needs the position set above, since the view direction is target minus position: (0, 1,
        // 10) - (0, 6, -10) = (0, -5, 20), ahead and slightly down.
        cameraObject.Transform.Rotation = MathX.LookRotation(new Vector3(0f, 1f, 10f) - cameraObject.Transform.Position);
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.Background = new Color(0.55f, 0.75f, 0.95f);

        var sun = new SceneObject(runtime, "Sun");
        sun.Transform.Rotation = MathX.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();

        var floorLook = new Material(Shader.Find("Standard"), "floor")
        {
            MainTexture = Texture.Checker(64, 8, new Color(0.42f, 0.44f, 0.47f), new Color(0.34f, 0.36f, 0.39f), "floor checker"),
            MainTextureScale = new Vector2(4f, 8f),
        };
        // A centre at y = -0.5 with a height of 1 puts the floor's top at y = 0, so the two-unit
        // blocks centred at y = 1 stand exactly on it.
        Block(runtime, "Floor", new Vector3(0f, -0.5f, 20f), new Vector3(24f, 1f, 60f), floorLook);
        Block(runtime, "Red", new Vector3(5f, 1f, 6f), new Vector3(2f, 2f, 2f), new Material(Shader.Standard, "red") { Color = Color.Red });
        var blue = Block(runtime, "Blue", new Vector3(0f, 1f, 16f), new Vector3(2f, 2f, 2f), new Material(Shader.Standard, "blue") { Color = Color.Blue });

        var label = new SceneObject(runtime, "Gate Number", blue.Transform);
        label.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        label.AddComponent<Text3D>().Text = "12";

        var spinner = Block(runtime, "Spinner", new Vector3(-4f, 1.5f, 8f), new Vector3(1.5f, 1.5f, 1.5f), new Material(Shader.Standard, "gold") { Color = new Color(1f, 0.8f, 0.2f) });
        spinner.AddComponent<Spin>();
        var sparks = new SceneObject(runtime, "Sparks", spinner.Transform).AddComponent<ParticleEffect>();
        sparks.StartColor = new Color(1f, 0.45f, 0.1f);
        // The alpha of 0 makes a spark fade out over its life instead of vanishing at full
        // strength.
        sparks.EndColor = new Color(1f, 0.3f, 0f, 0f);
        sparks.StartSize = 0.4f;
        sparks.GravityScale = 0.5f;
        var trail = new SceneObject(runtime, "Tip", spinner.Transform);
        // Off the spinner's axis, so the turning carries the tip round in a circle. At the centre
        // it would stay in place, and a trail gains points only by moving.
        trail.Transform.LocalPosition = new Vector3(1.2f, 0f, 0f);
        var ribbon = trail.AddComponent<TrailRenderer>();
        ribbon.StartColor = new Color(0.3f, 0.9f, 1f);
        ribbon.Width = 0.4f;

        BuildUI(runtime);
    }

    static void BuildUI(Runtime runtime)
    {
        var canvas = new SceneObject(runtime, "Canvas");
        canvas.AddComponent<UICanvas>();

        var title = new SceneObject(runtime, "Title", canvas.Transform);
        title.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(900f, 120f), new Vector2(0.5f, 0f));
        var titleText = title.AddComponent<UIText>();
        titleText.Text = "SWITCHBACK";
        titleText.FontSize = 110f;
        titleText.Color = TitleColor;

        var hint = new SceneObject(runtime, "Hint", canvas.Transform);
        hint.AddComponent<UIRect>().Place(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(900f, 40f), new Vector2(0.5f, 1f));
        var hintText = hint.AddComponent<UIText>();
        hintText.Text = "hold the left or right half of the screen (or Left/Right) to steer";
        hintText.FontSize = 28f;

        var button = new SceneObject(runtime, "Play", canvas.Transform);
        button.AddComponent<UIRect>().Place(new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(260f, 80f), new Vector2(0.5f, 1f));
        button.AddComponent<UIImage>().Color = new Color(0.15f, 0.6f, 0.3f, 0.9f);
        var press = button.AddComponent<UIButton>();
        var label = new SceneObject(runtime, "Label", button.Transform);
        label.AddComponent<UIRect>().Stretch();
        var labelText = label.AddComponent<UIText>();
        labelText.Text = "PLAY";
        labelText.FontSize = 44f;
        var pulse = button.AddComponent<UIAnimator>();
        pulse.Play("activate");
        // The label's text is the button's only state. It is changed first and read again for the
        // animation, so the first click shows PLAYING and plays "deactivate", and the second goes
        // back to PLAY and "activate".
        press.OnClick.Add(() =>
        {
            labelText.Text = labelText.Text == "PLAY" ? "PLAYING" : "PLAY";
            pulse.Play(labelText.Text == "PLAY" ? "activate" : "deactivate");
        });
    }

    /// <summary>
    /// The mesh is a cube of side 1, so the scale is also the block's size in units. The object is
    /// returned so that callers can hang children or components on it.
    /// </summary>
    static SceneObject Block(Runtime runtime, string name, Vector3 position, Vector3 size, Material material)
    {
        var obj = new SceneObject(runtime, name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = size;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Shapes.Cube();
        renderer.Material = material;
        return obj;
    }

    sealed class Spin : Behaviour
    {
        public float DegreesPerSecond { get; set; } = 90f;

        /// <summary>
        /// Scaling by the frame's time keeps the speed independent of the frame rate: at 90 degrees
        /// per second a frame of 0.02 s turns 1.8 degrees. The new turn multiplies from the left,
        /// so it is applied after the present rotation, about the upright axis.
        /// </summary>
        protected override void OnFrame() =>
            Transform.Rotation = MathX.AngleAxis(DegreesPerSecond * Clock.FrameDelta, Vector3.UnitY) * Transform.Rotation;
    }
}

/// <summary>Simple meshes for the window's own scenes and tests.</summary>
public static class Shapes
{
    /// <summary>A unit cube centred on the origin, faces clockwise from the outside, with normals and UVs per face.</summary>
    public static Mesh Cube()
    {
        // Per face: the outward normal and the face's right and up seen from outside (up × right = normal).
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        ];
        // Corners are not shared between faces, because each face needs its own normals and UVs
        // there: 6 faces of 4 vertices give 24, and 6 faces of 2 triangles give 36 indices.
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var uv = new Vector2[24];
        var triangles = new int[36];
        for (var f = 0; f < faces.Length; f++)
        {
            var (n, u, v) = faces[f];
            var c = n * 0.5f;
            var b = f * 4;
            // The corners run lower left, upper left, upper right, lower right as seen from
            // outside, and the UVs below follow the same order. For the top face, c is (0, 0.5, 0)
            // and the first corner is (-0.5, 0.5, -0.5).
            vertices[b] = c - u * 0.5f - v * 0.5f;
            vertices[b + 1] = c - u * 0.5f + v * 0.5f;
            vertices[b + 2] = c + u * 0.5f + v * 0.5f;
            vertices[b + 3] = c + u * 0.5f - v * 0.5f;
            uv[b] = new Vector2(0f, 0f);
            uv[b + 1] = new Vector2(0f, 1f);
            uv[b + 2] = new Vector2(1f, 1f);
            uv[b + 3] = new Vector2(1f, 0f);
            for (var k = 0; k < 4; k++)
            {
                normals[b + k] = n;
            }

            // Two triangles share the diagonal from b to b + 2, both clockwise from outside;
            // another order would turn the face inwards. The second face has b = 4 and writes 4,
            // 5, 6, 4, 6, 7 from index 6 on.
            int[] quad = [b, b + 1, b + 2, b, b + 2, b + 3];
            quad.CopyTo(triangles, f * 6);
        }

        return new Mesh("cube") { Vertices = vertices, Normals = normals, UV = uv, Triangles = triangles };
    }
}
