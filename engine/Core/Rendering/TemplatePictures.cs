namespace Chopline.Engine;

/// <summary>Pictures of templates, made by the platform's picture renderer, for store screens and the like.</summary>
public static class TemplatePictures
{
    /// <summary>
    /// Builds a copy of the template in a scratch scene, never activated, so none of its components
    /// runs or joins a channel, and photographs its visible meshes.
    /// </summary>
    public static Texture Render(Platform platform, Template template, PictureView view)
    {
        var scratch = new Scene(platform);
        var root = scratch.CreateObject(template.Name, active: false);
        root.Transform.Rotation = view.Rotation;
        template.BuildInto(root);
        var renderers = new List<MeshRenderer>();
        Collect(root.Transform, renderers);
        return platform.Pictures.Render(renderers, view);
    }

    private static void Collect(Transform node, List<MeshRenderer> into)
    {
        var renderer = node.SceneObject.GetComponent<MeshRenderer>();
        if (renderer is { Visible: true, Mesh: not null })
        {
            into.Add(renderer);
        }
        foreach (var child in node.Children)
        {
            // The root itself is inactive on purpose; below it, a part switched off stays out of the picture.
            if (child.SceneObject.ActiveSelf)
            {
                Collect(child, into);
            }
        }
    }
}
