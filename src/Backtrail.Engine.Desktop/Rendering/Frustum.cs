/*
 * Tests spheres against a perspective view by projecting their centres onto the camera's axes,
 * which must be unit length and perpendicular since nothing here normalises them.
 */
using System.Numerics;

namespace Backtrail.Engine.Desktop.Rendering;

/// <summary>The camera's view volume in world space, for sphere tests.</summary>
internal readonly struct Frustum
{
    private readonly Vector3 _pos, _fwd, _up, _right;
    private readonly float _tanV, _tanH, _secV, _secH, _near, _far;

    public Frustum(Vector3 pos, Vector3 fwd, Vector3 up, Vector3 right, float fovDegrees, float aspect, float near, float far)
    {
        _pos = pos;
        _fwd = fwd;
        _up = up;
        _right = right;
        _tanV = MathF.Tan(fovDegrees * 0.5f * (MathF.PI / 180f));
        _tanH = _tanV * aspect;
        // The secant turns a radius, measured square to a slanted side plane, into reach along the
        // right or up axis.
        _secV = MathF.Sqrt(1 + _tanV * _tanV);
        _secH = MathF.Sqrt(1 + _tanH * _tanH);
        _near = near;
        _far = far;
    }

    /// <summary>True when a sphere may be visible.</summary>
    public bool Sees(Vector3 center, float radius)
    {
        var v = center - _pos;
        float z = Vector3.Dot(v, _fwd);
        if (z < _near - radius || z > _far + radius)
            return false;
        float x = Vector3.Dot(v, _right), y = Vector3.Dot(v, _up);
        // With a 90 degree vertical field, a radius 1 sphere 10 ahead passes up to 10 + 1.414
        // high; just outside a corner, one may pass unseen.
        return MathF.Abs(x) <= z * _tanH + radius * _secH && MathF.Abs(y) <= z * _tanV + radius * _secV;
    }
}
