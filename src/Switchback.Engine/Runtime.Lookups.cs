namespace Switchback.Engine;

// The registry of root objects and the scene lookups by name, tag and type.
public sealed partial class Runtime
{
    internal void Register(SceneObject obj)
    {
        ObjectsCreated++;
        roots.Add(obj);
        if (buildDepth > 0)
        {
            AddToBuild(obj);
        }
    }

    internal void OnParentChanged(SceneObject obj, bool isRoot)
    {
        if (isRoot)
        {
            if (!roots.Contains(obj))
            {
                roots.Add(obj);
            }
        }
        else
        {
            roots.Remove(obj);
            obj.ForgetKeepAcrossLoads();
        }
    }

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void SetRootIndex(SceneObject obj, int index)
    {
        roots.Remove(obj);
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }

    /// <summary>The first active object with this exact name, searched depth first from the roots.</summary>
    public SceneObject? Find(string name) => FindActive(name, byTag: false);

    /// <summary>The first active object with this exact tag, searched depth first from the roots.</summary>
    public SceneObject? FindWithTag(string tag) => FindActive(tag, byTag: true);

    SceneObject? FindActive(string key, bool byTag)
    {
        foreach (var root in roots)
        {
            var found = FindIn(root, key, byTag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of this type on an active object, or any object when asked.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in roots)
        {
            if (root == templateHolder)
            {
                continue; // template prototypes are not in the scene
            }

            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>Clears <paramref name="into"/> and fills it with the matches, so a caller that keeps its list allocates nothing.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        foreach (var root in roots)
        {
            if (root == templateHolder)
            {
                continue; // template prototypes are not in the scene
            }

            root.GetComponentsInChildren(into, includeInactive);
        }
    }

    static SceneObject? FindIn(SceneObject obj, string key, bool byTag)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if ((byTag ? obj.Tag : obj.Name) == key)
        {
            return obj;
        }

        foreach (var child in obj.Transform.ChildList)
        {
            var found = FindIn(child.SceneObject, key, byTag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
