using System.Numerics;

namespace Backtrail.Engine.Scenes;

public sealed partial class SceneObject
{
    /// <summary>Position relative to the parent, in world units.</summary>
    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; TouchPose(); } }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); TouchPose(); } }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; TouchPose(); } }

    // The physics world tracks the objects that carry its bodies and static colliders, and the ancestors of
    // those, so that a pose set by game code reaches the simulation without scanning every collider each step.
    internal int PhysicsTracked;  // bodies and static colliders on this object
    internal int TrackedBelow;    // the same, counted over this object and its descendants
    internal bool MoveQueued;

    // The world matrix is kept until this object's or an ancestor's pose changes. A stale object's descendants
    // are all stale too (an object is only made fresh through its parent), so marking stops at the first stale one.
    private Matrix4x4 _world;
    private bool _worldStale = true;

    private void TouchPose()
    {
        MarkWorldStale();
        MarkLayoutDirty();
        if (TrackedBelow > 0 && !MoveQueued && Scene.Engine.Physics is Physics.PhysicsWorld world)
            world.NoteMoved(this);
    }

    private void MarkWorldStale()
    {
        if (_worldStale)
            return;
        _worldStale = true;
        for (int i = 0; i < _children.Count; i++)
            _children[i].MarkWorldStale();
    }

    /// <summary>World scale from the local-to-world matrix (lengths of its axes; no shear).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var m = LocalToWorld;
            return new Vector3(
                new Vector3(m.M11, m.M12, m.M13).Length(),
                new Vector3(m.M21, m.M22, m.M23).Length(),
                new Vector3(m.M31, m.M32, m.M33).Length());
        }
    }

    /// <summary>Matrix from this object's local space to world space (row vectors, System.Numerics convention).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldStale)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _world = Parent == null ? local : local * Parent.LocalToWorld;
                _worldStale = false;
            }

            return _world;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
                return;
            }

            Matrix4x4.Invert(Parent.LocalToWorld, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Normalize(Quaternion.Concatenate(_localRotation, Parent.Rotation));
        set
        {
            var q = Quaternion.Normalize(value);
            LocalRotation = Parent == null ? q : Quaternion.Concatenate(q, Quaternion.Inverse(Parent.Rotation));
        }
    }

    /// <summary>The world direction of local +Z.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The world direction of local +X.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The world direction of local +Y.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Rotates the object by <paramref name="degrees"/> about one of its own local axes (the turn follows the current rotation).</summary>
    public void Rotate(Vector3 localAxis, float degrees)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(localAxis), degrees * (MathF.PI / 180f));
        LocalRotation = Quaternion.Concatenate(turn, _localRotation);
    }

    /// <summary>Turns the object so that its forward axis points at <paramref name="worldPoint"/>, with <paramref name="worldUp"/> as the up hint.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f)
            return;
        Rotation = LookRotation(dir, worldUp);
    }

    /// <summary>Turns the object to the world position of <paramref name="target"/> with world up.</summary>
    public void LookAt(SceneObject target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Sets position and then rotation to those of <paramref name="other"/> in world space.</summary>
    public void CopyPose(SceneObject other)
    {
        Position = other.Position;
        Rotation = other.Rotation;
    }

    /// <summary>Converts a world point into this object's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.Transform(worldPoint, inverse);
    }

    /// <summary>Converts a local point into world space.</summary>
    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorld);

    /// <summary>Converts a world direction into this object's local axes, including its scale.</summary>
    public Vector3 InverseTransformVector(Vector3 worldVector)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.TransformNormal(worldVector, inverse);
    }

    /// <summary>Converts a local direction into world axes (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    /// <summary>
    /// A rotation whose forward (+Z) axis is <paramref name="forward"/> and whose up axis is as close to
    /// <paramref name="up"/> as possible. When the two are parallel another up is chosen.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ, f);
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
