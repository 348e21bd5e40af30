/*
 * Checks the data that drawing relies on: renderer bounds, the list of renderers, cameras,
 * materials, shaders, textures and particle effects. Scene objects are created here without naming
 * a runtime and join the one just made, so tests that need them call NewRuntime first, even where
 * the result is dropped. The material, shader and texture tests use no scene at all.
 */
using System.Numerics;

namespace Switchback.Engine.Tests.Rendering;

public class RenderDataTests
{
    static Runtime NewRuntime() => new(new RuntimeOptions { RethrowExceptions = true });

    static Mesh UnitBox()
    {
        // Two opposite corners are enough to give the bounds of a unit cube; the third vertex only
        // completes a triangle.
        var mesh = new Mesh("box")
        {
            Vertices = [new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f)],
            Triangles = [0, 1, 2],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    [Fact]
    public void RendererBoundsFollowTheObjectsTransform()
    {
        NewRuntime();
        var obj = new SceneObject("crate");
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = UnitBox();
        obj.Transform.Position = new Vector3(10f, 0f, 5f);
        obj.Transform.LocalScale = new Vector3(2f, 4f, 2f);
        obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 4f, 0f, 0f);

        var bounds = renderer.Bounds;

        Assert.Equal(10f, bounds.Center.X, 4);
        Assert.Equal(5f, bounds.Center.Z, 4);
        // A 2 × 2 footprint turned 45° is √8 wide; the height is untouched by a yaw.
        Assert.Equal(MathF.Sqrt(8f), bounds.Size.X, 4);
        Assert.Equal(4f, bounds.Size.Y, 4);
    }

    /// <summary>
    /// The list must follow at once, without a step of the runtime, when an object is switched off,
    /// switched on again or destroyed.
    /// </summary>
    [Fact]
    public void RenderWorldListsOnlyEnabledRenderersOfActiveObjects()
    {
        var runtime = NewRuntime();
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        Assert.Equal(2, runtime.Rendering.Renderers.Count);

        a.SceneObject.SetActive(false);
        Assert.Equal(1, runtime.Rendering.Renderers.Count);
        Assert.Same(b, runtime.Rendering.Renderers[0]);

        a.SceneObject.SetActive(true);
        SceneObject.DestroyNow(b.SceneObject);
        Assert.Equal(1, runtime.Rendering.Renderers.Count);
        Assert.Same(a, runtime.Rendering.Renderers[0]);
    }

    /// <summary>
    /// A camera not marked main is never returned, even when it is the only one.
    /// </summary>
    [Fact]
    public void MainCameraIsTheFirstEnabledOneMarkedMain()
    {
        NewRuntime();
        Assert.Null(Camera.Main);
        var side = new SceneObject("side").AddComponent<Camera>();
        Assert.Null(Camera.Main);

        var first = new SceneObject("first").AddComponent<Camera>();
        first.IsMain = true;
        var second = new SceneObject("second").AddComponent<Camera>();
        second.IsMain = true;
        Assert.Same(first, Camera.Main);

        first.SceneObject.SetActive(false);
        Assert.Same(second, Camera.Main);
        // Switching the first camera off and on must not send it behind the second, as it would if
        // cameras were ranked by when they were last enabled.
        first.SceneObject.SetActive(true);
        Assert.Same(first, Camera.Main);
        Assert.NotSame(side, Camera.Main);
    }

    [Fact]
    public void CameraProjectsRightOnTheRightAndCullsWhatItCannotSee()
    {
        NewRuntime();
        var camera = new SceneObject("cam").AddComponent<Camera>();

        // The new camera stands at the origin looking along +Z, and the centre of its screen is
        // (640, 360). Screen y grows downwards, so a point higher in the world gets a smaller y.
        var right = camera.WorldToScreenPoint(new Vector3(2f, 0f, 10f));
        Assert.True(right.X > 640f, $"x = {right.X}");
        var up = camera.WorldToScreenPoint(new Vector3(0f, 2f, 10f));
        Assert.True(up.Y < 360f, $"y = {up.Y}");

        // The four boxes are in turn ahead, behind, too far away and too far to the side.
        Assert.True(camera.CanSee(new Bounds(new Vector3(0f, 0f, 10f), Vector3.One)));
        Assert.False(camera.CanSee(new Bounds(new Vector3(0f, 0f, -10f), Vector3.One)));
        Assert.False(camera.CanSee(new Bounds(new Vector3(0f, 0f, 2000f), Vector3.One)));
        Assert.False(camera.CanSee(new Bounds(new Vector3(100f, 0f, 10f), Vector3.One)));
        // A big box beside the view but reaching into it stays drawn.
        Assert.True(camera.CanSee(new Bounds(new Vector3(15f, 0f, 10f), new Vector3(20f, 1f, 1f))));

        // A ray through the centre of the screen runs along the view.
        var ray = camera.ScreenPointToRay(new Vector2(640f, 360f));
        Assert.Equal(1f, ray.Direction.Z, 4);
    }

