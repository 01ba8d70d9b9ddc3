using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// Shows a skill's sector range while a battle is being worked on: the fan is built as a mesh and each of
/// its triangles is drawn edge by edge as the engine's debug lines, seen in the next frame only and only in
/// development mode ("DevModel" 1). Nothing of it reaches a player's build or the scripts.
/// </summary>
public static class SkillInspector
{
    /// <summary>Past this many segments a fan is drawn with this many: a slip of a number must not build a mesh of millions.</summary>
    public const int MaxSegments = 1024;

    const int SectorSegments = 15;
    const float DegToRad = 0.017453292f;

    /// <summary>The fan of <paramref name="angledegree"/> degrees around <paramref name="t"/>'s forward axis, half on each side.</summary>
    public static void DrawSector(Vector3 offset, float radius, float angledegree, Color c, Transform? t)
    {
        DrawMesh(CreateMesh(offset, radius, angledegree / 2f, SectorSegments), c, t);
        DrawMesh(CreateMesh(offset, radius, -angledegree / 2f, SectorSegments), c, t);
    }

    /// <summary>
    /// A fan from the forward axis (0) to <paramref name="angledegree"/>, turning towards +x: pairs of an
    /// edge point and the apex at <paramref name="offset"/>, two triangles a segment.
    /// </summary>
    public static Mesh CreateMesh(Vector3 offset, float radius, float angledegree, int segments)
    {
        var mesh = new Mesh("SkillSector");
        if (segments <= 0 || !float.IsFinite(radius) || !float.IsFinite(angledegree) || !FiniteValue.Is(offset))
        {
            Debugger.LogWarning($"<SkillInspector> 扇形参数无效: segments {segments}, radius {radius}, angle {angledegree}");
            return mesh;
        }
        if (segments > MaxSegments)
        {
            Debugger.LogWarning($"<SkillInspector> segments {segments} 过多，按 {MaxSegments} 绘制");
            segments = MaxSegments;
        }
        int count = segments * 2 + 2;
        var vertices = new Vector3[count];
        var uv = new Vector2[count];
        float a = angledegree * DegToRad;
        float step = a / segments;
        for (int k = 0; k < count; k += 2)
        {
            vertices[k] = offset + new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius);
            vertices[k + 1] = offset;
            a -= step;
        }
        var indices = new int[segments * 6];
        for (int j = 0, k = 0; j < segments; j++, k += 2)
        {
            int i = j * 6;
            (indices[i], indices[i + 1], indices[i + 2]) = (k, k + 3, k + 1);
            (indices[i + 3], indices[i + 4], indices[i + 5]) = (k + 2, k + 3, k);
        }
        for (int i = 0; i < count; i++)
        {
            // A zero radius has no extent to map; its points sit in the middle of the picture.
            uv[i] = radius == 0f ? new Vector2(0.5f, 0.5f) : new Vector2(vertices[i].X / radius * 0.5f + 0.5f, vertices[i].Z / radius * 0.5f + 0.5f);
        }
        mesh.vertices = vertices;
        mesh.triangles = indices;
        mesh.uv = uv;
        return mesh;
    }

    public static void DrawMesh(Mesh? mesh, Color color, Transform? t)
    {
        if (mesh is null) return;
        var v = mesh.vertices;
        var tris = mesh.triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            if ((uint)tris[i] >= (uint)v.Length || (uint)tris[i + 1] >= (uint)v.Length || (uint)tris[i + 2] >= (uint)v.Length) continue;
            DrawTriangle(v[tris[i]], v[tris[i + 1]], v[tris[i + 2]], color, t);
        }
    }

    public static void DrawTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        if (AppConst.devModel != 1) return;
        DebugLines.Draw(a, b, color);
        DebugLines.Draw(b, c, color);
        DebugLines.Draw(c, a, color);
    }

    /// <summary>The triangle given in <paramref name="t"/>'s own space (world space without one).</summary>
    public static void DrawTriangle(Vector3 a, Vector3 b, Vector3 c, Color color, Transform? t)
    {
        if (t is not null && EngineObject.IsAlive(t))
        {
            a = t.TransformPoint(a);
            b = t.TransformPoint(b);
            c = t.TransformPoint(c);
        }
        DrawTriangle(a, b, c, color);
    }
}
