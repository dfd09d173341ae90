using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Backtrail.Engine.Physics;

/// <summary>
/// Jitter2 triangle meshes, each with its triangles' shapes, kept so that the next ground of the same triangle list
/// takes one over instead of making its own. A level's ground chunks of one size share one index array, and what
/// Jitter2 makes of a mesh follows from that list alone (its triangles, their neighbours, the shapes, one a
/// triangle) as long as every vertex is its own and no triangle is degenerate; only the vertices and each
/// triangle's normal belong to the level. Another level's chunk writes its own in, instead of some 7 MB a level of
/// new meshes, edge tables and shapes.
/// <para>
/// A mesh is taken over only once every world its shapes went into has been let go of (disposed): a world in use
/// never sees its triangles change. Jitter2's private arrays of a mesh are reached by name; when they are missing,
/// <see cref="Works"/> is false and every ground makes its own mesh as before. Any thread: one lock.
/// </para>
/// </summary>
internal static class TriangleShells
{
    // Enough for a level's chunks and the level before it; a mesh left out is garbage once its ground is.
    private const int Capacity = 24;

    // Jitter2 leaves out a triangle whose normal before normalising is about 1e-6 long; a mesh is taken over only
    // by vertices whose triangles are all well clear of that, so that Jitter2 would keep each of them too.
    private const float LeastSquaredNormal = 1e-8f;

    private static readonly object Gate = new();
    private static readonly List<Shell> Kept = new(Capacity);
    private static readonly HashSet<JVector> Seen = new();

    /// <summary>Whether this Jitter2 lets a mesh's vertices and normals be written again.</summary>
    public static bool Works { get; } = Probe();

    private static bool Probe()
    {
        const BindingFlags Inside = BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance;
        var mesh = typeof(TriangleMesh);
        var normal = typeof(TriangleMesh.Triangle).GetField("Normal", Inside);
        // A triangle shape that kept anything of its vertices would be wrong once they change.
        var shapeFields = typeof(TriangleShape).GetFields(Inside | BindingFlags.DeclaredOnly).Select(f => f.Name).Order().ToArray();
        return mesh.GetField("vertices", Inside)?.FieldType == typeof(JVector[])
            && mesh.GetField("indices", Inside)?.FieldType == typeof(TriangleMesh.Triangle[])
            && normal is { IsInitOnly: false } && normal.FieldType == typeof(JVector)
            && shapeFields.SequenceEqual(["Index", "Mesh"])
            && QuietLinker.Works;
    }

    /// <summary>
    /// A new mesh of <paramref name="vertices"/> (scaled, as Jitter2 reads them) and <paramref name="indices"/>, held
    /// by <paramref name="holder"/> for <paramref name="world"/>; kept for later grounds when another can take it over.
    /// </summary>
    public static Shell Make(object holder, JVector[] vertices, int[] indices, Jitter2.World? world)
    {
        var shell = new Shell(new TriangleMesh(vertices, indices, true), vertices, indices, holder);
        lock (Gate)
        {
            shell.UsedBy(world);
            if (!Works || !shell.CanBeHandedOn(vertices))
                return shell;
            if (Kept.Count == Capacity)
                Kept.RemoveAt(OldestToLeaveOut());
            Kept.Add(shell);
        }

        return shell;
    }

    // The least recently used mesh no world holds, or else the least recently used one.
    private static int OldestToLeaveOut()
    {
        for (int i = 0; i < Kept.Count; i++)
            if (Kept[i].Free)
                return i;
        return 0;
    }

    /// <summary>
    /// A kept mesh of <paramref name="indices"/> that no world in use holds, given <paramref name="source"/>'s
    /// vertices with <paramref name="scale"/> applied and held by <paramref name="holder"/> from now on; or null when
    /// there is none, or when those vertices would not make the same mesh (a vertex twice, a degenerate triangle).
    /// Its shapes go into <paramref name="world"/>.
    /// </summary>
    public static Shell? TakeOver(object holder, Vector3[] source, int[] indices, Vector3 scale, Jitter2.World world)
    {
        if (!Works)
            return null;
        lock (Gate)
        {
            for (int i = 0; i < Kept.Count; i++)
            {
                var shell = Kept[i];
                if (shell.Indices != indices || shell.Vertices.Length != source.Length || !shell.Free)
                    continue;
                // Its old holder loses it whatever comes of this: its vertices are about to change.
                shell.HeldBy = null;
                if (!shell.Take(source, scale))
                    return null;
                shell.HeldBy = holder;
                shell.UsedBy(world);
                Kept.RemoveAt(i);
                Kept.Add(shell);
                return shell;
            }
        }

        return null;
    }

    /// <summary>
    /// Whether <paramref name="holder"/> still holds <paramref name="shell"/>; if so, <paramref name="world"/> is
    /// noted as one its shapes go into (null: a world not known, and the mesh is never handed on).
    /// </summary>
    public static bool Keep(object holder, Shell? shell, Jitter2.World? world)
    {
        if (shell == null)
            return false;
        lock (Gate)
        {
            if (shell.HeldBy != holder)
                return false;
            shell.UsedBy(world);
            return true;
        }
    }

    /// <summary>One Jitter2 mesh with the shapes of its triangles.</summary>
    internal sealed class Shell
    {
        private readonly TriangleMesh _mesh;
        private readonly List<Jitter2.World> _worlds = new(2);
        private bool _pinned;

        // Each triangle's shape from the last time the mesh went in, and the world it was made for.
        private TriangleShape?[] _shapes = Array.Empty<TriangleShape?>();
        private Jitter2.World?[] _owners = Array.Empty<Jitter2.World?>();

