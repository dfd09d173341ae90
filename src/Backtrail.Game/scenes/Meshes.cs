using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Scenes;

/// <summary>Puts built geometry on scene objects.</summary>
internal static class Meshes
{
    /// <summary>Draws <paramref name="parts"/> on <paramref name="obj"/>; static geometry never moves after the scene is built.</summary>
    public static void Attach(SceneObject obj, MeshParts parts, bool isStatic)
    {
        if (parts.VertexCount == 0)
            return;
        obj.AddComponent(new BuiltMesh { Parts = parts, IsStatic = isStatic });
    }
}

/// <summary>Geometry waiting for the renderer.</summary>
internal sealed class BuiltMesh : Component
{
    public MeshParts Parts = null!;
    public bool IsStatic;
}
