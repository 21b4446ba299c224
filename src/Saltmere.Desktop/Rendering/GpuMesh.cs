/*
 * Cuts an engine mesh into chunks through MeshChunker, copies each chunk's vertex streams and
 * indices into GPU buffers under its own vertex array, and keeps the handles beside bounding
 * spheres. Upload builds the whole set, including up to three coarse versions the caller has
 * prepared, and Dispose releases that same set. Uploading and unloading both call OpenGL, so the
 * context must be current.
 */
using System.Numerics;
using Raylib_cs;
using Saltmere.Engine;
using Mesh = Saltmere.Engine.Mesh;
using Material = Saltmere.Engine.Material;
using Transform = Saltmere.Engine.Transform;

namespace Saltmere.Desktop.Rendering;

/// <summary>A mesh on the GPU: one vertex array per chunk, drawn instanced by <see cref="SceneRenderer"/>.</summary>
public sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>
    /// These must equal the layout locations in LitShader's vertex source; a mismatch feeds one
    /// stream into another's input.
    /// </summary>
    public const uint PositionLocation = 0, TexCoordLocation = 1, NormalLocation = 2, ColorLocation = 3;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    public sealed class Chunk
    {
        public uint Vao;
        /// <summary>
        /// Position, texture coordinate, normal, colour and index buffers, in that order; empty
        /// until uploaded.
        /// </summary>
        public uint[] Buffers = Array.Empty<uint>();
        public int IndexCount;
        public Vector3 Center;
        public float Radius;
    }

    private GpuMesh(Chunk[] chunks, Chunk? mid, Chunk? far, Chunk? tiny, Vector3 center, float radius, int version)
    {
        Chunks = chunks; Mid = mid; Far = far; Tiny = tiny; Center = center; Radius = radius; Version = version;
    }

    public Chunk? Mid { get; }

    public Chunk[] Chunks { get; }
    /// <summary>The coarse version drawn for copies that are small on screen, if the mesh has one.</summary>
    public Chunk? Far { get; }
    /// <summary>The coarsest version, for copies a few pixels across.</summary>
    public Chunk? Tiny { get; }
    /// <summary>Local bounding sphere of the whole mesh.</summary>
    public Vector3 Center { get; }
    public float Radius { get; }
    public int Version { get; }

    /// <summary>
    /// A mesh without triangles splits into no chunks, so Chunks may be empty. Version records the
    /// mesh's version at upload, which lets a holder notice later changes.
    /// </summary>
    public static GpuMesh Upload(Mesh mesh, MeshChunk? mid, MeshChunk? far, MeshChunk? tiny = null)
    {
        var parts = MeshChunker.Split(mesh);
        var chunks = new Chunk[parts.Count];
        for (int i = 0; i < parts.Count; i++) chunks[i] = UploadChunk(parts[i]);
        var b = mesh.Bounds;
        return new GpuMesh(chunks, mid != null ? UploadChunk(mid) : null, far != null ? UploadChunk(far) : null, tiny != null ? UploadChunk(tiny) : null, b.Center, b.Extents.Length(), mesh.Version);
    }

    /// <summary>
    /// The vertex array is bound first because it records the attribute setup and index buffer that
    /// follow. The caller owns the result and releases it with Unload.
    /// </summary>
    public static Chunk UploadChunk(MeshChunk c)
    {
        var chunk = new Chunk { IndexCount = c.Indices.Length, Center = c.Center, Radius = c.Radius };
        chunk.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(chunk.Vao);
        var colors = new byte[c.Colors.Length * 4];
        for (int i = 0; i < c.Colors.Length; i++)
        {
            colors[i * 4] = c.Colors[i].R8; colors[i * 4 + 1] = c.Colors[i].G8; colors[i * 4 + 2] = c.Colors[i].B8; colors[i * 4 + 3] = c.Colors[i].A8;
        }
        uint pos, uv, nor, col, ebo;
        // Loading a buffer leaves it bound, and the next SetVertexAttribute reads from that
        // binding, so each pair must stay together. Sizes are in bytes: 100 positions take 1200.
        fixed (Vector3* p = c.Positions) pos = Rlgl.LoadVertexBuffer(p, c.Positions.Length * 12, false);
        Rlgl.SetVertexAttribute(PositionLocation, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(PositionLocation);
        fixed (Vector2* p = c.UVs) uv = Rlgl.LoadVertexBuffer(p, c.UVs.Length * 8, false);
        Rlgl.SetVertexAttribute(TexCoordLocation, 2, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(TexCoordLocation);
        fixed (Vector3* p = c.Normals) nor = Rlgl.LoadVertexBuffer(p, c.Normals.Length * 12, false);
        Rlgl.SetVertexAttribute(NormalLocation, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(NormalLocation);
        fixed (byte* p = colors) col = Rlgl.LoadVertexBuffer(p, colors.Length, false);
        // Normalised, so byte 255 reaches the shader as 1.0.
        Rlgl.SetVertexAttribute(ColorLocation, 4, GlUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(ColorLocation);
        fixed (ushort* p = c.Indices) ebo = Rlgl.LoadVertexBufferElement(p, c.Indices.Length * 2, false);
        Rlgl.DisableVertexArray();
        chunk.Buffers = new[] { pos, uv, nor, col, ebo };
        return chunk;
    }

    /// <summary>
    /// A Vao of zero means there is no array to delete.
    /// </summary>
    public static void Unload(Chunk c)
    {
        foreach (var b in c.Buffers) Rlgl.UnloadVertexBuffer(b);
        if (c.Vao != 0) Rlgl.UnloadVertexArray(c.Vao);
        c.Vao = 0;
    }

    public void Dispose()
    {
        foreach (var c in Chunks) Unload(c);
        if (Mid != null) Unload(Mid);
        if (Far != null) Unload(Far);
        if (Tiny != null) Unload(Tiny);
    }
}
