namespace Chopline.Engine;

/// <summary>
/// The meshes a backend has uploaded, by mesh. Meshes that no live renderer of the scene uses any more are
/// released at the next sweep, so a game that keeps making copies with new meshes does not grow its memory
/// on the graphics card; a hidden renderer keeps its mesh, as it may show again at any time.
/// </summary>
public sealed class MeshUploads<TUploaded> where TUploaded : struct
{
    private readonly Dictionary<Mesh, TUploaded> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly Func<Mesh, TUploaded> upload;
    private readonly Action<TUploaded> release;
    private readonly List<MeshRenderer> renderers = new();
    private readonly HashSet<Mesh> used = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> unused = new();

    public MeshUploads(Func<Mesh, TUploaded> upload, Action<TUploaded> release)
    {
        this.upload = upload;
        this.release = release;
    }

    public int Count => uploaded.Count;

    public TUploaded Get(Mesh mesh)
    {
        if (!uploaded.TryGetValue(mesh, out var done))
        {
            done = upload(mesh);
            uploaded.Add(mesh, done);
        }
        return done;
    }

    /// <summary>Releases every uploaded mesh that no live renderer of the scene holds.</summary>
    public void ReleaseUnused(Scene scene)
    {
        renderers.Clear();
        scene.FindComponents(renderers, includeInactive: true);
        used.Clear();
        foreach (var renderer in renderers)
        {
            if (renderer.Mesh != null)
            {
                used.Add(renderer.Mesh);
            }
        }
        unused.Clear();
        unused.AddRange(uploaded.Keys.Where(mesh => !used.Contains(mesh)));
        foreach (var mesh in unused)
        {
            release(uploaded[mesh]);
            uploaded.Remove(mesh);
        }
    }

    public void ReleaseAll()
    {
        foreach (var done in uploaded.Values)
        {
            release(done);
        }
        uploaded.Clear();
    }
}
