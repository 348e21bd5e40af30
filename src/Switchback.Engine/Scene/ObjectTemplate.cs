using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// Builds fresh copies of one kind of object: the root is made with the template's name, then the
/// template's build function adds its components and children. Hooks run once the whole copy is built.
/// </summary>
public sealed class ObjectTemplate(string name, Action<SceneObject> build)
{
    SceneObject? prototype;

    public string Name { get; } = name;

    /// <summary>
    /// A parked copy whose components can be read without making a live one (a roster reads its
    /// characters' prices this way). It is built once per runtime, inactive, under a kept holder,
    /// so none of its hooks ever run.
    /// </summary>
    public SceneObject Prototype
    {
        get
        {
            var runtime = Runtime.Current ?? throw new InvalidOperationException("no runtime is running");
            if (prototype is null || prototype.IsDestroyed || prototype.Runtime != runtime)
            {
                runtime.BeginBuild();
                try
                {
                    prototype = new SceneObject(runtime, Name, runtime.TemplateHolder.Transform);
                    build(prototype);
                }
                finally
                {
                    runtime.EndBuild();
                }
            }

            return prototype;
        }
    }

    /// <summary>A copy at the origin with no rotation, at the root of the scene.</summary>
    public SceneObject Instantiate() => Instantiate(Vector3.Zero, Quaternion.Identity);

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var runtime = Runtime.Current ?? throw new InvalidOperationException("no runtime is running");
        runtime.BeginBuild();
        SceneObject copy;
        try
        {
            copy = new SceneObject(runtime, Name);
            build(copy);
            if (parent is not null)
            {
                copy.Transform.SetParent(parent, keepWorld: false);
            }

            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }
        finally
        {
            runtime.EndBuild();
        }

        return copy;
    }

    public override string ToString() => Name;
}
