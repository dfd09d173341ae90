using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.World;

/// <summary>Puts built geometry on scene objects.</summary>
internal static class Meshes
{
    /// <summary>
    /// Draws <paramref name="parts"/> on <paramref name="obj"/> and returns the renderer (null for no geometry).
    /// Static geometry never moves after the scene is built, so the host merges it with the level's other static meshes.
    /// </summary>
    public static MeshRenderer? Attach(SceneObject obj, MeshParts parts, bool isStatic)
    {
        if (parts.VertexCount == 0)
            return null;
        return obj.AddComponent(new MeshRenderer { Mesh = parts.ToMeshData(), Static = isStatic });
    }

    /// <summary>Draws <paramref name="mesh"/> on <paramref name="obj"/> (nothing for null) and returns the renderer.</summary>
    public static MeshRenderer? Attach(SceneObject obj, MeshData? mesh, bool isStatic) =>
        mesh == null ? null : obj.AddComponent(new MeshRenderer { Mesh = mesh, Static = isStatic });

    // Models that come out the same at every scene load (each vehicle's body, wheels and lamps), made once and
    // shared by their renderers: a gameplay scene's vehicles were some 4 MB of garbage at every load.
    private static readonly Dictionary<(string Part, object Key), MeshData?> Made = new();
    private static readonly object MadeLock = new();

    /// <summary>
    /// The model <paramref name="build"/> makes of <paramref name="key"/> (a value that fixes the model, compared by
    /// value) for <paramref name="part"/>, made the first time and shared after; null when it has no geometry.
    /// The model must never be changed.
    /// </summary>
    public static MeshData? Once<T>(string part, T key, Func<T, MeshParts> build)
        where T : notnull
    {
        lock (MadeLock)
        {
            if (!Made.TryGetValue((part, key), out var mesh))
            {
                var parts = build(key);
                Made[(part, key)] = mesh = parts.VertexCount == 0 ? null : parts.ToMeshData();
            }

            return mesh;
        }
    }
}
