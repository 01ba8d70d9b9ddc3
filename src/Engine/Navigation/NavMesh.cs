using System.Buffers.Binary;
using System.Numerics;

namespace Engine.Navigation;

/// <summary>What a path query found.</summary>
public enum NavPathStatus
{
    /// <summary>The corners lead from the start to the goal (both moved onto the mesh if they were near it).</summary>
    Complete = 0,

    /// <summary>No path: the start or the goal is too far from walkable ground, or no walkable way joins them.</summary>
    NoPath = 1,
}

/// <summary>
/// A walkable surface made of triangles, with paths found over it: the triangles that join a start to a goal
/// are searched with A* (from edge midpoint to edge midpoint, toward the goal), and the corridor they form is
/// pulled tight into its corner points with a funnel over the shared edges. Positions are 3D with +y up; the
/// search works on the ground plane (x, z) and the corners take their height from the mesh. Each triangle
/// carries an area number (0 walkable by default) and a query names the areas it may cross by a mask.
/// Triangles without area on the ground plane are left out when the mesh is built, and every query ends
/// after at most a fixed number of steps for the mesh's size.
/// </summary>
public sealed class NavMesh
{
    public const int AllAreas = -1;
    const float Epsilon = 1e-6f;
    static readonly byte[] _magic = "NAVM"u8.ToArray();
    const ushort Version = 1;
    const int HeaderSize = 4 + 2 + 4 + 4;

    readonly Vector3[] _vertices;
    readonly int[] _triangles;   // three vertex indices per kept triangle
    readonly byte[] _areas;
    readonly int[] _neighbours;  // three per triangle: across edge (0,1), (1,2), (2,0); -1 for none
    readonly Vector3[] _centres;

    NavMesh(Vector3[] vertices, int[] triangles, byte[] areas, int dropped)
    {
        _vertices = vertices;
        _triangles = triangles;
        _areas = areas;
        DroppedTriangles = dropped;
        int n = triangles.Length / 3;
        _neighbours = new int[n * 3];
        Array.Fill(_neighbours, -1);
        _centres = new Vector3[n];
        var edges = new Dictionary<long, int>(n * 3);
        for (int t = 0; t < n; t++)
        {
            _centres[t] = (V(t, 0) + V(t, 1) + V(t, 2)) / 3f;
            for (int e = 0; e < 3; e++)
            {
                int a = triangles[t * 3 + e], b = triangles[t * 3 + (e + 1) % 3];
                long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (edges.TryGetValue(key, out int slot))
                {
                    // An edge shared by more than two triangles joins the first two only.
                    int other = slot / 3;
                    if (other != t && _neighbours[slot] < 0)
                    {
                        _neighbours[slot] = t;
                        _neighbours[t * 3 + e] = other;
                    }
                }
                else
                {
                    edges[key] = t * 3 + e;
                }
            }
        }
    }

    /// <summary>The scene's mesh for queries that name none (set by <see cref="NavMeshSurface"/>).</summary>
    public static NavMesh? Active { get; set; }

    static NavMesh() => EngineStatics.Register("Engine.Navigation.NavMesh", static () => Active = null);

    public int VertexCount => _vertices.Length;

    /// <summary>Triangles kept (those with area on the ground plane).</summary>
    public int TriangleCount => _triangles.Length / 3;

    /// <summary>Triangles left out when the mesh was built because they had no area on the ground plane.</summary>
    public int DroppedTriangles { get; }

    public int AreaOf(int triangle) => (uint)triangle < (uint)TriangleCount ? _areas[triangle] : -1;

    Vector3 V(int t, int k) => _vertices[_triangles[t * 3 + k]];

