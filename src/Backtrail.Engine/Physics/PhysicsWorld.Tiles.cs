using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Backtrail.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // How far round a moving body its ground is put in ahead of it: a fixed room and a quarter second of travel,
    // well beyond what the tree's own boxes grow by, so that the tiles are always in before the body could meet them.
    private const float TileRoom = 3f;
    private const float TileLookAhead = 0.25f;

    // What is not needed yet goes in soon after the load all the same, this many triangles a frame (about a
    // millisecond), so that a level's ground is whole within about a second and play after that makes no garbage
    // of putting tiles in, wherever the vehicle goes. By frames rather than steps, so that it goes on while a
    // story or a pause holds time still.
    private const int FillTrianglesPerFrame = 512;

    private readonly List<Collider> _tiled = new(16);
    private readonly List<RigidBodyShape> _tileShapes = new(256);
    private Action<TriangleShape>? _addTileShape;
    private TreeRebuilder? _treeRebuilder; // taken at the first rebuild, handed back when the world is let go of
    private bool _groundJustCompleted;
    private bool _treeRoomMade; // for every tile still to go in, since the last large mesh was added

    /// <summary>Triangle tiles of large static meshes put into the Jitter2 world so far (for benchmarks and tests).</summary>
    internal int TilesBuilt { get; private set; }

    /// <summary>Tiles of large static meshes still to go in (for benchmarks and tests).</summary>
    internal int TilesWaiting
    {
        get
        {
            int n = 0;
            foreach (var c in _tiled)
                n += c.Tiles!.Pending;
            return n;
        }
    }

    /// <summary>
    /// Whether large static meshes go in a tile at a time (the default) or whole at once; tests and benchmarks
    /// compare the two. Applies to meshes added after it is set.
    /// </summary>
    internal bool LargeMeshesByTiles { get; set; } = true;

    private void AddTiledMesh(MeshCollider c)
    {
        var tiles = c.CutTiles(c.SceneObject.LossyScale, _world);
        if (tiles == null)
            return;
        AddStaticBody(c);
        // Room for every triangle at once: the lists would otherwise double their way up as the tiles go in.
        int triangles = c.Indices.Length / 3;
        c.Shapes.EnsureCapacity(triangles);
        QuietLinker.Reserve(c.StaticBody!, triangles);
        tiles.Into = _world;
        c.Tiles = tiles;
        _tiled.Add(c);
        _treeRoomMade = false;
    }

    /// <summary>
    /// Before the first tile after a load goes in, room in Jitter2's tree for every tile still to come, so that it
    /// does not grow its arrays by doubling, copying them each time, all through the fill.
    /// </summary>
    private void MakeTreeRoom()
    {
        _treeRoomMade = true;
        int triangles = _tileShapes.Count;
        foreach (var c in _tiled)
            triangles += c.Tiles!.PendingTriangles;
        QuietLinker.MakeRoom(_world.DynamicTree, triangles);
    }

    /// <summary>
    /// Whether the fill links its tiles into Jitter2's tree itself (the default, where this Jitter2 allows it) or
    /// leaves each to Jitter2's own adding; tests compare the two.
    /// </summary>
    internal bool QuietFill { get; set; } = QuietLinker.Works;

    /// <summary>Triangles the fill linked into the tree itself (for benchmarks and tests).</summary>
    internal int TrianglesLinkedQuietly { get; private set; }

    /// <summary>Jitter2's tree rebuilt from the top down after the ground was complete (for benchmarks and tests).</summary>
    internal int TreeRebuilds { get; private set; }

    /// <summary>
    /// Once a frame: puts in a few more of the tiles of large static meshes not in yet, and once they are all in,
    /// rebuilds Jitter2's tree round the complete ground (a few milliseconds, once a load).
    /// </summary>
    private void FillTiles()
    {
        int budget = FillTrianglesPerFrame;
        for (int i = _tiled.Count - 1; i >= 0 && budget > 0; i--)
        {
            var c = _tiled[i];
            int before = _tileShapes.Count;
            int built = c.Tiles!.BuildNext(budget, TileAdder);
            budget -= Math.Max(1, _tileShapes.Count - before);
            Finish(c, i, built, quietly: QuietFill);
        }

        if (_groundJustCompleted)
        {
            _groundJustCompleted = false;
            if ((_treeRebuilder ??= TreeRebuilder.Take()).Rebuild(_world.DynamicTree))
                TreeRebuilds++;
        }
    }

    /// <summary>Before a step: puts in the tiles of large static meshes near every simulated body.</summary>
    private void BuildTilesNearBodies(float dt)
    {
        if (_tiled.Count == 0)
            return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i].Body!;
            var shapes = body.Shapes;
            if (shapes.Count == 0)
                continue;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int s = 0; s < shapes.Count; s++)
            {
                var box = shapes[s].WorldBoundingBox;
                min = Vector3.Min(min, box.Min);
                max = Vector3.Max(max, box.Max);
            }

            float speed = ((Vector3)body.Velocity).Length();
            var room = new Vector3(TileRoom + speed * MathF.Max(TileLookAhead, 4 * dt));
            BuildTilesMeeting(new BoundingBox(min - room, max + room));
        }
    }

    /// <summary>Puts in the tiles of large static meshes that meet <paramref name="box"/> (world space).</summary>
    private void BuildTilesMeeting(BoundingBox box)
    {
        for (int i = _tiled.Count - 1; i >= 0; i--)
        {
            var c = _tiled[i];
            var body = c.StaticBody!;
            Quaternion rotation = body.Orientation;
            var toLocal = Matrix4x4.CreateTranslation(-(Vector3)body.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));
            int built = c.Tiles!.BuildMeeting(box.Transformed(toLocal), TileAdder);
            Finish(c, i, built);
        }
    }

    /// <summary>Puts in the tiles of large static meshes a ray from <paramref name="origin"/> along the unit <paramref name="direction"/> could reach.</summary>
    private void BuildTilesAlong(Vector3 origin, Vector3 direction, float distance)
    {
        for (int i = _tiled.Count - 1; i >= 0; i--)
        {
            var c = _tiled[i];
            var body = c.StaticBody!;
            var inverse = Quaternion.Conjugate(body.Orientation);
            var from = Vector3.Transform(origin - (Vector3)body.Position, inverse);
            var along = Vector3.Transform(direction, inverse);
            // A ray without end stops where it leaves the mesh's box.
            var bounds = c.Tiles!.Bounds;
            float reach = float.IsFinite(distance) && distance < float.MaxValue
                ? distance
                : Vector3.Distance(from, bounds.Center) + (bounds.Max - bounds.Min).Length();
            int built = c.Tiles.BuildAlong(from, from + along * reach, TileAdder);
            Finish(c, i, built);
        }
    }

    private Action<TriangleShape> TileAdder => _addTileShape ??= _tileShapes.Add;

    private Func<TreeBox, bool> NothingMovingMeets => _nothingMovingMeets ??= NothingMovingMeetsBox;

    private Func<TreeBox, bool>? _nothingMovingMeets;

    // Whether no moving body's box in the tree meets box: then a static shape inside it would be paired with nothing.
    private bool NothingMovingMeetsBox(TreeBox box)
    {
        var nodes = TreeRebuilder.NodesOf(_world.DynamicTree);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var shapes = _bodies[i].Body!.Shapes;
            for (int s = 0; s < shapes.Count; s++)
            {
                int node = ((IDynamicTreeProxy)shapes[s]).NodePtr;
                if (node < 0 || !TreeBox.Disjoint(nodes[node].ExpandedBox, box))
                    return false;
            }
        }

        return true;
    }

    // What the fill puts in is far from every moving body, which is why it had not gone in yet: it goes in
    // quietly, without Jitter2's insertion of each leaf, when nothing moving meets it after all.
    private void Finish(Collider c, int index, int built, bool quietly = false)
    {
        if (_tileShapes.Count > 0)
        {
            if (!_treeRoomMade)
                MakeTreeRoom();
            // All of a tile's triangles at once, as a whole mesh would go in.
            if (quietly && QuietLinker.TryLink(_world, c.StaticBody!, _tileShapes, NothingMovingMeets))
                TrianglesLinkedQuietly += _tileShapes.Count;
            else
                c.StaticBody!.AddShapes(_tileShapes, MassInertiaUpdateMode.Preserve);
            c.Shapes.AddRange(_tileShapes);
            _tileShapes.Clear();
        }

        TilesBuilt += built;
        if (c.Tiles!.Complete)
        {
            _tiled.RemoveAt(index);
            if (_tiled.Count == 0)
                _groundJustCompleted = true;
        }
    }
}
