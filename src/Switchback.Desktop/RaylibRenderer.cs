using System.Numerics;
using Raylib_cs;
using Switchback.Engine;
using EngineCamera = Switchback.Engine.Camera;
using EngineColor = Switchback.Engine.Color;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Switchback.Desktop;

/// <summary>
/// Draws a frame from the engine's render data: every visible renderer with its material, the
/// trails and particles, the world texts, then the UI and the window's own pause panel. The world
/// is left-handed and raylib right-handed: x is mirrored on the way in (positions, camera, light)
/// and the meshes' winding is reversed on upload, so +x shows on the right and culling stays on.
/// Must be used on the thread that opened the window.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    static readonly Matrix4x4 MirrorX = Matrix4x4.CreateScale(-1f, 1f, 1f);

    readonly LitShader shader;
    readonly PlainShader plain;
    readonly EffectPainter effects;
    readonly List<(MeshRenderer Renderer, float Distance)> opaque = [];
    readonly List<(MeshRenderer Renderer, float Distance)> blended = [];
    RlMaterial material;
    string? screenshotPath;
    long screenshotFrame;

    public RaylibRenderer()
    {
        Cache = new GpuCache();
        shader = new LitShader();
        if (!shader.IsValid)
        {
            Log.Warning("the lit shader did not compile: drawing without light or fog");
        }

        plain = new PlainShader();
        effects = new EffectPainter();
        Text = TextPainter.Load();
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
    }

    public GpuCache Cache { get; }

    /// <summary>
    /// Draws the 3D part in place of the game's own pass (the sky, the sorted, culled world, the
    /// effects): the benchmark's peer, the same frame drawn the way raylib's examples draw one.
    /// </summary>
    internal Action<Runtime, EngineCamera>? WorldPass { get; set; }

    public TextPainter Text { get; }

    /// <summary>Meshes drawn in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles of the meshes drawn in the last frame (the cost software rendering pays most for).</summary>
    public int TrianglesDrawn { get; private set; }

    /// <summary>Particles drawn in the last frame.</summary>
    public int ParticlesDrawn => effects.ParticleCount;

    /// <summary>Renderers the camera could not see in the last frame.</summary>
    public int Culled { get; private set; }

    /// <summary>Drawn over the game's UI each frame (a replay's mark and progress bar).</summary>
    public Action? Overlay { get; set; }

    /// <summary>Drawn over everything when set: the window's pause panel.</summary>
    public bool ShowPausePanel { get; set; }

    /// <summary>Runs after everything is drawn, before the frame is shown (tests read pixels here).</summary>
    public Action<Runtime>? AfterDraw { get; set; }

    /// <summary>Null until a requested screenshot was tried; then whether it was saved.</summary>
    public bool? ScreenshotSaved { get; private set; }

    /// <summary>Saves the picture of frame <paramref name="frame"/> (or the first one drawn after it) as a PNG.</summary>
    public void RequestScreenshot(string path, long frame)
    {
        screenshotPath = path;
        screenshotFrame = frame;
        ScreenshotSaved = null;
    }

    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    public static RlColor ToRaylib(EngineColor c) =>
        new((byte)(MathX.Clamp01(c.R) * 255f + 0.5f), (byte)(MathX.Clamp01(c.G) * 255f + 0.5f), (byte)(MathX.Clamp01(c.B) * 255f + 0.5f), (byte)(MathX.Clamp01(c.A) * 255f + 0.5f));

    static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    public void Render(Runtime runtime)
    {
        Raylib.BeginDrawing();
        try
        {
            Draw(runtime);
        }
        catch (Exception e)
        {
            // One bad object must not take the window down; the frame is shown as far as it got.
            ReportOnce(e);
            if (Raylib.IsWindowReady())
            {
                Raylib.EndMode3D();
                Raylib.EndBlendMode();
                Rlgl.EnableDepthMask();
                Rlgl.EnableBackfaceCulling();
            }
        }
        finally
        {
            Raylib.EndDrawing();
            Cache.EndFrame();
        }
    }

    readonly HashSet<string> reported = new(StringComparer.Ordinal);

    void ReportOnce(Exception e)
    {
        if (reported.Count < 100 && reported.Add(e.GetType().Name + e.Message))
        {
            Log.Error($"drawing failed: {e}");
        }
    }

    void Draw(Runtime runtime)
    {
        var camera = runtime.Rendering.MainCamera ?? (runtime.Rendering.Cameras.Count > 0 ? runtime.Rendering.Cameras[0] : null);
        DrawCalls = 0;
        TrianglesDrawn = 0;
        Culled = 0;
        if (camera is null)
        {
            Raylib.ClearBackground(new RlColor(20, 22, 28, 255));
        }
        else
        {
            Raylib.ClearBackground(ToRaylib(camera.Background with { A = 1f }));
            if (WorldPass is { } pass)
            {
                pass(runtime, camera);
            }
            else
            {
                DrawWorld(runtime, camera);
            }
        }

        DrawUI(runtime);
        if (runtime.UI.ShownFocus is { } focus)
        {
            DrawFocusRing(focus.ScreenRect);
        }

        Overlay?.Invoke();
        if (ShowPausePanel)
        {
            DrawPausePanel();
        }

        // Shapes and text wait in raylib's batch until the frame ends: flush them before anyone reads pixels.
        Rlgl.DrawRenderBatchActive();
        AfterDraw?.Invoke(runtime);
        if (screenshotPath is not null && runtime.Clock.FrameCount >= screenshotFrame)
        {
            ScreenshotSaved = SaveScreenshot(screenshotPath);
            screenshotPath = null;
        }
    }

    void DrawWorld(Runtime runtime, EngineCamera camera)
    {
        var world = runtime.Rendering;
        var t = camera.Transform;
        var eye = t.Position;
        var view = new Camera3D(Mirror(eye), Mirror(eye + t.Forward), Mirror(t.Up), camera.FieldOfView, CameraProjection.Perspective);

        var light = world.MainLight;
        var lightDir = light is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)) : light.Direction;
        var lightColor = light is null ? new Vector3(0.6f) : Rgb(light.Color) * light.Intensity;
        var fogRange = world.Fog ? new Vector2(world.FogStart, world.FogEnd) : new Vector2(1e9f, 2e9f);
        // A fog of its own colour is flat; otherwise it fades toward the sky seen behind each surface.
        var fogBottom = world.FogColor ?? camera.Background;
        var fogTop = world.FogColor ?? camera.SkyTop ?? camera.Background;
        shader.SetScene(Mirror(lightDir), lightColor, Rgb(world.Ambient), Mirror(eye), Rgb(fogBottom), Rgb(fogTop), SkySines(camera), fogRange);

        Sort(runtime, camera, eye);

        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(view);
        // Raylib blends everything by default; opaque surfaces and the sky need not read the
        // picture under them, and software rendering pays for that read on every pixel.
        Rlgl.DisableColorBlend();
        for (var i = 0; i < opaque.Count; i++)
        {
            DrawRenderer(opaque[i].Renderer);
        }

        // After the opaque world, so only the pixels it left open are filled; before anything
        // blended, which must blend over it.
        DrawSky(camera);
        Rlgl.EnableColorBlend();
        DrawShadows(runtime);

        if (blended.Count > 0)
        {
            // Far to near, without writing depth, so see-through surfaces blend over each other.
            Rlgl.DisableDepthMask();
            foreach (var (renderer, _) in blended)
            {
                Raylib.BeginBlendMode(renderer.Material!.Shader.Look == ShaderLook.Additive ? BlendMode.Additive : BlendMode.Alpha);
                DrawRenderer(renderer);
                Raylib.EndBlendMode();
            }

            Rlgl.EnableDepthMask();
        }

        effects.Draw(runtime, camera, view);
        DrawWorldTexts(runtime, camera);
        Raylib.EndMode3D();
    }

    static Vector2 SkySines(EngineCamera camera)
    {
        var bottom = MathF.Sin(camera.SkyBottomElevation * MathX.Deg2Rad);
        var top = MathF.Sin(camera.SkyTopElevation * MathX.Deg2Rad);
        return new Vector2(bottom, MathF.Max(top, bottom + 1e-4f));
    }

    const int ShadowSegments = 16;

    /// <summary>Lifts a shadow off its surface so the two never fight over depth.</summary>
    const float ShadowLift = 0.03f;

    readonly RayHit[] shadowHits = new RayHit[8];

    /// <summary>Shadow discs cast with the last frame.</summary>
    public int ShadowsDrawn { get; private set; }

    /// <summary>
    /// Each blob shadow as a disc on the nearest surface under its object (its own colliders
    /// ignored), dark in the middle and clear at the rim, blended without writing depth.
    /// </summary>
    void DrawShadows(Runtime runtime)
    {
        ShadowsDrawn = 0;
        var shadows = runtime.Rendering.Shadows;
        if (shadows.Count == 0)
        {
            return;
        }

        var started = false;
        for (var s = 0; s < shadows.Count; s++)
        {
            var shadow = shadows[s];
            var origin = shadow.Transform.Position;
            var maxHeight = MathF.Max(shadow.MaxHeight, 1e-3f);
            var hits = runtime.Physics.RaycastAll(origin, -Vector3.UnitY, maxHeight, shadowHits);
            var found = -1;
            for (var i = 0; i < hits && found < 0; i++)
            {
                var hit = shadowHits[i].SceneObject.Transform;
                if (hit != shadow.Transform && !hit.IsChildOf(shadow.Transform) && !shadowHits[i].Collider.IsTrigger)
                {
                    found = i;
                }
            }

            if (found < 0)
            {
                continue;
            }

            var ground = shadowHits[found];
            var rise = MathX.Clamp01(ground.Distance / maxHeight);
            var alpha = MathX.Clamp01(shadow.Opacity) * (1f - rise);
            if (alpha <= 0.004f)
            {
                continue;
            }

            if (!started)
            {
                started = true;
                Rlgl.DrawRenderBatchActive();
                plain.Begin();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Raylib.BeginBlendMode(BlendMode.Alpha);
                Rlgl.Begin(DrawMode.Triangles);
            }

            var normal = ground.Normal;
            var side = MathX.Normalized(Vector3.Cross(normal, MathF.Abs(normal.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX));
            var ahead = Vector3.Cross(side, normal);
            var radius = shadow.Radius * (1f + 0.5f * rise);
            var center = Mirror(ground.Point + normal * ShadowLift);
            var a = (byte)(alpha * 255f + 0.5f);
            for (var k = 0; k < ShadowSegments; k++)
            {
                var a0 = 2f * MathF.PI * k / ShadowSegments;
                var a1 = 2f * MathF.PI * (k + 1) / ShadowSegments;
                var p0 = Mirror(ground.Point + normal * ShadowLift + (side * MathF.Cos(a0) + ahead * MathF.Sin(a0)) * radius);
                var p1 = Mirror(ground.Point + normal * ShadowLift + (side * MathF.Cos(a1) + ahead * MathF.Sin(a1)) * radius);
                Rlgl.Color4ub(0, 0, 0, a);
                Rlgl.Vertex3f(center.X, center.Y, center.Z);
                Rlgl.Color4ub(0, 0, 0, 0);
                Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
                Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
            }

            ShadowsDrawn++;
        }

        if (started)
        {
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            plain.End();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }
    }

    const int SkyRows = 16;
    const int SkyColumns = 4;

    /// <summary>How far out the sky is drawn, as a share of the far plane: behind all but a sliver of what can be seen.</summary>
    const float SkyDistance = 0.999f;

    /// <summary>
    /// The sky's gradient as a grid of screen-filling quads just inside the far plane, each corner
    /// coloured by the direction it is seen in. The clear already paints <see cref="EngineCamera.Background"/>,
    /// so rows that are that colour all over are not drawn (looking down, most of them). Depth-tested
    /// without writing depth: drawn after the opaque world, it fills only the pixels left open.
    /// </summary>
    void DrawSky(EngineCamera camera)
    {
        if (camera.SkyTop is null)
        {
            return;
        }

        var t = camera.Transform;
        var eye = t.Position;
        var tanV = MathF.Tan(camera.FieldOfView * MathX.Deg2Rad * 0.5f);
        var tanH = tanV * camera.Aspect;
        // A little past the screen's edges, so clipping never leaves a seam.
        var forward = t.Forward * (camera.FarClip * SkyDistance);
        var right = t.Right * (camera.FarClip * SkyDistance * tanH * 1.05f);
        var up = t.Up * (camera.FarClip * SkyDistance * tanV * 1.05f);
        var sines = SkySines(camera);
        Span<Vector3> row = stackalloc Vector3[SkyColumns + 1];
        Span<Vector3> next = stackalloc Vector3[SkyColumns + 1];
        var drawn = false;
        for (var j = 0; j < SkyRows; j++)
        {
            var y0 = -1f + 2f * j / SkyRows;
            var y1 = -1f + 2f * (j + 1) / SkyRows;
            var anyAbove = false;
            for (var i = 0; i <= SkyColumns; i++)
            {
                var x = -1f + 2f * i / SkyColumns;
                row[i] = forward + right * x + up * y0;
                next[i] = forward + right * x + up * y1;
                anyAbove |= Sine(row[i]) > sines.X || Sine(next[i]) > sines.X;
            }

            if (!anyAbove)
            {
                continue;
            }

            if (!drawn)
            {
                drawn = true;
                Rlgl.DrawRenderBatchActive();
                plain.Begin();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                Rlgl.Begin(DrawMode.Triangles);
            }

            for (var i = 0; i < SkyColumns; i++)
            {
                SkyVertex(camera, eye, row[i]);
                SkyVertex(camera, eye, next[i]);
                SkyVertex(camera, eye, next[i + 1]);
                SkyVertex(camera, eye, row[i]);
                SkyVertex(camera, eye, next[i + 1]);
                SkyVertex(camera, eye, row[i + 1]);
            }
        }

        if (drawn)
        {
            Rlgl.End();
            // Drawn now: the see-through meshes that follow draw directly, not through the batch.
            Rlgl.DrawRenderBatchActive();
            plain.End();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }

        static float Sine(Vector3 direction) => direction.Y / MathF.Max(direction.Length(), 1e-6f);
    }

    static void SkyVertex(EngineCamera camera, Vector3 eye, Vector3 offset)
    {
        var c = ToRaylib(camera.SkyColor(offset));
        Rlgl.Color4ub(c.R, c.G, c.B, 255);
        var p = Mirror(eye + offset);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Splits what the camera can see into opaque (near to far, so hidden pixels are never shaded)
    /// and blended (far to near) lists, and tells the rest they are hidden. Past the end of a fog
    /// that fades to the sky a surface is sky-coloured all over: it is not drawn at all.
    /// </summary>
    void Sort(Runtime runtime, EngineCamera camera, Vector3 eye)
    {
        opaque.Clear();
        blended.Clear();
        var world = runtime.Rendering;
        var fogHides = world.Fog && (world.FogColor is null || world.FogColor == camera.Background);
        var fogEnd = world.FogEnd;
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null || r.Material is null)
            {
                r.IsVisible = false;
                continue;
            }

            var bounds = r.Bounds;
            if (!camera.CanSee(bounds) || (fogHides && DistanceToBox(eye, bounds) > fogEnd))
            {
                r.IsVisible = false;
                Culled++;
                continue;
            }

            r.IsVisible = true;
            runtime.NotifyBeforeRender(r.SceneObject, camera);
            var look = r.Material.Shader.Look;
            if (look is ShaderLook.Transparent or ShaderLook.Additive || r.Material.Color.A < 0.999f)
            {
                blended.Add((r, Vector3.DistanceSquared(bounds.Center, eye)));
            }
            else
            {
                opaque.Add((r, Vector3.DistanceSquared(bounds.Center, eye)));
            }
        }

        opaque.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        blended.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
    }

    static float DistanceToBox(Vector3 point, in Bounds box) =>
        Vector3.Distance(point, Vector3.Clamp(point, box.Min, box.Max));

    void DrawRenderer(MeshRenderer r) => DrawRenderer(r, r.Transform.LocalToWorld);

    void DrawRenderer(MeshRenderer r, Matrix4x4 localToWorld)
    {
        // A behaviour told before rendering may have taken the mesh or material away.
        if (r.Mesh is not { } mesh || r.Material is not { } m || !Cache.TryGetMesh(mesh, out var gpu))
        {
            return;
        }

        var look = m.Shader.Look;
        shader.SetSurface(look is ShaderLook.Lit or ShaderLook.LitBumped, m.MainTextureScale, m.MainTextureOffset);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.MainTexture is { } texture ? Cache.GetTexture(texture) : WhiteTexture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.Color);
        // Compose in System.Numerics order (model, then the mirror), then transpose once for raylib.
        var model = localToWorld * MirrorX;
        Raylib.DrawMesh(gpu, material, Matrix4x4.Transpose(model));
        DrawCalls++;
        TrianglesDrawn += gpu.TriangleCount;
    }

    static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>How far toward the camera a world text is drawn, so the object it labels never cuts into it.</summary>
    const float TextPull = 1.5f;

    readonly List<(Text3D Text, float Depth)> texts = [];
    ScreenRect[] textRects = new ScreenRect[64];
    bool[] textShown = new bool[64];

    /// <summary>
    /// World texts face the camera and are depth-tested: each is a flat card at its point (pulled a
    /// little toward the camera), hidden behind nearer geometry, fading out with the fog. A text that
    /// would cover a nearer one on screen is left out (<see cref="WorldTextLayout"/>). Drawn far to
    /// near without writing depth, so the glyph boxes of texts close together do not cut each other.
    /// </summary>
    void DrawWorldTexts(Runtime runtime, EngineCamera camera)
    {
        var world = runtime.Rendering;
        var height = Math.Max(1, runtime.Input.ScreenHeight);
        var tan = MathF.Tan(camera.FieldOfView * MathX.Deg2Rad * 0.5f);
        texts.Clear();
        for (var i = 0; i < world.Texts.Count; i++)
        {
            var text = world.Texts[i];
            if (text.Text.Length == 0)
            {
                continue;
            }

            var depth = camera.ToView(text.Transform.Position).Z;
            if (depth < camera.NearClip || depth > camera.FarClip)
            {
                continue;
            }

            // Too small on screen to read: not drawn.
            if (text.Size * text.Transform.LossyScale.Y * height / (2f * depth * tan) < 4f)
            {
                continue;
            }

            texts.Add((text, depth));
        }

        if (texts.Count == 0)
        {
            return;
        }

        texts.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        var t = camera.Transform;
        var eye = t.Position;
        if (textRects.Length < texts.Count)
        {
            textRects = new ScreenRect[texts.Count * 2];
            textShown = new bool[texts.Count * 2];
        }

        for (var i = 0; i < texts.Count; i++)
        {
            var (text, _) = texts[i];
            var screen = camera.WorldToScreenPoint(Pulled(text.Transform.Position, eye));
            var size = text.Size * text.Transform.LossyScale.Y * height / (2f * MathF.Max(screen.Z, 1e-3f) * tan);
            var width = Text.MeasureWidth(text.Text, size);
            textRects[i] = new ScreenRect(screen.X - width * 0.5f, screen.Y - size * 0.5f, width, size);
        }

        WorldTextLayout.Declutter(textRects.AsSpan(0, texts.Count), textShown.AsSpan(0, texts.Count));
        var right = Mirror(t.Right);
        var down = -Mirror(t.Up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (var i = texts.Count - 1; i >= 0; i--)
        {
            if (!textShown[i])
            {
                continue;
            }

            var text = texts[i].Text;
            var position = text.Transform.Position;
            var toEye = eye - position;
            var pulled = Pulled(position, eye);
            var fade = world.Fog ? 1f - MathX.Clamp01((toEye.Length() - world.FogStart) / MathF.Max(world.FogEnd - world.FogStart, 1e-3f)) : 1f;
            var color = text.Color with { A = text.Color.A * fade };
            if (color.A <= 0.004f)
            {
                continue;
            }

            // The text's own plane: x to the screen's right, y down (as text is laid out), one unit a glyph pixel.
            var scale = text.Size * text.Transform.LossyScale.Y / TextPainter.GlyphSize;
            var card = new Matrix4x4(
                right.X * scale, right.Y * scale, right.Z * scale, 0f,
                down.X * scale, down.Y * scale, down.Z * scale, 0f,
                0f, 0f, 0f, 0f,
                Mirror(pulled).X, Mirror(pulled).Y, Mirror(pulled).Z, 1f);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(card));
            Text.DrawCentered(text.Text, Vector2.Zero, TextPainter.GlyphSize, ToRaylib(color));
            Rlgl.PopMatrix();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static Vector3 Pulled(Vector3 position, Vector3 eye)
    {
        var toEye = eye - position;
        return position + MathX.Normalized(toEye) * MathF.Min(TextPull, toEye.Length() * 0.5f);
    }

    void DrawUI(Runtime runtime)
    {
        var ui = runtime.UI;
        ui.Layout(runtime);
        var graphics = ui.Graphics;
        for (var i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            var color = ToRaylib(g.DrawColor);
            if (color.A == 0)
            {
                continue;
            }

            var r = g.ScreenRect;
            switch (g)
            {
                case UIImage image:
                    var dest = new Rectangle(r.X, r.Y, r.Width, r.Height);
                    if (image.Texture is { } texture)
                    {
                        var gpu = Cache.GetTexture(texture);
                        // The engine's row 0 is the bottom of the picture; the screen's is the top.
                        var source = new Rectangle(0f, 0f, gpu.Width, -gpu.Height);
                        Raylib.DrawTexturePro(gpu, source, dest, Vector2.Zero, 0f, color);
                    }
                    else
                    {
                        Raylib.DrawRectangleRec(dest, color);
                    }

                    break;
                case UIText text:
                    Text.Draw(text.Text, r, text.FontSize * g.DrawScale, text.Alignment, color);
                    break;
                case UIModelView view:
                    DrawModelView(runtime, view, color);
                    break;
            }
        }
    }

    /// <summary>The light a model view is shown in: from above, behind the viewer's right shoulder.</summary>
    static readonly Vector3 ModelViewLight = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    /// <summary>
    /// A model in its own small view: the rectangle cleared to the backdrop colour and a depth of
    /// its own (a scissored clear), a perspective of the rectangle's shape, the meshes lit without
    /// fog, then the UI's own state back.
    /// </summary>
    void DrawModelView(Runtime runtime, UIModelView view, RlColor backdrop)
    {
        var r = view.ScreenRect;
        var screenHeight = Raylib.GetScreenHeight();
        var x = (int)MathF.Round(r.X);
        var y = (int)MathF.Round(r.Y);
        var w = (int)MathF.Round(r.Width);
        var h = (int)MathF.Round(r.Height);
        if (w < 2 || h < 2)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        // GL counts rows from the bottom.
        var glY = screenHeight - y - h;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, glY, w, h);
        Rlgl.ClearColor(backdrop.R, backdrop.G, backdrop.B, backdrop.A);
        Rlgl.ClearScreenBuffers();
        Rlgl.Viewport(x, glY, w, h);

        var aspect = w / (float)h;
        const float Near = 0.05f;
        const float Far = 200f;
        var top = Near * MathF.Tan(view.FieldOfView * MathX.Deg2Rad * 0.5f);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Frustum(-top * aspect, top * aspect, -top, top, Near, Far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var elevation = view.Elevation * MathX.Deg2Rad;
        var eye = new Vector3(0f, MathF.Sin(elevation), -MathF.Cos(elevation)) * view.ViewDistance(aspect);
        Rlgl.MultMatrixf(Matrix4x4.Transpose(Matrix4x4.CreateLookAt(Mirror(eye), Vector3.Zero, Vector3.UnitY)));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        var far = new Vector2(1e9f, 2e9f);
        var sky = Rgb(EngineColor.White);
        shader.SetScene(Mirror(ModelViewLight), new Vector3(0.85f), new Vector3(0.45f), Mirror(eye), sky, sky, new Vector2(0f, 1f), far);
        var turn = view.Turn(runtime.Clock.RealTime);
        var parts = view.Parts;
        for (var i = 0; i < parts.Count; i++)
        {
            DrawRenderer(parts[i].Renderer, parts[i].Pose * turn);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        // One stack serves both matrices: off in the reverse order they went on.
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.DisableScissorTest();
    }

    /// <summary>The keyboard and pad focus: a bright frame just outside the button.</summary>
    static void DrawFocusRing(ScreenRect r)
    {
        var unit = MathF.Min(Raylib.GetScreenWidth() / 1280f, Raylib.GetScreenHeight() / 720f);
        var gap = 6f * unit;
        var ring = new Rectangle(r.X - gap, r.Y - gap, r.Width + 2f * gap, r.Height + 2f * gap);
        Raylib.DrawRectangleLinesEx(ring, MathF.Max(2f, 4f * unit), new RlColor(255, 200, 60, 255));
    }

    void DrawPausePanel()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, 0, w, h, new RlColor(0, 0, 0, 170));
        var unit = MathF.Min(w / 1280f, h / 720f);
        Text.Draw("Paused", new ScreenRect(0f, h * 0.5f - 80f * unit, w, 80f * unit), 72f * unit, TextAlignment.MiddleCenter, RlColor.White);
        Text.Draw("press Esc to resume", new ScreenRect(0f, h * 0.5f + 10f * unit, w, 40f * unit), 32f * unit, TextAlignment.MiddleCenter, new RlColor(220, 220, 220, 255));
    }

    static bool SaveScreenshot(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot make the folder for screenshot {path}: {e.Message}");
            return false;
        }

        // TakeScreenshot drops the folder part of its path; reading the screen and exporting keeps it.
        var image = Raylib.LoadImageFromScreen();
        var saved = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (saved)
        {
            Log.Message($"screenshot saved to {path}");
        }
        else
        {
            Log.Error($"screenshot could not be saved to {path}");
        }

        return saved;
    }

    public void Dispose()
    {
        Cache.Dispose();
        effects.Dispose();
        Text.Dispose();
        shader.Dispose();
        plain.Dispose();
        // The material's shader and textures are owned elsewhere: free only its map array.
        Raylib.MemFree(material.Maps);
    }
}
