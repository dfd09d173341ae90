using Backtrail.Engine.Scenes;

namespace Backtrail.Engine;

// Finding objects and components in the current scene and among the survivors.
public sealed partial class GameEngine
{
    /// <summary>The first active object with that name in the current scene or among the survivors, or null.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var scene in LiveScenes())
            foreach (var o in scene.AllObjects)
                if (o.ActiveInHierarchy && o.Name == name)
                    return o;
        return null;
    }

    /// <summary>All active objects with that tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        foreach (var scene in LiveScenes())
            foreach (var o in scene.AllObjects)
                if (o.ActiveInHierarchy && o.Tag == tag)
                    found.Add(o);
        found.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));
        return found;
    }

    /// <summary>The first active object with that tag in creation order, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        SceneObject? best = null;
        foreach (var scene in LiveScenes())
            foreach (var o in scene.AllObjects)
                if (o.ActiveInHierarchy && o.Tag == tag && (best == null || o.Serial < best.Serial))
                    best = o;
        return best;
    }

    /// <summary>The first live (enabled, on an active object) component of that type, in object creation order.</summary>
    public T? FindFirstComponent<T>() where T : class
    {
        foreach (var scene in LiveScenes())
            foreach (var o in scene.AllObjects)
            {
                if (!o.ActiveInHierarchy)
                    continue;
                foreach (var c in o.Components)
                    if (c.IsLive && c is T t)
                        return t;
            }

        return null;
    }

    /// <summary>All live components of that type.</summary>
    public List<T> FindAllComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var scene in LiveScenes())
            foreach (var o in scene.AllObjects)
                if (o.ActiveInHierarchy)
                    foreach (var c in o.Components)
                        if (c.IsLive && c is T t)
                            found.Add(t);
        return found;
    }

    private IEnumerable<Scene> LiveScenes()
    {
        if (Scenes.Current != null)
            yield return Scenes.Current;
        yield return Scenes.Persistent;
    }
}
