using Backtrail.Engine.Scenes;

namespace Backtrail.Engine;

// Finding objects and components in the current scene and among the survivors. The searches walk the lists by
// index: a component looking something up when it is enabled (a vehicle coming back after a cut scene) then
// makes no garbage.
public sealed partial class GameEngine
{
    /// <summary>The first active object with that name in the current scene or among the survivors, or null.</summary>
    public SceneObject? FindObject(string name)
    {
        for (int s = 0; s < 2; s++)
        {
            if (LiveScene(s) is not { } scene)
                continue;
            var all = scene.AllObjects;
            for (int i = 0; i < all.Count; i++)
                if (all[i].ActiveInHierarchy && all[i].Name == name)
                    return all[i];
        }

        return null;
    }

    /// <summary>All active objects with that tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        for (int s = 0; s < 2; s++)
        {
            if (LiveScene(s) is not { } scene)
                continue;
            var all = scene.AllObjects;
            for (int i = 0; i < all.Count; i++)
                if (all[i].ActiveInHierarchy && all[i].Tag == tag)
                    found.Add(all[i]);
        }

        found.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));
        return found;
    }

    /// <summary>The first active object with that tag in creation order, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        SceneObject? best = null;
        for (int s = 0; s < 2; s++)
        {
            if (LiveScene(s) is not { } scene)
                continue;
            var all = scene.AllObjects;
            for (int i = 0; i < all.Count; i++)
            {
                var o = all[i];
                if (o.ActiveInHierarchy && o.Tag == tag && (best == null || o.Serial < best.Serial))
                    best = o;
            }
        }

        return best;
    }

    /// <summary>The first live (enabled, on an active object) component of that type, in object creation order.</summary>
    public T? FindFirstComponent<T>() where T : class
    {
        for (int s = 0; s < 2; s++)
        {
            if (LiveScene(s) is not { } scene)
                continue;
            var all = scene.AllObjects;
            for (int i = 0; i < all.Count; i++)
            {
                if (!all[i].ActiveInHierarchy)
                    continue;
                var components = all[i].Components;
                for (int k = 0; k < components.Count; k++)
                    if (components[k].IsLive && components[k] is T t)
                        return t;
            }
        }

        return null;
    }

    /// <summary>All live components of that type.</summary>
    public List<T> FindAllComponents<T>() where T : class
    {
        var found = new List<T>();
        for (int s = 0; s < 2; s++)
        {
            if (LiveScene(s) is not { } scene)
                continue;
            var all = scene.AllObjects;
            for (int i = 0; i < all.Count; i++)
            {
                if (!all[i].ActiveInHierarchy)
                    continue;
                var components = all[i].Components;
                for (int k = 0; k < components.Count; k++)
                    if (components[k].IsLive && components[k] is T t)
                        found.Add(t);
            }
        }

        return found;
    }

    // The current scene first (when there is one), then the survivors.
    private Scene? LiveScene(int index) => index == 0 ? Scenes.Current : Scenes.Persistent;
}