        public Shell(TriangleMesh mesh, JVector[] given, int[] indices, object holder)
        {
            _mesh = mesh;
            Indices = indices;
            HeldBy = holder;
            Vertices = Works ? VerticesOf(mesh) : mesh.Vertices.ToArray();
            // The mesh keeps the triangles in the order given, leaving out degenerate ones: walk both together.
            var place = new int[indices.Length / 3];
            int k = 0;
            for (int t = 0; t < place.Length; t++)
                place[t] = k < mesh.Indices.Length && Same(k, given, indices, t) ? k++ : -1;
            Place = place;
        }

        /// <summary>The triangle list the mesh was made from.</summary>
        public int[] Indices { get; }

        /// <summary>The mesh's own vertices (when it can be handed on, in the order of the collider's).</summary>
        public JVector[] Vertices { get; }

        /// <summary>Each triangle's place in the mesh, or -1 for one the mesh left out as degenerate.</summary>
        public int[] Place { get; }

        /// <summary>The ground the mesh is now of, or null when none is (it is being handed on).</summary>
        public object? HeldBy { get; set; }

        /// <summary>True when no world in use holds any of the mesh's shapes. Under the lock.</summary>
        public bool Free
        {
            get
            {
                if (_pinned)
                    return false;
                foreach (var world in _worlds)
                    if (!world.IsDisposed)
                        return false;
                _worlds.Clear();
                return true;
            }
        }

        /// <summary>Notes a world the mesh's shapes go into. Under the lock.</summary>
        public void UsedBy(Jitter2.World? world)
        {
            if (world == null)
            {
                _pinned = true;
                return;
            }

            _worlds.RemoveAll(w => w.IsDisposed);
            if (!_worlds.Contains(world))
                _worlds.Add(world);
        }

        /// <summary>Whether another ground's vertices can be written into this mesh: Jitter2 kept every vertex and triangle as given.</summary>
        public bool CanBeHandedOn(JVector[] vertices)
        {
            if (Vertices.Length != vertices.Length || _mesh.Indices.Length != Indices.Length / 3)
                return false;
            for (int i = 0; i < vertices.Length; i++)
                if (Vertices[i] != vertices[i])
                    return false;
            return true;
        }

        /// <summary>
        /// Writes in <paramref name="source"/>'s vertices, scaled as a collider scales them, and each triangle's
        /// normal as Jitter2 works it out; false (and the mesh fit for nothing until written again) when Jitter2 would
        /// have made another mesh of them. Under the lock.
        /// </summary>
        public bool Take(Vector3[] source, Vector3 scale)
        {
            var vertices = Vertices;
            Seen.Clear();
            for (int i = 0; i < vertices.Length; i++)
            {
                vertices[i] = source[i] * scale;
                if (!Seen.Add(vertices[i]))
                    return false;
            }

            var triangles = TrianglesOf(_mesh);
            for (int k = 0; k < triangles.Length; k++)
            {
                ref var tri = ref triangles[k];
                JVector a = vertices[tri.IndexA], b = vertices[tri.IndexB], c = vertices[tri.IndexC];
                var normal = (b - a) % (c - a);
                if (!(normal.LengthSquared() >= LeastSquaredNormal))
                    return false;
                tri.Normal = JVector.Normalize(normal);
            }

            return true;
        }

        /// <summary>
        /// The shape of triangle <paramref name="t"/>, at <paramref name="place"/> in the mesh, on no body, for
        /// <paramref name="world"/>: the one made for an earlier load when the world it was made for has been let go
        /// of, or when it is this world and the shape was taken out of it (a level shown again after others),
        /// otherwise a new one. A level's ground is some 29,000 shapes. A shape made for another world still in use is
        /// never handed out: engines on other threads may load the same level's arrays. The caller holds the lock of
        /// the ground holding the mesh.
        /// </summary>
        public TriangleShape ShapeFor(int t, int place, Jitter2.World? world)
        {
            if (world == null)
                return new TriangleShape(_mesh, place);
            if (_shapes.Length == 0)
            {
                _shapes = new TriangleShape?[Place.Length];
                _owners = new Jitter2.World?[Place.Length];
            }

            var shape = _shapes[t];
            var owner = _owners[t];
            bool free = shape != null && owner != null
                && (owner.IsDisposed ? QuietLinker.Detach(shape) : owner == world && shape.RigidBody == null && !QuietLinker.InATree(shape));
            if (!free)
            {
                shape = new TriangleShape(_mesh, place);
                _shapes[t] = shape;
            }

            _owners[t] = world;
            return shape!;
        }

        private bool Same(int k, JVector[] given, int[] indices, int t)
        {
            ref readonly var tri = ref _mesh.Indices[k];
            var vertices = _mesh.Vertices;
            JVector a = given[indices[3 * t]], b = given[indices[3 * t + 1]], c = given[indices[3 * t + 2]];
            return Has(vertices[tri.IndexA], a, b, c) && Has(vertices[tri.IndexB], a, b, c) && Has(vertices[tri.IndexC], a, b, c);
        }

        private static bool Has(JVector v, JVector a, JVector b, JVector c) => v == a || v == b || v == c;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "vertices")]
    private static extern ref JVector[] VerticesField(TriangleMesh mesh);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "indices")]
    private static extern ref TriangleMesh.Triangle[] TrianglesField(TriangleMesh mesh);

    private static JVector[] VerticesOf(TriangleMesh mesh) => VerticesField(mesh);

    private static TriangleMesh.Triangle[] TrianglesOf(TriangleMesh mesh) => TrianglesField(mesh);
}