    /// <summary>
    /// Changing the colours and texture of the copy must leave the source as it was. The shader
    /// itself is still shared by both.
    /// </summary>
    [Fact]
    public void MaterialCopyNoLongerSharesItsLooks()
    {
        var texture = Texture.Solid(Color.Red);
        var source = new Material(Shader.Find("Legacy Shaders/Bumped Diffuse"), "road") { Color = Color.Blue, MainTexture = texture };
        source.SetColor("_EmissionColor", Color.Green);

        var copy = new Material(source);
        copy.SetColor(Material.ColorProperty, Color.Yellow);
        copy.SetColor("_EmissionColor", Color.White);
        copy.SetTexture(Material.MainTextureProperty, null);

        Assert.Equal(Color.Blue, source.Color);
        Assert.Equal(Color.Green, source.GetColor("_EmissionColor"));
        Assert.Same(texture, source.MainTexture);
        Assert.Equal(Color.Yellow, copy.Color);
        Assert.Null(copy.MainTexture);
        Assert.Same(source.Shader, copy.Shader);
    }

    /// <summary>
    /// Names that hold several known words show which one wins: "Particles/Standard Unlit" is
    /// transparent, yet "Mobile/Particles/Additive" is additive. An unknown name falls back to Lit
    /// instead of giving null, and asking twice returns the same object.
    /// </summary>
    [Theory]
    [InlineData("Standard", ShaderLook.Lit)]
    [InlineData("Legacy Shaders/Bumped Diffuse", ShaderLook.LitBumped)]
    [InlineData("Unlit/Texture", ShaderLook.Unlit)]
    [InlineData("Particles/Standard Unlit", ShaderLook.Transparent)]
    [InlineData("Mobile/Particles/Additive", ShaderLook.Additive)]
    [InlineData("Something/Nobody/Knows", ShaderLook.Lit)]
    public void ShaderFindMapsEveryNameToALook(string name, ShaderLook look)
    {
        var shader = Shader.Find(name);
        Assert.Equal(look, shader.Look);
        Assert.Same(shader, Shader.Find(name));
    }

    [Fact]
    public void TexturesAreBuiltPixelByPixel()
    {
        // An 8-pixel texture with 2 squares a side has squares of 4 pixels, so (4, 0) is already
        // black. Were 2 the size of a square, that pixel would be white.
        var checker = Texture.Checker(8, 2, Color.White, Color.Black);
        Assert.Equal(Color.White, checker.GetPixel(0, 0));
        Assert.Equal(Color.Black, checker.GetPixel(4, 0));
        Assert.Equal(Color.Black, checker.GetPixel(0, 7));
        Assert.Equal(Color.White, checker.GetPixel(7, 7));

        var version = checker.Version;
        checker.SetPixel(1, 1, Color.Red);
        checker.Apply();
        Assert.True(checker.Version > version);
        Assert.Equal(Color.Red, checker.GetPixel(1, 1));
        // Valid coordinates run from 0 to 7, so 8 is the first refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => checker.SetPixel(8, 0, Color.Red));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(0, 4));
    }

    /// <summary>
    /// An effect plays on its own once added, and IsPlaying outlasts IsEmitting by the life of the
    /// last particles. Emission ends at 0.5 s, and a particle born just before that lives to about
    /// 0.75 s. At 0.6 s the effect is therefore still playing, and at 0.9 s it is over.
    /// </summary>
    [Fact]
    public void AOneShotEffectStopsAfterItsDurationAndLastParticles()
    {
        var runtime = NewRuntime();
        var effect = new SceneObject("sparks").AddComponent<ParticleEffect>();
        effect.Loop = false;
        effect.Duration = 0.5f;
        effect.Lifetime = 0.25f;
        Assert.True(effect.IsPlaying);

        runtime.StepSeconds(0.6f);
        Assert.False(effect.IsEmitting);
        Assert.True(effect.IsPlaying);

        runtime.StepSeconds(0.3f);
        Assert.False(effect.IsPlaying);

        // Stopping ends emission early; 0.3 s exceeds the 0.25 s lifetime, so no particle can be
        // left.
        effect.Play();
        effect.Stop();
        runtime.StepSeconds(0.3f);
        Assert.False(effect.IsPlaying);
    }
}
