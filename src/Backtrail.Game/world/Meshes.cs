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
}
