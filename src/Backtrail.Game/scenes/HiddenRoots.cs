using Backtrail.Engine;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Scenes;

/// <summary>
/// Roots a gameplay scene builds hidden, by name, with what each was built from, for a reload of the scene (a
/// restart) to take over as they are instead of building them again: a root nothing of which has run since it was
/// built, and built from the same thing, is exactly what the build would make (the cut scenes' stages of a mode).
/// </summary>
internal sealed class HiddenRoots
{
    private readonly Dictionary<string, (Scene Scene, object From, SceneObject Root)> _built = new();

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
    /// The root named <paramref name="name"/> of the scene a reload is replacing, moved into <paramref name="scene"/>,
    /// when it was built from <paramref name="from"/> and nothing of it has run; otherwise null (and outside a reload).
    /// </summary>
    public SceneObject? Take(Scene scene, string name, object from)
    {
        var director = scene.Engine.Scenes;
        if (!director.IsReloading || !_built.TryGetValue(name, out var built) || built.Scene != director.Current
            || !Equals(built.From, from) || !built.Root.TryMoveInto(scene))
            return null;
        return built.Root;
    }

    /// <summary>Notes <paramref name="root"/>, built from <paramref name="from"/> (or taken over) under that name for <paramref name="scene"/>.</summary>
    public void Built(Scene scene, string name, object from, SceneObject root) => _built[name] = (scene, from, root);
}
