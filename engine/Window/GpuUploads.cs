using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Chopline.Engine.Window;

/// <summary>
/// The meshes and textures on the graphics card: sent on first use, sent again when a texture's pixels change,
/// and a mesh no live renderer holds released now and then.
/// </summary>
internal sealed class GpuUploads : IDisposable
{
    // Meshes no live renderer holds any more are released every so many frames: copies made all through play
    // (a knife changed in the store) would otherwise keep their meshes on the card for as long as the game runs.
    private const int MeshSweepFrames = 60;
    private readonly MeshUploads<RlMesh> meshes = new(UploadMesh, Raylib.UnloadMesh);
    private readonly Dictionary<Texture, (RlTexture Uploaded, int Revision)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Texture> spriteTextures = new(ReferenceEqualityComparer.Instance);
    private int framesSinceMeshSweep;

    /// <summary>Meshes on the graphics card now.</summary>
    public int MeshCount => meshes.Count;

    /// <summary>Once a frame, after drawing: every so often, the meshes the scene no longer draws leave the card.</summary>
    public void Sweep(Scene scene)
    {
        if (++framesSinceMeshSweep >= MeshSweepFrames)
        {
            framesSinceMeshSweep = 0;
            meshes.ReleaseUnused(scene);
        }
    }

    /// <summary>An interface picture: no mipmaps, and clamped, so it does not bleed in from the opposite edge.</summary>
    public RlTexture UploadSprite(Texture texture)
    {
        var first = spriteTextures.Add(texture);
        var uploaded = Upload(texture, mipmaps: false);
        if (first)
        {
            Raylib.SetTextureWrap(uploaded, TextureWrap.Clamp);
        }
        return uploaded;
    }

    public RlMesh Upload(Mesh mesh) => meshes.Get(mesh);

    private static RlMesh UploadMesh(Mesh mesh)
    {
        var target = new RlMesh(mesh.Vertices.Length, mesh.Indices.Length / 3);
        target.AllocVertices();
        target.AllocNormals();
        target.AllocTexCoords();
        target.AllocIndices();
        var vertices = target.VerticesAs<Vector3>();
        var normals = target.NormalsAs<Vector3>();
        var uvs = target.TexCoordsAs<Vector2>();
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            vertices[i] = mesh.Vertices[i];
            normals[i] = mesh.Normals[i];
            uvs[i] = mesh.Uvs[i];
        }
        mesh.Indices.AsSpan().CopyTo(target.IndicesAs<ushort>());
        Raylib.UploadMesh(ref target, false);
        return target;
    }

    /// <summary>
    /// The texture on the card, sent on first use and again when its pixels change: a surface texture gets
    /// mipmaps, as the scene shows it shrunk into the distance; an interface picture is drawn near its own
    /// size and gets none.
    /// </summary>
    public unsafe RlTexture Upload(Texture texture, bool mipmaps = true)
    {
        if (textures.TryGetValue(texture, out var known))
        {
            if (known.Revision == texture.Revision)
            {
                return known.Uploaded;
            }
            Raylib.UnloadTexture(known.Uploaded);
            mipmaps = known.Uploaded.Mipmaps > 1;
        }
        RlTexture uploaded;
        fixed (Rgba* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            uploaded = mipmaps ? LoadWithMipmaps(Raylib.ImageCopy(image)) : Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(uploaded, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(uploaded, spriteTextures.Contains(texture) ? TextureWrap.Clamp : TextureWrap.Repeat);
        textures[texture] = (uploaded, texture.Revision);
        return uploaded;
    }

    /// <summary>
    /// Sends the picture with mipmaps made from it on the CPU and frees it: a software renderer making them
    /// itself first compiles a shader for that, some 100 ms, once for every pixel format.
    /// </summary>
    private static unsafe RlTexture LoadWithMipmaps(Image owned)
    {
        Raylib.ImageMipmaps(&owned);
        var uploaded = Raylib.LoadTextureFromImage(owned);
        Raylib.UnloadImage(owned);
        return uploaded;
    }

    public void Dispose()
    {
        meshes.ReleaseAll();
        foreach (var (texture, _) in textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }
    }
}
