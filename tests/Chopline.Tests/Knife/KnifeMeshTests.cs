/*
 * Checks that copies of one knife share their meshes, so that changing knives does not pile up
 * uploads. One test plays the main scene and feeds the visible meshes to an upload cache,
 * comparing its count before and after a hundred changes; the other compares the meshes of two
 * copies directly.
 */
using Chopline.Engine;
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.Knife;

[Collection(SceneCollection.Name)]
public sealed class KnifeMeshTests
{
    // Guards against the leak where every knife change left the new copy's meshes on the graphics card: two copies
    // of one knife shared none of their meshes, and the backend kept every mesh it had ever uploaded.
    [Fact]
    public void ChangingKnivesAHundredTimesKeepsTheUploadedMeshesFlat()
    {
        using var game = new TestGame().WithMainScene();
        // The upload yields 0 and the release does nothing, so no graphics card is needed and only
        // the count matters.
        var uploads = new MeshUploads<int>(_ => 0, _ => { });
        var renderers = new List<MeshRenderer>();
        void DrawFrames(int frames)
        {
            // As the window backend does: upload what is drawn, sweep every 60 frames.
            for (var i = 0; i < frames; i++)
            {
                game.Step();
                renderers.Clear();
                game.Scene.FindComponents(renderers);
                foreach (var renderer in renderers.Where(r => r.Visible && r.Mesh != null))
                {
                    uploads.Get(renderer.Mesh!);
                }
            }
            // Runs once at the end of a call, however few frames it drew, so a count read after
            // the call is already swept.
            uploads.ReleaseUnused(game.Scene);
        }
        var knives = KnifeManager.instance!;
        for (var i = 0; i < knives.knifesPrefabs.Length; i++)
        {
            knives.BuyNewKnife(i, KnifeManager.NormalType);
        }
        DrawFrames(60);
        DrawFrames(60);
        var start = uploads.Count;
        // The count must hold still without any knife change, or later growth could not be blamed
        // on the changes.
        DrawFrames(240);
        Assert.Equal(start, uploads.Count);

        for (var change = 0; change < 100; change++)
        {
            knives.UseKnife(change % knives.knifesPrefabs.Length, KnifeManager.NormalType);
            DrawFrames(2);
        }
        knives.UseKnife(0, KnifeManager.NormalType);
        DrawFrames(60);

        Assert.Equal(start, uploads.Count);
    }

    [Fact]
    public void TwoCopiesOfOneKnifeShareEveryMesh()
    {
        using var game = new TestGame().With(_ => { });
        var knife = KnifeModels.Epic()[0];
        var first = game.Scene.Instantiate(knife);
        var second = game.Scene.Instantiate(knife);
        var firstMeshes = MeshesUnder(first).ToArray();
        Assert.NotEmpty(firstMeshes);
        Assert.True(firstMeshes.SequenceEqual(MeshesUnder(second), ReferenceEqualityComparer.Instance), "the second copy made meshes of its own");
    }

    /// <summary>
    /// Walks depth first, an object's own mesh before its children's. An object without a mesh
    /// yields nothing itself, but its children are still walked, so equal copies give equal
    /// sequences.
    /// </summary>
    private static IEnumerable<Mesh> MeshesUnder(SceneObject root)
    {
        if (root.GetComponent<MeshRenderer>()?.Mesh is { } mesh)
        {
            yield return mesh;
        }
        foreach (var child in root.Transform.Children)
        {
            foreach (var inner in MeshesUnder(child.SceneObject))
            {
                yield return inner;
            }
        }
    }
}
