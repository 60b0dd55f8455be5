using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Chopline.Engine.Window;

/// <summary>Particles drawn as soft round puffs that always face the camera, over the lit scene.</summary>
public sealed partial class WindowBackend
{
    private static readonly Texture Puff = MakePuff(64);
    private readonly List<ParticleSystem> particleSystems = new();

    private void DrawParticles(Scene scene, Camera3D view)
    {
        particleSystems.Clear();
        scene.FindComponents(particleSystems);
        if (particleSystems.Count == 0)
        {
            return;
        }
        var puff = UploadPuff();
        BeginPuffs();
        foreach (var system in particleSystems)
        {
            var toWorld = system.Transform.LocalToWorld;
            var particles = system.Particles;
            // By index: a foreach over the list's interface boxed its enumerator, most of a frame's garbage.
            for (var i = 0; i < particles.Count; i++)
            {
                var particle = particles[i];
                var life = particle.Life;
                var size = particle.StartSize * (1f + (system.EndSize - 1f) * life);
                var fade = particle.Color.WithAlpha((byte)(particle.Color.A * (1f - life * life)));
                Raylib.DrawBillboard(view, puff, Vector3.Transform(particle.Position, toWorld), size, ToRaylib(fade));
            }
        }
        EndPuffs();
    }

    /// <summary>Puffs blend over each other and do not hide one another.</summary>
    private static void BeginPuffs()
    {
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
    }

    private static void EndPuffs()
    {
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Without mipmaps and clamped at its edge: a small puff drawn from the smallest mipmaps of a round picture
    /// became an even, square patch.
    /// </summary>
    private RlTexture UploadPuff()
    {
        var puff = Upload(Puff, mipmaps: false);
        Raylib.SetTextureWrap(puff, TextureWrap.Clamp);
        return puff;
    }

    private static Texture MakePuff(int size)
    {
        var pixels = new Rgba[size * size];
        var centre = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre)) / centre;
                // Dense in the middle, fading smoothly to nothing well inside the square's edge.
                var u = Math.Clamp(1f - d * d, 0f, 1f);
                pixels[y * size + x] = new Rgba(255, 255, 255, (byte)(255 * u * u));
            }
        }
        return new Texture(size, size, pixels);
    }
}
