using System.Numerics;

namespace Switchback.Engine;

/// <summary>What a camera is asked to keep besides colour (kept for behaviours that request it).</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
    MotionVectors = 4,
}

/// <summary>A half-line from <see cref="Origin"/> along the unit <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A camera: what the window draws the world through. It looks along its object's forward (+z),
/// with y up; screen points are in pixels from the top left of the window.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Marks the camera the game looks through.</summary>
    public bool IsMain { get; set; }

    /// <summary>The sky at and below <see cref="SkyBottomElevation"/>, and what a fog without its own colour fades to.</summary>
    public Color Background { get; set; } = new(0.5f, 0.7f, 0.9f);

    /// <summary>The sky at and above <see cref="SkyTopElevation"/>; null keeps the whole sky <see cref="Background"/>.</summary>
    public Color? SkyTop { get; set; }

    /// <summary>Elevations in degrees (0 is level) between which the sky turns from <see cref="Background"/> to <see cref="SkyTop"/>.</summary>
    public float SkyBottomElevation { get; set; } = -20f;

    public float SkyTopElevation { get; set; } = 40f;

    /// <summary>
    /// The sky's colour seen along a world direction: <see cref="Background"/> low down, easing
    /// into <see cref="SkyTop"/> high up. Fog fades toward it, so far surfaces melt into the sky behind them.
    /// </summary>
    public Color SkyColor(Vector3 direction)
    {
        if (SkyTop is not { } top)
        {
            return Background;
        }

        var length = direction.Length();
        var sine = length > 0f ? direction.Y / length : 0f;
        var t = SkyBlend(sine, MathF.Sin(SkyBottomElevation * MathX.Deg2Rad), MathF.Sin(SkyTopElevation * MathX.Deg2Rad));
        return Color.Lerp(Background, top, t);
    }

    /// <summary>Smooth 0→1 as the sine of the elevation goes from <paramref name="bottom"/> to <paramref name="top"/> (the shader's smoothstep).</summary>
    public static float SkyBlend(float sine, float bottom, float top)
    {
        var t = MathX.Clamp01((sine - bottom) / MathF.Max(top - bottom, 1e-4f));
        return t * t * (3f - 2f * t);
    }

    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>The first enabled main camera on an active object of the current runtime, or null.</summary>
    public static Camera? Main => Runtime.Current?.Rendering.MainCamera;

    /// <summary>Width over height of the screen the camera draws to.</summary>
    public float Aspect
    {
        get
        {
            var input = Runtime.Input;
            return input.ScreenHeight > 0 ? (float)input.ScreenWidth / input.ScreenHeight : 16f / 9f;
        }
    }

    /// <summary>Position of a world point in screen pixels (x right, y down) and its depth along the view; depth ≤ 0 is behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = ToView(world);
        var (w, h) = ScreenSize();
        var t = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        if (MathF.Abs(local.Z) < 1e-6f)
        {
            return new Vector3(w * 0.5f, h * 0.5f, 0f);
        }

        var nx = local.X / (local.Z * t * Aspect);
        var ny = local.Y / (local.Z * t);
        return new Vector3((nx + 1f) * 0.5f * w, (1f - ny) * 0.5f * h, local.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (x right, y down from the top left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var (w, h) = ScreenSize();
        var t = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        var nx = screen.X / w * 2f - 1f;
        var ny = 1f - screen.Y / h * 2f;
        var local = new Vector3(nx * t * Aspect, ny * t, 1f);
        var direction = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return new Ray(Transform.Position, direction);
    }

    /// <summary>A world point in the camera's own axes (x right, y up, z along the view), ignoring scale.</summary>
    public Vector3 ToView(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));

    /// <summary>False only when the box lies wholly outside the view volume (a cheap, conservative sphere test).</summary>
    public bool CanSee(in Bounds bounds)
    {
        var c = ToView(bounds.Center);
        var r = bounds.Extents.Length();
        if (c.Z + r < NearClip || c.Z - r > FarClip)
        {
            return false;
        }

        var tv = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        var th = tv * Aspect;
        // Side planes x = ±z·th and y = ±z·tv; a sphere is out when it lies wholly beyond one.
        var kh = 1f / MathF.Sqrt(1f + th * th);
        var kv = 1f / MathF.Sqrt(1f + tv * tv);
        return (MathF.Abs(c.X) - c.Z * th) * kh <= r && (MathF.Abs(c.Y) - c.Z * tv) * kv <= r;
    }

    (float W, float H) ScreenSize()
    {
        var input = Runtime.Input;
        return (Math.Max(1, input.ScreenWidth), Math.Max(1, input.ScreenHeight));
    }

    protected internal override void OnEnable() => Runtime.Rendering.Cameras.Add(this);

    protected internal override void OnDisable() => Runtime.Rendering.Cameras.Remove(this);
}
