using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Backtrail.Engine.Physics;

/// <summary>
/// The shapes a collider of a rigid body last built, kept while they are out of the world so that the collider
/// goes back in with them: a vehicle switched off for a cut scene and on again, or a trolley whose centre of mass
/// is placed after it is picked up. Each shape takes a new id as it goes back in, in the order new ones would take
/// theirs, since Jitter2 orders a pair's shapes and the contacts it solves by id. Kept only for colliders that were
/// part of a rigid body: the many static colliders of a level (coins, gates) seldom go in twice.
/// </summary>
internal sealed class ShapeSpares
{
    private readonly List<(RigidBodyShape Shape, Vector3 Offset)> _built = new(1);
    private ShapeRecipe _recipe;
    private Vector3 _scale;

    // The built shapes as last placed on a body and as last placed on their own static body, while out of the world.
    private readonly List<RigidBodyShape> _onBody = new(1);
    private readonly List<RigidBodyShape> _static = new(1);

    /// <summary>
    /// Hands out the shapes <paramref name="c"/> would build for <paramref name="scale"/>: the kept ones with new
    /// ids when its recipe and scale are those they were built for, otherwise newly built ones, kept in turn.
    /// False when the collider cannot be simulated (as <see cref="Collider.BuildShapes"/>).
    /// </summary>
    public bool Build(Collider c, Vector3 scale, List<(RigidBodyShape Shape, Vector3 Offset)> into)
    {
        if (_built.Count > 0 && _recipe == c.Recipe && (_scale == scale || Resize(c, scale)))
        {
            foreach (var (shape, _) in _built)
                MeshTiles.ShapeIdOf(shape) = Jitter2.World.RequestId();
            into.AddRange(_built);
            return true;
        }

        Forget();
        if (!c.BuildShapes(scale, into))
            return false;
        _built.AddRange(into);
        _recipe = c.Recipe;
        _scale = scale;
        return true;
    }

    // The kept shapes given the sizes of another scale, all or none (a collider builds one shape).
    private bool Resize(Collider c, Vector3 scale)
    {
        if (_built.Count != 1 || !c.Resize(_built[0].Shape, scale, out var offset))
            return false;
        _built[0] = (_built[0].Shape, offset);
        _scale = scale;
        return true;
    }

    /// <summary>
    /// The built shape <paramref name="inner"/> (entry <paramref name="index"/> of the last build) placed by
    /// <paramref name="translation"/> and <paramref name="rotation"/>: its kept placement of that kind, with a new id,
    /// or a new one.
    /// </summary>
    public TransformedShape Place(int index, RigidBodyShape inner, in JVector translation, in JMatrix rotation, bool onBody)
    {
        var kept = onBody ? _onBody : _static;
        if (index < kept.Count && kept[index] is TransformedShape placed && placed.OriginalShape == inner && placed.RigidBody == null)
        {
            MeshTiles.ShapeIdOf(placed) = Jitter2.World.RequestId();
            placed.Transformation = rotation;
            placed.Translation = translation;
            return placed;
        }

        return new TransformedShape(inner, translation, rotation);
    }

    /// <summary>
    /// Builds <paramref name="c"/>'s shapes for <paramref name="scale"/> and a placement of each of either kind, ahead
    /// of the collider's first going in; they take their places and new ids then.
    /// </summary>
    public void Prepare(Collider c, Vector3 scale)
    {
        var built = new List<(RigidBodyShape Shape, Vector3 Offset)>(1);
        if (!Build(c, scale, built))
            return;
        foreach (var (shape, offset) in built)
        {
            _onBody.Add(new TransformedShape(shape, JVector.Zero, JMatrix.Identity));
            _static.Add(offset == Vector3.Zero ? shape : new TransformedShape(shape, offset, JMatrix.Identity));
        }
    }

    /// <summary>Done placing: the kept placements of that kind are in use now.</summary>
    public void Placed(bool onBody) => (onBody ? _onBody : _static).Clear();

    /// <summary>Keeps <paramref name="shapes"/>, just taken out of the world, as the placements of that kind.</summary>
    public void Keep(List<RigidBodyShape> shapes, bool onBody)
    {
        var kept = onBody ? _onBody : _static;
        kept.Clear();
        kept.AddRange(shapes);
    }

    /// <summary>Drops everything kept: the shapes went with a world that was let go of whole, still in it.</summary>
    public void Forget()
    {
        _built.Clear();
        _onBody.Clear();
        _static.Clear();
    }
}
