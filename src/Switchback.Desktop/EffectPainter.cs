/*
 * Keeps the moving state behind particle effects and trails, and draws it as billboards and
 * ribbons. Each draw call looks up the state belonging to an engine object, creating it at first
 * sight, applies any clear or play requested since the last call, steps it by the game clock and
 * draws it. Requests arrive as counters on the engine object, compared with the values last seen
 * here. State is simulated in the engine's coordinates and mirrored only when handed to raylib.
 * Entries whose objects have not been drawn for a while are dropped by a periodic sweep.
 */
using System.Numerics;
using Raylib_cs;
using Switchback.Engine;
using EngineColor = Switchback.Engine.Color;

namespace Switchback.Desktop;

/// <summary>
/// Runs and draws particle effects (coloured billboards) and trails (ribbons through recent
/// positions). The engine holds their switches and looks; the particles and the positions live
/// here, in game time, so they freeze while the game is paused. Particles draw from a generator of
/// their own: the game's seeded one must see the same draws with or without a window.
/// </summary>
public sealed unsafe class EffectPainter : IDisposable
{
    const float Gravity = 9.81f;

    /// <summary>
    /// The fixed seed gives the same sequence of numbers in each run, as long as the draws come in
    /// the same order.
    /// </summary>
    readonly Random random = new(1234);
    /// <summary>
    /// Keyed by identity, so two effects never share an emitter. The key also keeps the engine
    /// object in memory until DropUnseen removes it.
    /// </summary>
    readonly Dictionary<ParticleEffect, Emitter> emitters = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<TrailRenderer, Ribbon> ribbons = new(ReferenceEqualityComparer.Instance);
    readonly List<object> stale = [];
    readonly Texture2D dot;
    /// <summary>
    /// Counts calls of Draw, not time; the LastSeen stamps are compared with it.
    /// </summary>
    long frame;

    struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
    }

    /// <summary>
    /// PlayCount and ClearCount hold the effect's counters as last seen, so a difference means a
    /// new request. Carry is the fraction of a particle still owed by the emission rate.
    /// </summary>
    sealed class Emitter
    {
        public readonly List<Particle> Particles = [];
        public int PlayCount;
        public int ClearCount;
        public float Carry;
        public long LastSeen;
    }

    /// <summary>
    /// Points are appended as time passes, so they lie oldest first; both the pruning and the fade
    /// along the ribbon rely on that order.
    /// </summary>
    sealed class Ribbon
    {
        public readonly List<(Vector3 Position, double Time)> Points = [];
        public int ClearCount;
        public long LastSeen;
    }

    /// <summary>
    /// Loads a texture onto the graphics card, so the window must already be open.
    /// </summary>
    public EffectPainter()
    {
        // A soft round dot, white, so a billboard takes any colour.
        const int size = 32;
        var image = Raylib.GenImageColor(size, size, new Raylib_cs.Color(255, 255, 255, 0));
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Pixel centres are mapped to -1..1, so x = 0 gives -0.96875. Alpha is one minus
                // the distance from the centre, squared: halfway out it is 0.5 * 0.5 * 255, cut to
                // 63. The clamp keeps the corners, further out than 1, at zero.
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var a = MathX.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                Raylib.ImageDrawPixel(ref image, x, y, new Raylib_cs.Color(255, 255, 255, (int)(a * a * 255f)));
            }
        }

        dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// The billboards drawn by the last Draw, not the particles alive: those shrunk to nothing or
    /// nearer than the near plane are left out.
    /// </summary>
    public int ParticleCount { get; private set; }

    /// <summary>Steps and draws every effect and trail. Call inside 3D mode.</summary>
    public void Draw(Runtime runtime, Camera camera, Camera3D view)
    {
        frame++;
        var dt = runtime.Clock.FrameDelta;
        var now = runtime.Clock.GameTime;
        var eye = camera.Transform.Position;

        // A ribbon may show either side to the camera, so culling is off. Without depth writes the
        // translucent shapes cannot cut holes in one another. Both are switched back at the end
        // for whatever is drawn next.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();

        var trails = runtime.Rendering.Trails;
        for (var i = 0; i < trails.Count; i++)
        {
            DrawTrail(trails[i], now, eye);
        }

        ParticleCount = 0;
        var effects = runtime.Rendering.Particles;
        for (var i = 0; i < effects.Count; i++)
        {
            DrawEffect(effects[i], dt, camera, view);
        }

        // The depth mask is read when the batch is drawn, not when shapes join it: draw them now.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        if (frame % 300 == 0)
        {
            DropUnseen();
        }
    }

    void DrawEffect(ParticleEffect effect, float dt, Camera camera, Camera3D view)
    {
        if (!emitters.TryGetValue(effect, out var e))
        {
            // One less than the effect's count, so the comparison below sees a new play and the
            // burst fires at first sight. The clear count starts equal, as there is nothing to
            // clear.
            e = new Emitter { PlayCount = effect.PlayCount - 1, ClearCount = effect.ClearCount };
            emitters.Add(effect, e);
        }

        e.LastSeen = frame;
        // Clearing comes before playing: an effect cleared and played again between two draws
        // keeps its new burst. Several plays between two draws give a single burst.
        if (e.ClearCount != effect.ClearCount)
        {
            e.ClearCount = effect.ClearCount;
            e.Particles.Clear();
        }

        if (e.PlayCount != effect.PlayCount)
        {
            e.PlayCount = effect.PlayCount;
            for (var i = 0; i < effect.Burst; i++)
            {
                Spawn(effect, e);
            }
        }

        if (effect.IsEmitting)
        {
            // Whole particles are taken out and the fraction is kept, so low rates still add up.
            // At 50 per second and 0.016 s a frame owes 0.8: the first spawns none, the second
            // reaches 1.6, spawns one and keeps 0.6.
            e.Carry += effect.EmissionRate * dt;
            while (e.Carry >= 1f)
            {
                e.Carry -= 1f;
                Spawn(effect, e);
            }
        }

        var list = e.Particles;
        var gravity = new Vector3(0f, -Gravity * effect.GravityScale * dt, 0f);
        // Runs backwards because a dead particle is replaced by the last one, which has then
        // already been stepped. Going forwards, the moved particle would miss its step.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var p = list[i];
            p.Age += dt;
            if (p.Age >= effect.Lifetime)
            {
                list[i] = list[^1];
                list.RemoveAt(list.Count - 1);
                continue;
            }

            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            // Particle is a struct, so p is a copy and the changes are lost unless written back.
            list[i] = p;
        }

        if (list.Count == 0)
        {
            return;
        }

        Raylib.BeginBlendMode(effect.Additive ? BlendMode.Additive : BlendMode.Alpha);
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            var t = effect.Lifetime > 0f ? p.Age / effect.Lifetime : 1f;
            var size = effect.StartSize + (effect.EndSize - effect.StartSize) * t;
            if (size <= 0f || camera.ToView(p.Position).Z < camera.NearClip)
            {
                continue;
            }

            var color = RaylibRenderer.ToRaylib(EngineColor.Lerp(effect.StartColor, effect.EndColor, t));
            Raylib.DrawBillboard(view, dot, RaylibRenderer.Mirror(p.Position), size, color);
            ParticleCount++;
        }

        Raylib.EndBlendMode();
    }

    /// <summary>
    /// At the limit the particle is dropped, not postponed: the caller has already taken it out of
    /// Carry.
    /// </summary>
    void Spawn(ParticleEffect effect, Emitter e)
    {
        if (e.Particles.Count >= effect.MaxParticles)
        {
            return;
        }

        var transform = effect.Transform;
        var axis = MathX.Normalized(effect.Direction);
        if (axis == Vector3.Zero)
        {
            axis = Vector3.UnitY;
        }

        // The effect's direction is relative to its object, so the object's rotation is applied
        // last. Position and velocity are then in world space, and particles already flying do not
        // follow the object.
        var direction = Vector3.Transform(Cone(axis, effect.Spread), transform.Rotation);
        e.Particles.Add(new Particle { Position = transform.Position, Velocity = direction * effect.Speed });
    }

    /// <summary>A random unit vector within <paramref name="degrees"/> of <paramref name="axis"/>.</summary>
    Vector3 Cone(Vector3 axis, float degrees)
    {
        // Picking z evenly between cosMax and 1 spreads directions evenly over the cap; picking
        // the angle evenly would crowd them at the axis. A spread of 0 gives the axis itself, 60
        // gives z from 0.5 to 1, and 180 the whole sphere.
        var cosMax = MathF.Cos(Math.Clamp(degrees, 0f, 180f) * MathX.Deg2Rad);
        var z = 1f - (float)random.NextDouble() * (1f - cosMax);
        var phi = (float)random.NextDouble() * 2f * MathF.PI;
        // Rounding could take 1 - z * z just below zero, and the root would then be NaN.
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        var rotation = MathX.FromToRotation(Vector3.UnitZ, axis);
        return Vector3.Transform(local, rotation);
    }

    void DrawTrail(TrailRenderer trail, double now, Vector3 eye)
    {
        if (!ribbons.TryGetValue(trail, out var r))
        {
            r = new Ribbon { ClearCount = trail.ClearCount };
            ribbons.Add(trail, r);
        }

        r.LastSeen = frame;
        var points = r.Points;
        if (r.ClearCount != trail.ClearCount)
        {
            r.ClearCount = trail.ClearCount;
            points.Clear();
        }

        var position = trail.Transform.Position;
        // A point is added only after enough movement, so an object at rest does not pile up
        // points. Distances are compared squared, which saves the root.
        if (trail.Emitting && (points.Count == 0 || Vector3.DistanceSquared(points[^1].Position, position) >= trail.MinVertexDistance * trail.MinVertexDistance))
        {
            points.Add((position, now));
        }

        var keep = 0;
        // Times never decrease along the list, so the search stops at the first point young enough
        // and the old ones go in one removal.
        while (keep < points.Count && now - points[keep].Time > trail.Time)
        {
            keep++;
        }

        if (keep > 0)
        {
            points.RemoveRange(0, keep);
        }

        // The head follows the object between samples, so the ribbon never lags behind it.
        var count = points.Count + (trail.Emitting ? 1 : 0);
        if (count < 2)
        {
            return;
        }

        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.Begin(DrawMode.Triangles);
        Vector3 prevLeft = default, prevRight = default;
        Raylib_cs.Color prevColor = default;
        for (var i = 0; i < count; i++)
        {
            var p = i < points.Count ? points[i].Position : position;
            // The direction at a point comes from its two neighbours, which smooths the bends; the
            // ends use themselves for the missing one. Index points.Count stands for the live
            // head.
            var next = i + 1 < count ? (i + 1 < points.Count ? points[i + 1].Position : position) : p;
            var prev = i > 0 ? points[i - 1].Position : p;
            var along = MathX.Normalized(next - prev);
            // Perpendicular to both the path and the line to the eye, so the ribbon turns its flat
            // side to the camera.
            var side = MathX.Normalized(Vector3.Cross(along, eye - p));
            // 0 at the old end, 1 at the head.
            var t = count > 1 ? (float)i / (count - 1) : 1f;
            // Half the width, running from Width * EndWidthScale at the old end to Width at the
            // head. With a width of 0.4 and a scale of 0, the middle has a half width of 0.1.
            var half = trail.Width * (trail.EndWidthScale + (1f - trail.EndWidthScale) * t) * 0.5f;
            var left = RaylibRenderer.Mirror(p - side * half);
            var right = RaylibRenderer.Mirror(p + side * half);
            var color = RaylibRenderer.ToRaylib(EngineColor.Lerp(trail.EndColor, trail.StartColor, t));
            if (i > 0)
            {
                // Two triangles fill the strip between the previous cross-section and this one;
                // the first point has no predecessor and is only remembered.
                Vertex(prevLeft, prevColor);
                Vertex(prevRight, prevColor);
                Vertex(right, color);
                Vertex(prevLeft, prevColor);
                Vertex(right, color);
                Vertex(left, color);
            }

            prevLeft = left;
            prevRight = right;
            prevColor = color;
        }

        Rlgl.End();
        Raylib.EndBlendMode();

        static void Vertex(Vector3 v, Raylib_cs.Color c)
        {
            // The colour applies to the vertices that follow it, so it must be set first.
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(v.X, v.Y, v.Z);
        }
    }

    /// <summary>
    /// Called once in 300 draws and drops what was last seen more than 300 draws ago, so an entry
    /// goes 301 to 600 draws after its last use. An effect that returns later starts afresh, burst
    /// included.
    /// </summary>
    void DropUnseen()
    {
        stale.Clear();
        foreach (var (key, e) in emitters)
        {
            if (frame - e.LastSeen > 300)
            {
                stale.Add(key);
            }
        }

        foreach (var (key, r) in ribbons)
        {
            if (frame - r.LastSeen > 300)
            {
                stale.Add(key);
            }
        }

        foreach (var key in stale)
        {
            if (key is ParticleEffect p)
            {
                emitters.Remove(p);
            }
            else if (key is TrailRenderer t)
            {
                ribbons.Remove(t);
            }
        }

        // Emptied again so the list does not keep the dropped objects in memory.
        stale.Clear();
    }

    /// <summary>
    /// Must run while the window is still open, since the texture belongs to its graphics context.
    /// </summary>
    public void Dispose() => Raylib.UnloadTexture(dot);
}
