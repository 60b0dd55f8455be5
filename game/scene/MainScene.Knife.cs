/*
 * Builds the knife in play and the collection it is chosen from. BuildKnifeCollection puts the
 * normal and epic model lists on a KnifeManager, which the knife store later looks up in the
 * scene. BuildKnife makes the moving knife, an empty holder beneath it for the model, and the
 * hidden ring of stars, then hands holder and stars to the controller.
 */
using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

public static partial class MainScene
{
    private static readonly Rgba StarYellow = new(255, 222, 60);

    /// <summary>The collection comes first, so the knife in use is on show before the first state is announced.</summary>
    private static void BuildKnifeCollection(Scene scene, SceneObject managers)
    {
        var collection = scene.CreateObject("KnifeManager", managers).AddComponent<KnifeManager>();
        collection.knifesPrefabs = KnifeModels.Normal();
        collection.epicKnifesPrefabs = KnifeModels.Epic();
    }

    private static void BuildKnife(Scene scene)
    {
        var knife = scene.CreateObject("Knife");
        // The same rest position goes to the transform and to the clips, so the animations start
        // from where the knife stands.
        var rest = new Vector3(0f, KnifeClips.Lift, KnifeZ);
        knife.Transform.LocalPosition = rest;
        var holder = scene.CreateObject(KnifeClips.Holder, knife);
        var stars = BuildDizzyStars(scene, knife);
        KnifeClips.AddTo(knife.AddComponent<AnimationPlayer>(), rest);
        var controller = knife.AddComponent<KnifeController>();
        controller.knifeHolder = holder;
        controller.dizzyEffect = stars;
        knife.AddComponent<KnifeEase>().holder = holder.Transform;
        // The model shown until the collection announces the knife in use.
        var first = KnifeModels.Normal()[0];
        var model = scene.Instantiate(first, holder);
        // The model's own offset and turn are set on the instance, relative to the holder, so the
        // holder can move without disturbing how the model sits in it.
        model.Transform.LocalPosition = first.Position;
        model.Transform.LocalRotation = first.Rotation;
    }

    /// <summary>Stars circling over the stunned knife; hidden until a stun.</summary>
    private static SceneObject BuildDizzyStars(Scene scene, SceneObject knife)
    {
        var effect = scene.CreateObject(KnifeClips.DizzyEffect, knife, active: false);
        effect.Transform.LocalPosition = new Vector3(0f, 2.4f, 0f);
        var ring = scene.CreateObject("Ring", effect);
        var star = MeshExtrusion.Extrude(KnifeModels.StarOutline(0.42f), 0.14f);
        var look = new Material(StarYellow) { Unlit = true };
        for (var i = 0; i < 5; i++)
        {
            var angle = MathF.Tau * i / 5f;
            // Stars stand 72 degrees apart on a circle of radius 1.5, and the tripled angle makes
            // their heights wave within 0.15. For i = 1 that gives about (0.46, -0.09, 1.43).
            var part = KnifeModels.Part(ring, "Star", star, look, new Vector3(MathF.Cos(angle) * 1.5f, MathF.Sin(angle * 3f) * 0.15f, MathF.Sin(angle) * 1.5f));
            part.Transform.LocalScale = new Vector3(i % 2 == 0 ? 1f : 0.7f);
        }
        var spin = ring.AddComponent<AnimationPlayer>();
        // A full turn ends in the orientation it began with, so the loop repeats without a jump.
        spin.AddClip(new AnimationClip("Orbit", 0.9f, WrapMode.Loop)
            .Rotation("", new Keyframe(0f, Vector3.Zero), new Keyframe(0.9f, new Vector3(0f, -360f, 0f), KeyframeEase.Linear)));
        spin.PlayAutomatically = true;
        return effect;
    }
}
