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
        int scene = 0, index = 0;
        while (NextActive(ref scene, ref index, out var o))
            if (o.Name == name)
                return o;
        return null;
    }

    /// <summary>All active objects with that tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        int scene = 0, index = 0;
        while (NextActive(ref scene, ref index, out var o))
            if (o.Tag == tag)
                found.Add(o);
        found.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));
        return found;
    }

    /// <summary>The first active object with that tag in creation order, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        SceneObject? best = null;
        int scene = 0, index = 0;
        while (NextActive(ref scene, ref index, out var o))
            if (o.Tag == tag && (best == null || o.Serial < best.Serial))
                best = o;
        return best;
    }

    /// <summary>The first live (enabled, on an active object) component of that type, in object creation order.</summary>
    public T? FindFirstComponent<T>() where T : class
    {
        int scene = 0, index = 0;
        while (NextActive(ref scene, ref index, out var o))
        {
            var components = o.Components;
            for (int k = 0; k < components.Count; k++)
                if (components[k].IsLive && components[k] is T t)
                    return t;
        }

        return null;
    }

    /// <summary>All live components of that type.</summary>
    public List<T> FindAllComponents<T>() where T : class
    {
        var found = new List<T>();
        int scene = 0, index = 0;
        while (NextActive(ref scene, ref index, out var o))
        {
            var components = o.Components;
            for (int k = 0; k < components.Count; k++)
                if (components[k].IsLive && components[k] is T t)
                    found.Add(t);
        }

        return found;
    }

    // Moves a cursor to the next active object: the current scene's (when there is one) first, then the survivors'.
    private bool NextActive(ref int scene, ref int index, out SceneObject found)
    {
        for (; scene < 2; scene++, index = 0)
        {
            if ((scene == 0 ? Scenes.Current : Scenes.Persistent) is not { } live)
                continue;
            var all = live.AllObjects;
            while (index < all.Count)
            {
                found = all[index++];
                if (found.ActiveInHierarchy)
                    return true;
            }
        }

        found = null!;
        return false;
    }
}
