using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// A model shown in the UI, lit and turning slowly in its own small view over a backdrop of
/// <see cref="UIGraphic.Color"/>, drawn in its place among the UI (so in front of whatever the UI
/// drew before it). The model is any object, a template's parked prototype too: its meshes are
/// shown as they stand relative to it, those of switched-off children left out.
/// </summary>
public sealed class UIModelView : UIGraphic
{
    SceneObject? model;
    readonly List<MeshRenderer> gathered = [];
    readonly List<(MeshRenderer Renderer, Matrix4x4 Pose)> parts = [];

    /// <summary>What is shown; setting it takes the parts' poses and the model's size once.</summary>
    public SceneObject? Model
    {
        get => model;
        set
        {
            model = value;
            parts.Clear();
            Bounds = default;
            if (value is null)
            {
                return;
            }

            gathered.Clear();
            value.GetComponentsInChildren(gathered, includeInactive: true);
            var toModel = value.Transform.WorldToLocal;
            var first = true;
            foreach (var renderer in gathered)
            {
                if (renderer.Mesh is not { } mesh || renderer.Material is null || !ShownWithin(renderer.Transform, value.Transform))
                {
                    continue;
                }

                var pose = renderer.Transform.LocalToWorld * toModel;
                parts.Add((renderer, pose));
                var b = mesh.Bounds;
                for (var corner = 0; corner < 8; corner++)
                {
                    var p = Vector3.Transform(new Vector3(
                        (corner & 1) == 0 ? b.Min.X : b.Max.X,
                        (corner & 2) == 0 ? b.Min.Y : b.Max.Y,
                        (corner & 4) == 0 ? b.Min.Z : b.Max.Z), pose);
                    if (first)
                    {
                        Bounds = new Bounds(p, Vector3.Zero);
                        first = false;
                    }
                    else
                    {
                        var bounds = Bounds;
                        bounds.Encapsulate(p);
                        Bounds = bounds;
                    }
                }
            }
        }
    }

    /// <summary>The meshes shown, each with its pose relative to the model.</summary>
    public IReadOnlyList<(MeshRenderer Renderer, Matrix4x4 Pose)> Parts => parts;

    /// <summary>The shown parts' box in the model's own space.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Degrees a second the model turns about its up axis, in real time.</summary>
    public float TurnRate { get; set; } = 30f;

    /// <summary>Degrees the view looks down on the model.</summary>
    public float Elevation { get; set; } = 20f;

    /// <summary>Field of view of the small view, in degrees.</summary>
    public float FieldOfView { get; set; } = 30f;

    /// <summary>The model's turn at <paramref name="seconds"/> of real time, about its box's middle.</summary>
    public Matrix4x4 Turn(double seconds)
    {
        var yaw = (float)(seconds * TurnRate % 360.0) * MathX.Deg2Rad;
        var centre = Bounds.Center;
        return Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateRotationY(yaw);
    }

    /// <summary>How far back the view stands so the whole model fits, however it turns.</summary>
    public float ViewDistance(float aspect)
    {
        var radius = MathF.Max(Bounds.Extents.Length(), 0.1f);
        var half = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f) * MathF.Min(1f, MathF.Max(aspect, 0.1f));
        return radius / MathF.Max(half, 1e-3f) * 1.1f;
    }

    static bool ShownWithin(Transform part, Transform root)
    {
        for (var t = part; t is not null && t != root; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf)
            {
                return false;
            }
        }

        return true;
    }
}
