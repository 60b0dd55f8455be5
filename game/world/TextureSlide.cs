using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>Scrolls the belt's repeating texture with game time, so the belt looks as if it runs.</summary>
public sealed class TextureSlide : Component
{
    public MeshRenderer? renderer;

    public float scrollSpeed = 3f;

    protected override void OnFirstFrame() => renderer = GetComponent<MeshRenderer>();

    protected override void OnFrame() =>
        renderer!.Material.SetTextureOffset(Material.MainTexture, new Vector2(Time.GameTime * scrollSpeed, 0f));

    protected override void OnDeactivate() => renderer?.Material.SetTextureOffset(Material.MainTexture, Vector2.Zero);
}
