using System.Numerics;

namespace Rollaway.Engine.Rendering;

/// <summary>Writes a mesh, placed by a matrix and tinted, into the arrays of a combined mesh (merged coins, static batches).</summary>
internal static class MeshBake
{
    /// <summary>
    /// Appends <paramref name="mesh"/> at <paramref name="vo"/>/<paramref name="io"/> and moves both on.
    /// The tint multiplies the mesh's own vertex colours; <paramref name="opaque"/> writes alpha 1.
    /// </summary>
    public static void Append(Mesh mesh, Matrix4x4 m, Color tint, bool opaque,
        Vector3[] v, Vector3[] n, Vector2[] uv, Color[] c, int[] idx, ref int vo, ref int io)
    {
        var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            v[vo + i] = Vector3.Transform(mesh.Vertices[i], m);
            var nn = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            n[vo + i] = nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : nn;
            uv[vo + i] = mesh.UVs[i];
            var own = mesh.Colors?[i] ?? Color.White;
            c[vo + i] = new Color(own.R * tint.R, own.G * tint.G, own.B * tint.B, opaque ? 1f : own.A * tint.A);
        }
        // A mirroring matrix flips the winding; keep the faces facing out.
        bool flip = m.GetDeterminant() < 0;
        var src = mesh.Indices;
        for (int i = 0; i + 2 < src.Length; i += 3)
        {
            idx[io + i] = vo + src[i];
            idx[io + i + 1] = vo + src[flip ? i + 2 : i + 1];
            idx[io + i + 2] = vo + src[flip ? i + 1 : i + 2];
        }
        vo += mesh.Vertices.Length; io += src.Length;
    }
}
