using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>Scrolls the belt's repeating texture with game time, so the belt looks as if it runs.</summary>
public sealed class TextureSlide : Component, IFramePass
{
    public MeshRenderer? renderer;

    public float scrollSpeed = 3f;

    protected override void OnFirstFrame() => renderer = GetComponent<MeshRenderer>();

    public void OnFrame() =>
        renderer!.Material.SetTextureOffset(Material.MainTexture, new Vector2(Time.GameTime * scrollSpeed, 0f));

    protected override void OnDeactivate() => renderer?.Material.SetTextureOffset(Material.MainTexture, Vector2.Zero);
}
