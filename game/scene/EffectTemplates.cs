using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>The particle effects of the level world.</summary>
public static class EffectTemplates
{
    /// <summary>The puff of a cut slice; its colour is set by whoever copies it.</summary>
    public static Template SliceBurst { get; } = new("Slice burst", root =>
    {
        var burst = root.AddComponent<ParticleSystem>();
        burst.Burst = 30;
        burst.Duration = 0.1f;
        burst.StartSpeed = new FloatRange(3f, 6.5f);
        burst.StartLifetime = new FloatRange(0.4f, 0.8f);
        burst.StartSize = new FloatRange(0.45f, 0.8f);
        burst.EndSize = 0.25f;
        burst.ConeAngle = 40f;
        burst.Gravity = new Vector3(0f, -12f, 0f);
    })
    {
        // One for every cut slice.
        ReusesCopies = true,
    };

    /// <summary>Feathers flying out of the pillow; played by the pillow, not on copying.</summary>
    public static ParticleSystem AddFeathers(SceneObject parent, string name, Rgba colour, Vector3 position)
    {
        var holder = parent.Scene.CreateObject(name, parent);
        holder.Transform.LocalPosition = position;
        holder.Transform.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
        var feathers = holder.AddComponent<ParticleSystem>();
        feathers.PlayOnAwake = false;
        feathers.StartColor = colour;
        feathers.Burst = 30;
        feathers.Duration = 0.1f;
        feathers.StartSpeed = new FloatRange(3f, 7f);
        feathers.StartLifetime = new FloatRange(0.8f, 1.4f);
        feathers.StartSize = new FloatRange(0.25f, 0.45f);
        feathers.EndSize = 0.6f;
        feathers.ConeAngle = 70f;
        feathers.Gravity = new Vector3(0f, -2f, 0f);
        return feathers;
    }

    /// <summary>Streaks rushing past the camera while the combo is at its top.</summary>
    public static void AddSpeedStreaks(SceneObject holder)
    {
        holder.Transform.LocalPosition = new Vector3(0f, 5f, 32f);
        holder.Transform.LocalRotation = Rotations.Euler(0f, 180f, 0f);
        var streaks = holder.AddComponent<ParticleSystem>();
        streaks.Looping = true;
        streaks.Burst = 0;
        streaks.RateOverTime = 120f;
        streaks.StartColor = new Rgba(255, 250, 225, 190);
        streaks.StartSpeed = new FloatRange(30f, 40f);
        streaks.StartLifetime = new FloatRange(0.6f, 0.85f);
        streaks.StartSize = new FloatRange(0.12f, 0.25f);
        streaks.EndSize = 2.5f;
        streaks.ConeAngle = 8f;
        streaks.EmitRadius = 7f;
        streaks.Gravity = Vector3.Zero;
    }
}
