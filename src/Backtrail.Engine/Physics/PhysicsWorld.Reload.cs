using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;

namespace Backtrail.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // When a scene is reloaded (a restart of the same level), its static colliders' bodies stay in the Jitter2 world
    // with their shapes, their ground tiles and their places in the tree, and the same collider of the new build
    // takes its body over instead of making it again: a level's ground alone is 28,800 triangle shapes, cut into
    // tiles and filled in over the second after a load, with some 12 MB of garbage. A kept body is found by what the
    // new collider would build (its shapes' recipe, its object's scale) and where (its object's pose); until it is
    // taken over it belongs to nobody, so rays, overlaps and the broad phase pass it by. Whatever is left once the
    // new scene has gone live is taken out before its first step.
    private static readonly object KeptTag = new();
    private readonly Dictionary<KeptKey, Kept> _kept = new(512);
    private readonly Stack<Kept> _keptSpare = new(512);
    private int _keptWaiting;
    // Kept for colliders carried over the reload on their own objects (SceneDirector.CarryOver), which take them back as they are.
    private readonly List<Collider> _carried = new(512);

    // A trigger's body is only ever taken over by a trigger, and a solid one's by a solid collider.
    private readonly record struct KeptKey(ShapeRecipe Recipe, Vector3 Scale, Vector3 Position, Quaternion Rotation, bool Trigger);

    // A kept body with its collider's list of its shapes (a ground chunk's thousands, not copied), and the next kept
    // body with the same key (two equal props at one place). A spare holds an empty list to give the next collider kept.
    internal sealed class Kept
    {
        public Jitter2.Dynamics.RigidBody Body = null!;
        public List<RigidBodyShape> Shapes = new(1);
        public MeshTiles? Tiles;
        public Kept? Next;
    }

    /// <summary>Static bodies kept from the scene before a reload and not taken over yet (for benchmarks and tests).</summary>
    internal int KeptStaticsWaiting => _keptWaiting;

    /// <summary>Colliders carried over a reload that the world still lists; none once the new scene is live.</summary>
    internal int CarriedListed => _carried.Count;

    /// <summary>Static colliders that took over their bodies from the scene before at the last reload.</summary>
    public int StaticsTakenOver { get; private set; }

    private static KeptKey KeyOf(Collider c) =>
        new(c.Recipe, c.SceneObject.LossyScale, c.SceneObject.Position, c.SceneObject.Rotation, c.IsTrigger);

    /// <summary>
    /// Instead of emptying the world at a reload: every rigid body of the scene goes, and every static collider's
    /// body, trigger volumes' included, stays for the new build to take over. The caller has checked that everything
    /// in the world belongs to the scene, so no body of another scene touches what stays.
    /// </summary>
    private void KeepStaticsForReload()
    {
        DropUnclaimedStatics();
        StaticsTakenOver = 0;
        foreach (var c in _statics)
        {
            var body = c.StaticBody!;
            // A trigger's state is its contacts with rigid bodies, which go with them (and its pairs with them out of
            // Jitter2's broad phase); taking the level's two or three dozen triggers out, each a walk of the tree for
            // its pairs, and putting them in again was a tenth of a restart. One moved by game code since the last
            // step is not where its body is.
            if (MovedByGame(c.SceneObject))
            {
                TakeOut(body);
                continue;
            }

            var kept = _keptSpare.Count > 0 ? _keptSpare.Pop() : new Kept();
            kept.Body = body;
            (kept.Shapes, c.Shapes) = (c.Shapes, kept.Shapes);
            kept.Tiles = c.Tiles;
            if (c.SceneObject.IsCarried)
            {
                c.Carried = kept;
                _carried.Add(c);
            }
            else
            {
                var key = KeyOf(c);
                kept.Next = _kept.TryGetValue(key, out var same) ? same : null;
                _kept[key] = kept;
            }

            _keptWaiting++;
            body.Tag = KeptTag;
        }

        LetGoOfEverything(takeOutBodies: true);
    }

    /// <summary>
    /// Hands <paramref name="c"/> the body kept for it at the reload, if there is one, with ids taken now in the
    /// order a new body and new shapes would take them: Jitter2 orders a pair's shapes and the contacts it solves
    /// by id, so the restarted level then plays exactly as a freshly loaded one.
    /// </summary>
    private bool TakeOverKept(Collider c)
    {
        Kept? kept;
        if (c.Carried != null)
        {
            // Its own body, set aside for it: nothing to look up, and no other collider may have it.
            kept = c.Carried;
            c.Carried = null; // left in the list, which is cleared once the new scene is live
        }
        else
        {
            var key = KeyOf(c);
            if (!_kept.TryGetValue(key, out kept))
                return false;
            if (kept.Next != null)
                _kept[key] = kept.Next;
            else
                _kept.Remove(key);
        }

        _keptWaiting--;

        var body = kept.Body;
        var shapes = body.Shapes;
        if (kept.Tiles != null)
        {
            // As a mesh cut: the triangles' ids, then the body's. The collider's own list of the tiles' shapes holds
            // what the body does; read through the body's list, 28,800 triangles' two interface calls each were a third
            // of a restarted level's colliders going in.
            kept.Tiles.TakeNewIds(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(kept.Shapes));
            BodyIdOf(body) = Jitter2.World.RequestId();
        }
        else
        {
            // As AddCollider: the built shapes, the body, then the shapes that place them off the object's origin.
            for (int i = 0; i < shapes.Count; i++)
                MeshTiles.ShapeIdOf(shapes[i] is TransformedShape placed ? placed.OriginalShape : shapes[i]) = Jitter2.World.RequestId();
            BodyIdOf(body) = Jitter2.World.RequestId();
            for (int i = 0; i < shapes.Count; i++)
                if (shapes[i] is TransformedShape)
                    MeshTiles.ShapeIdOf(shapes[i]) = Jitter2.World.RequestId();
        }

        HoldStatic(c, body);
        (c.Shapes, kept.Shapes) = (kept.Shapes, c.Shapes);
        if (kept.Tiles != null)
        {
            c.Tiles = kept.Tiles;
            if (!c.Tiles.Complete)
                _tiled.Add(c);
        }

        Spare(kept);
        StaticsTakenOver++;
        return true;
    }

    /// <inheritdoc />
    public void SceneLive() => DropUnclaimedStatics();

    /// <summary>Takes out of the world every kept body no collider of the new build took over.</summary>
    private void DropUnclaimedStatics()
    {
        if (_keptWaiting == 0)
        {
            _carried.Clear(); // every carried collider took its own body back
            return;
        }

        foreach (var pair in _kept)
        {
            for (var kept = pair.Value; kept != null;)
            {
                var next = kept.Next;
                if (!_disposed)
                    TakeOut(kept.Body);
                Spare(kept);
                kept = next;
            }
        }

        foreach (var c in _carried)
        {
            if (c.Carried is not { } kept)
                continue; // taken back
            if (!_disposed)
                TakeOut(kept.Body);
            Spare(kept);
            c.Carried = null;
        }

        _kept.Clear();
        _carried.Clear();
        _keptWaiting = 0;
    }

    private void Spare(Kept kept)
    {
        kept.Body = null!;
        kept.Shapes.Clear();
        kept.Tiles = null;
        kept.Next = null;
        _keptSpare.Push(kept);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "RigidBodyId")]
    internal static extern ref ulong BodyIdOf(Jitter2.Dynamics.RigidBody body);
}