    /// <summary>
    /// A mesh from vertices and three vertex indices per triangle (with an area per triangle, or all 0); null
    /// with the reason when a count passes its limit, an index names no vertex or a vertex is not a number.
    /// </summary>
    public static NavMesh? Build(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, ReadOnlySpan<byte> areas, out string? error)
    {
        if (vertices.Length > NavMeshLimits.MaxVertices)
        {
            error = $"{vertices.Length} vertices are more than a navigation mesh may have ({NavMeshLimits.MaxVertices})";
            return null;
        }
        if (triangles.Length % 3 != 0)
        {
            error = $"{triangles.Length} indices are not whole triangles";
            return null;
        }
        int count = triangles.Length / 3;
        if (count > NavMeshLimits.MaxTriangles)
        {
            error = $"{count} triangles are more than a navigation mesh may have ({NavMeshLimits.MaxTriangles})";
            return null;
        }
        if (areas.Length != 0 && areas.Length != count)
        {
            error = $"{areas.Length} areas for {count} triangles";
            return null;
        }
        foreach (var v in vertices)
        {
            if (!FiniteValue.Is(v))
            {
                error = $"a vertex {v} is not a point";
                return null;
            }
        }
        foreach (int i in triangles)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                error = $"a triangle names vertex {i} of {vertices.Length}";
                return null;
            }
        }
        var kept = new List<int>(triangles.Length);
        var keptAreas = new List<byte>(count);
        int dropped = 0;
        for (int t = 0; t < count; t++)
        {
            var a = vertices[triangles[t * 3]];
            var b = vertices[triangles[t * 3 + 1]];
            var c = vertices[triangles[t * 3 + 2]];
            if (MathF.Abs(Cross(b - a, c - a)) <= Epsilon)
            {
                dropped++;
                continue;
            }
            kept.Add(triangles[t * 3]);
            kept.Add(triangles[t * 3 + 1]);
            kept.Add(triangles[t * 3 + 2]);
            keptAreas.Add(areas.Length == 0 ? (byte)0 : areas[t]);
        }
        error = null;
        return new NavMesh(vertices.ToArray(), [.. kept], [.. keptAreas], dropped);
    }

    /// <summary>
    /// Reads the mesh file: "NAVM", a 16-bit version (1), the vertex and triangle counts (32-bit), then x, y, z
    /// per vertex (32-bit floats), three 32-bit vertex indices per triangle and one area byte per triangle, all
    /// little-endian. The counts are checked against the limits and against the bytes present before anything
    /// is allocated. Null with the reason on any fault.
    /// </summary>
    public static NavMesh? Read(ReadOnlySpan<byte> data, out string? error)
    {
        if (data.Length < HeaderSize || !data[..4].SequenceEqual(_magic))
        {
            error = "not a navigation mesh file";
            return null;
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != Version)
        {
            error = $"navigation mesh version {version} is not known";
            return null;
        }
        int vertexCount = BinaryPrimitives.ReadInt32LittleEndian(data[6..]);
        int triangleCount = BinaryPrimitives.ReadInt32LittleEndian(data[10..]);
        if (vertexCount < 0 || vertexCount > NavMeshLimits.MaxVertices)
        {
            error = $"the file declares {vertexCount} vertices (at most {NavMeshLimits.MaxVertices})";
            return null;
        }
        if (triangleCount < 0 || triangleCount > NavMeshLimits.MaxTriangles)
        {
            error = $"the file declares {triangleCount} triangles (at most {NavMeshLimits.MaxTriangles})";
            return null;
        }
        long needed = HeaderSize + vertexCount * 12L + triangleCount * 13L;
        if (data.Length != needed)
        {
            error = $"the file holds {data.Length} bytes where its counts need {needed}";
            return null;
        }
        var vertices = new Vector3[vertexCount];
        int at = HeaderSize;
        for (int i = 0; i < vertexCount; i++, at += 12)
        {
            vertices[i] = new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(data[at..]),
                BinaryPrimitives.ReadSingleLittleEndian(data[(at + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(data[(at + 8)..]));
        }
        var triangles = new int[triangleCount * 3];
        for (int i = 0; i < triangles.Length; i++, at += 4) triangles[i] = BinaryPrimitives.ReadInt32LittleEndian(data[at..]);
        return Build(vertices, triangles, data.Slice(at, triangleCount), out error);
    }

    /// <summary>The file form that <see cref="Read"/> takes (for content tools and tests).</summary>
    public static byte[] Write(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, ReadOnlySpan<byte> areas = default)
    {
        int count = triangles.Length / 3;
        var bytes = new byte[HeaderSize + vertices.Length * 12 + count * 13];
        _magic.CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), Version);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(6), vertices.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(10), count);
        int at = HeaderSize;
        foreach (var v in vertices)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at), v.X);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at + 4), v.Y);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at + 8), v.Z);
            at += 12;
        }
        for (int i = 0; i < count * 3; i++, at += 4) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), triangles[i]);
        for (int t = 0; t < count; t++) bytes[at + t] = areas.Length == count ? areas[t] : (byte)0;
        return bytes;
    }

    static bool InMask(int area, int areaMask) => area < 32 && (areaMask & (1 << area)) != 0;

    /// <summary>The walkable triangle under <paramref name="p"/> on the ground plane, or -1.</summary>
    public int FindTriangle(Vector3 p, int areaMask = AllAreas)
    {
        if (!FiniteValue.Is(p)) return -1;
        for (int t = 0; t < TriangleCount; t++)
        {
            if (InMask(_areas[t], areaMask) && Contains(t, p)) return t;
        }
        return -1;
    }

    /// <summary>
    /// The point of the walkable mesh nearest <paramref name="p"/> on the ground plane, with the mesh's height
    /// there, and its triangle; -1 (and <paramref name="p"/> itself) when no walkable triangle is within the
    /// snap distance.
    /// </summary>
    public int NearestPoint(Vector3 p, int areaMask, out Vector3 onMesh)
    {
        onMesh = p;
        if (!FiniteValue.Is(p)) return -1;
        int inside = FindTriangle(p, areaMask);
        if (inside >= 0)
        {
            onMesh = WithHeight(inside, p);
            return inside;
        }
        float best = NavMeshLimits.MaxSnapDistance * NavMeshLimits.MaxSnapDistance;
        int found = -1;
        var flat = new Vector2(p.X, p.Z);
        for (int t = 0; t < TriangleCount; t++)
        {
            if (!InMask(_areas[t], areaMask)) continue;
            for (int e = 0; e < 3; e++)
            {
                var a = V(t, e);
                var b = V(t, (e + 1) % 3);
                var q = ClosestOnSegment(flat, new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
                float d = Vector2.DistanceSquared(q, flat);
                if (d <= best)
                {
                    best = d;
                    found = t;
                    onMesh = WithHeight(t, new Vector3(q.X, p.Y, q.Y));
                }
            }
        }
        return found;
    }

    /// <summary>
    /// Fills <paramref name="corners"/> (cleared first) with the path's corner points from start to goal,
    /// both included; <see cref="NavPathStatus.NoPath"/> leaves it empty.
    /// </summary>
    public NavPathStatus CalculatePath(Vector3 start, Vector3 goal, int areaMask, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        var corridor = FindCorridor(start, goal, areaMask, out var from, out var to);
        if (corridor is null) return NavPathStatus.NoPath;
        Funnel(corridor, from, to, corners);
        return NavPathStatus.Complete;
    }

    /// <summary>The triangles from the start's to the goal's in walking order (A*), or null when none joins them.</summary>
    public List<int>? FindCorridor(Vector3 start, Vector3 goal, int areaMask, out Vector3 startOnMesh, out Vector3 goalOnMesh)
    {
        int s = NearestPoint(start, areaMask, out startOnMesh);
        int g = NearestPoint(goal, areaMask, out goalOnMesh);
        if (s < 0 || g < 0) return null;
        if (s == g) return [s];
        int n = TriangleCount;
        var cost = new float[n];
        Array.Fill(cost, float.PositiveInfinity);
        var came = new int[n];
        Array.Fill(came, -1);
        var entry = new Vector3[n];
        var closed = new bool[n];
        var open = new PriorityQueue<int, float>();
        cost[s] = 0f;
        entry[s] = startOnMesh;
        open.Enqueue(s, Flat(startOnMesh, goalOnMesh));
        // Each triangle is closed once and each of its three edges tried once: the search cannot run longer.
        while (open.TryDequeue(out int t, out _))
        {
            if (closed[t]) continue;
            closed[t] = true;
            if (t == g) break;
            for (int e = 0; e < 3; e++)
            {
                int next = _neighbours[t * 3 + e];
                if (next < 0 || closed[next] || !InMask(_areas[next], areaMask)) continue;
                var mid = (V(t, e) + V(t, (e + 1) % 3)) * 0.5f;
                float c = cost[t] + Flat(entry[t], mid);
                if (c < cost[next])
                {
                    cost[next] = c;
                    came[next] = t;
                    entry[next] = mid;
                    open.Enqueue(next, c + Flat(mid, goalOnMesh));
                }
            }
        }
        if (!closed[g]) return null;
        var path = new List<int>();
        for (int t = g; t >= 0 && path.Count <= n; t = came[t]) path.Add(t);
        path.Reverse();
        return path;
    }

    /// <summary>The edge two neighbouring triangles share, as (left, right) seen walking from the first into the second.</summary>
    (Vector3 Left, Vector3 Right) Portal(int from, int to)
    {
        for (int e = 0; e < 3; e++)
        {
            if (_neighbours[from * 3 + e] != to) continue;
            var a = V(from, e);
            var b = V(from, (e + 1) % 3);
            // With the triangle wound anticlockwise seen from above, its inside is left of a -> b, so leaving
            // across that edge has b on the left; the other winding the other way round.
            bool anticlockwise = Cross(V(from, 1) - V(from, 0), V(from, 2) - V(from, 0)) > 0f;
            return anticlockwise ? (b, a) : (a, b);
        }
        return (_centres[to], _centres[to]);
    }

    void Funnel(List<int> corridor, Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        int count = corridor.Count + 1;
        var lefts = new Vector3[count];
        var rights = new Vector3[count];
        lefts[0] = rights[0] = start;
        for (int i = 1; i < corridor.Count; i++) (lefts[i], rights[i]) = Portal(corridor[i - 1], corridor[i]);
        lefts[count - 1] = rights[count - 1] = goal;

        corners.Add(start);
        Vector3 apex = start, left = start, right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        // Each restart moves the apex on by at least one portal: at most count restarts of count steps.
        long budget = (long)count * count + count;
        for (int i = 1; i < count && budget-- > 0; i++)
        {
            var l = lefts[i];
            var r = rights[i];
            // Tighten the right side: r must not be right of the current right side. A portal end that is
            // the side's own point does not move the side (it would read as crossing when the apex lies on the edge).
            if (Same(r, right))
            {
                // The side's point again: it now stands for this portal, so a corner made of it restarts past here.
                rightIndex = i;
            }
            else if (Cross(right - apex, r - apex) >= 0f)
            {
                if (Same(apex, right) || Cross(left - apex, r - apex) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // The right side crossed the left: the left point is a corner.
                    AddCorner(corners, left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Same(l, left))
            {
                leftIndex = i;
            }
            else if (Cross(left - apex, l - apex) <= 0f)
            {
                if (Same(apex, left) || Cross(right - apex, l - apex) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(corners, right);
                    apex = right;
                    apexIndex = rightIndex;
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        if (budget < 0)
        {
            // Never reached on a mesh the builder kept; should it be, the portal midpoints still walk the corridor.
            corners.Clear();
            corners.Add(start);
            for (int i = 1; i < count - 1; i++) AddCorner(corners, (lefts[i] + rights[i]) * 0.5f);
        }
        AddCorner(corners, goal);
    }

    static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count == 0 || !Same(corners[^1], p)) corners.Add(p);
    }

    bool Contains(int t, Vector3 p)
    {
        var a = V(t, 0);
        var b = V(t, 1);
        var c = V(t, 2);
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        bool negative = d1 < -Epsilon || d2 < -Epsilon || d3 < -Epsilon;
        bool positive = d1 > Epsilon || d2 > Epsilon || d3 > Epsilon;
        return !(negative && positive);
    }

    /// <summary><paramref name="p"/> with the height of triangle <paramref name="t"/>'s plane under it.</summary>
    Vector3 WithHeight(int t, Vector3 p)
    {
        var a = V(t, 0);
        var b = V(t, 1);
        var c = V(t, 2);
        float area = Cross(b - a, c - a);
        float u = Cross(c - b, p - b) / area;
        float v = Cross(a - c, p - c) / area;
        float w = 1f - u - v;
        return new Vector3(p.X, a.Y * u + b.Y * v + c.Y * w, p.Z);
    }

    /// <summary>The ground-plane cross product (x, z): positive when <paramref name="b"/> is left of <paramref name="a"/>, looking down from +y with +z forward.</summary>
    static float Cross(Vector3 a, Vector3 b) => a.X * b.Z - a.Z * b.X;

    static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= Epsilon && MathF.Abs(a.Z - b.Z) <= Epsilon;

    static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        if (len <= 0f) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return a + ab * t;
    }
}
