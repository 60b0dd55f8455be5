using System.Numerics;
using Chopline.Engine;
using Chopline.Game;

namespace Chopline.Tests;

/// <summary>The knife with its real clips, for scenes smaller than the game's that need one.</summary>
public static class TestKnife
{
    public static KnifeController Add(Scene scene, float z = MainScene.KnifeZ)
    {
        var knife = scene.CreateObject("Knife");
        var rest = new Vector3(0f, KnifeClips.Lift, z);
        knife.Transform.LocalPosition = rest;
        KnifeClips.AddTo(knife.AddComponent<AnimationPlayer>(), rest);
        var controller = knife.AddComponent<KnifeController>();
        controller.knifeHolder = scene.CreateObject(KnifeClips.Holder, knife);
        controller.dizzyEffect = scene.CreateObject(KnifeClips.DizzyEffect, knife, active: false);
        return controller;
    }
}
