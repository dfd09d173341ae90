using Backtrail.Engine;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Scenes;

/// <summary>
/// Roots a gameplay scene builds hidden, by name, with what each was built from, for a reload of the scene (a
/// restart) to take over as they are instead of building them again: a root nothing of which has run since it was
/// built, and built from the same thing, is exactly what the build would make (the cut scenes' stages of a mode,
/// the garage's vehicles not driven). Roots noted together (a vehicle and its trolley) are taken over together or not at all.
/// </summary>
internal sealed class HiddenRoots
{
    private readonly Dictionary<string, (Scene Scene, object From, SceneObject[] Roots)> _built = new();

    public static HiddenRoots Of(GameEngine engine)
    {
        var roots = engine.Services.Get<HiddenRoots>();
        if (roots == null)
        {
            engine.Services.Set(roots = new HiddenRoots());
            // Once another scene is live, the roots of the one before are gone with it.
            engine.Scenes.SceneLoaded += live =>
            {
                foreach (var (name, built) in roots._built)
                    if (built.Scene != live)
                        roots._built.Remove(name);
            };
        }

        return roots;
    }

    /// <summary>
    /// The roots noted under <paramref name="name"/> for the scene a reload is replacing, moved into
    /// <paramref name="scene"/> in the order noted, when they were built from <paramref name="from"/> and nothing of
    /// any of them has run; otherwise null (and outside a reload).
    /// </summary>
    public SceneObject[]? Take(Scene scene, string name, object from)
    {
        var director = scene.Engine.Scenes;
        if (!director.IsReloading || !_built.TryGetValue(name, out var built) || built.Scene != director.Current || !Equals(built.From, from))
            return null;
        foreach (var root in built.Roots)
            if (!root.NeverRan)
                return null;
        foreach (var root in built.Roots)
            root.MoveInto(scene);
        return built.Roots;
    }

    /// <summary>Notes <paramref name="roots"/>, built from <paramref name="from"/> (or taken over) under that name for <paramref name="scene"/>.</summary>
    public void Built(Scene scene, string name, object from, params SceneObject[] roots) => _built[name] = (scene, from, roots);
}
