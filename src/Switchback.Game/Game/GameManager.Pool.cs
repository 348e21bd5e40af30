using System.Collections;
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The object pool: inactive copies of every pooled template, parked under one container per
/// template, handed out by name and taken back by name. A copy's name is its way home, so users
/// must not rename pooled objects.
/// </summary>
public partial class GameManager
{
    public const string ContainerKey = "Container";
    public const string PoolContainerName = "PoolContainer";

    /// <summary>Parked objects stay here, out of sight.</summary>
    public static readonly Vector3 PoolPosition = new(-3000f, -3000f, -3000f);

    /// <summary>One entry per pooled template (inspector group "ObjectPool").</summary>
    public List<ObjectData> objectDataList = [];

    /// <summary>The root container, "PoolContainer".</summary>
    public SceneObject? mainPoolContainer;

    /// <summary>One container per entry of <see cref="objectDataList"/>, in the same order.</summary>
    public List<SceneObject> subPoolContainer = [];

    /// <summary>Builds the pool again; the earlier containers stay in the scene, unused.</summary>
    public void SetUp() => StartSequence(CR_SetUp());

    /// <summary>Builds every stock; all but the final wait runs inside the call that starts it.</summary>
    IEnumerator CR_SetUp()
    {
        var main = new SceneObject(Runtime, PoolContainerName);
        main.Transform.Position = PoolPosition;
        mainPoolContainer = main;
        subPoolContainer = [];
        foreach (var entry in objectDataList)
        {
            var template = entry.theObject;
            var container = new SceneObject(Runtime, (template?.Name ?? "") + ContainerKey);
            container.Transform.SetParent(main.Transform, keepWorld: false);
            subPoolContainer.Add(container);
            if (template is null)
            {
                continue;
            }

            for (var i = 0; i < entry.baseAmount; i++)
            {
                var copy = template.Instantiate(Vector3.Zero, Quaternion.Identity);
                copy.Transform.SetParent(container.Transform, keepWorld: true);
                copy.Name = template.Name;
                copy.SetActive(false);
            }
        }

        yield return Wait.EndOfFrame;
    }

    /// <summary>
    /// An active object of the named template at the root of the scene: the one parked earliest, or
    /// a new copy when the stock has run out. None when no pool entry has that name.
    /// </summary>
    public SceneObject? GetObjectFromPool(string objectName)
    {
        var index = FindContainer(objectName);
        if (index < 0)
        {
            return null;
        }

        var container = subPoolContainer[index].Transform;
        SceneObject obj;
        if (container.ChildCount > 0)
        {
            obj = container.GetChild(0).SceneObject;
            obj.Transform.SetParent(null, keepWorld: true);
        }
        else
        {
            var template = index < objectDataList.Count ? objectDataList[index].theObject : null;
            if (template is null)
            {
                return null;
            }

            obj = template.Instantiate(PoolPosition, Quaternion.Identity);
            obj.Name = template.Name;
        }

        obj.SetActive(true);
        return obj;
    }

    /// <summary>
    /// Parks an object at the end of its container. Deactivating it also cancels every sequence and
    /// delayed call its behaviours own, so a return it scheduled for itself before being recycled
    /// cannot take it back from its next user. An object of no known name is left as it is.
    /// </summary>
    public void ReturnObjectToPool(SceneObject obj)
    {
        if (!obj.IsAlive())
        {
            return;
        }

        var index = FindContainer(obj.Name);
        if (index < 0)
        {
            return;
        }

        obj.SetActive(false);
        var container = subPoolContainer[index].Transform;
        if (obj.Transform.Parent == container)
        {
            obj.Transform.SetAsLastSibling();
        }
        else
        {
            obj.Transform.SetParent(container, keepWorld: true);
        }
    }

    /// <summary>The first container named <paramref name="objectName"/> + "Container", compared without building the key.</summary>
    int FindContainer(string objectName)
    {
        var length = objectName.Length + ContainerKey.Length;
        for (var i = 0; i < subPoolContainer.Count; i++)
        {
            var name = subPoolContainer[i].Name;
            if (name.Length == length
                && name.StartsWith(objectName, StringComparison.Ordinal)
                && name.EndsWith(ContainerKey, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}
