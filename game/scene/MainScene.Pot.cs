using System.Numerics;
using Chopline.Engine.Physics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// The end of a won level: the still pot scene beside the kitchen table, the camera that glides to it,
/// and the background colours with the fog the far end of the belt fades into.
/// </summary>
public static partial class MainScene
{
    /// <summary>Height of the kitchen's worktop, which the belt runs on and the pot scene stands on.</summary>
    public const float WorktopTop = -1.3f;

    /// <summary>The pot scene's origin: on a slab of its own, a hair above the worktop, well outside the play view.</summary>
    public static readonly Vector3 PotSceneOrigin = new(40f, WorktopTop + 0.03f, 10f);

    /// <summary>The tiled wall behind the pot; it runs on towards the belt, just outside the play view.</summary>
    private const float WallZ = 21f;

    /// <summary>Height of the butcher block's top above the counter; the pot's rim sits a little lower.</summary>
    public const float PotBlockHeight = 1.9f;

    public const float PotRadius = 2f;
    public const float PotHeight = 1.5f;

    /// <summary>The pot's centre in the pot scene: its wall touches the block's right side.</summary>
    public static readonly Vector3 PotCentre = new(-0.5f + 0.06f + PotRadius + 0.12f, 0f, 0f);

    public static readonly Vector3 PlayCameraPosition = new(0f, 11f, KnifeZ - 12f);
    public const float CameraPitch = 32f;

    /// <summary>Seconds of the camera's glide to the pot: long enough to follow, short enough not to wait for.</summary>
    public const float SecondsToMoveCam = 1.1f;

    private static readonly Vector3[] PiecePlaces =
    {
        new(-3.7f, 0f, -1.35f), new(-2.55f, 0f, -1.3f), new(-1.4f, 0f, -1.4f),
        new(-3.65f, 0f, 0.05f), new(-2.5f, 0f, -0.05f), new(-1.35f, 0f, 0.1f),
        new(-3.7f, 0f, 1.3f), new(-2.55f, 0f, 1.35f),
    };

    /// <summary>The camera and the background; gives the kitchen walls' material, which follows the level's colour.</summary>
    private static Material BuildCamera(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Transform.LocalPosition = PlayCameraPosition;
        camera.Transform.LocalRotation = Rotations.Euler(CameraPitch, 0f, 0f);
        var view = camera.AddComponent<Camera>();
        view.FieldOfView = 62f;
        view.Far = 260f;
        var movement = camera.AddComponent<CameraMovement>();
        camera.AddComponent<CameraShake>();
        movement.playPosition = PlayCameraPosition;
        // Looking at the middle of the block and pot from 16 units away, along the camera's fixed direction.
        var target = PotSceneOrigin + new Vector3(0.1f, 1.2f, 0.3f);
        movement.levelSuccesPosition = target - camera.Transform.Forward * 16f;
        movement.secondsToMoveCam = SecondsToMoveCam;
        var walls = KitchenWalls();
        BuildBackground(scene, view, walls);
        return walls;
    }

    private static void BuildBackground(Scene scene, Camera view, Material walls)
    {
        var background = new Material(SceneColors.Sky, colorName: BackgroundManager.BackgroundColorName);
        var fog = new Material(SceneColors.Sky, colorName: BackgroundManager.FogColorName);
        view.BackgroundMaterial = background;
        scene.Lighting.FogMaterial = fog;
        // The belt's far end (about 130 units out) is nearly gone; the knife and the pot scene are untouched.
        scene.Lighting.FogStart = 45f;
        scene.Lighting.FogEnd = 135f;
        var manager = scene.CreateObject("BackgroundManager").AddComponent<BackgroundManager>();
        manager.backgroundMat = background;
        manager.fogMat = fog;
        manager.wallMat = walls;
        manager.colors = SceneColors.Backgrounds;
    }

    private static void BuildPotScene(Scene scene)
    {
        var root = scene.CreateObject("PotScene");
        root.Transform.LocalPosition = PotSceneOrigin;
        var counterSize = new Vector3(30f, 1f, 22f);
        var counter = AddBox(scene, "Counter", root, counterSize, new Vector3(0f, -0.5f, 0f), new Material(Rgba.White, SceneTextures.Worktop()), 0.2f);
        counter.AddComponent<BoxCollider>().Size = counterSize;

        var board = BuildBlock(scene, root);
        var pieces = BuildPieces(scene, root);
        BuildPot(scene, root);
        var holder = scene.CreateObject("PotKnifeHolder", root);
        holder.Transform.LocalPosition = PotClips.KnifeRest;
        holder.Transform.LocalRotation = Rotations.Euler(PotClips.KnifeTurn);
        // The blade's flat sweeps the pieces; the collider covers the blade of the model hung 0.5 ahead of the holder.
        holder.AddComponent<BoxCollider>().Size = new Vector3(3.2f, 1.3f, 0.3f);
        holder.GetComponent<BoxCollider>()!.Center = new Vector3(0.05f, 0.65f, EndLevelPot.KnifeModelOffset.Z);
        holder.AddComponent<RigidBody>().IsKinematic = true;
        holder.AddComponent<AnimationPlayer>().AddClip(PotClips.KnifePan()).AddClip(PotClips.KnifePanTakeAway());

        var pot = root.AddComponent<EndLevelPot>();
        pot.knifeHolder = holder;
        pot.choppingBoard = board;
        pot.sceneSlices = pieces;
    }

    /// <summary>A thick end-grain chopping block, so the pieces can be swept off its top into the pot beside it.</summary>
    private static SceneObject BuildBlock(Scene scene, SceneObject root)
    {
        var size = new Vector3(4.2f, PotBlockHeight, 4.6f);
        var board = AddBox(scene, "ChoppingBoard", root, size, PotClips.BoardRest, new Material(Rgba.White, SceneTextures.ButcherBlock()), 0.5f);
        board.Transform.LocalRotation = Rotations.Euler(0f, -4f, 0f);
        board.AddComponent<BoxCollider>().Size = size;
        board.AddComponent<AnimationPlayer>().AddClip(PotClips.ChoppingBoardTakeAway());
        return board;
    }

    private static EndSlice[] BuildPieces(Scene scene, SceneObject root)
    {
        var pieces = new EndSlice[PiecePlaces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = scene.CreateObject("PotSlice", root);
            // Held a little above the block, so the released pieces drop onto it and tumble.
            piece.Transform.LocalPosition = PiecePlaces[i] + new Vector3(0f, PotBlockHeight + 0.3f, 0f);
            piece.Transform.LocalRotation = Rotations.Euler(0f, i * 23f % 40f - 20f, 0f);
            piece.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.32f, 1.2f);
            var body = piece.AddComponent<RigidBody>();
            body.Mass = 0.3f;
            body.AngularDrag = 0.5f;
            // Slowed as by a kitchen's air and a wet cut face, so a swept piece drops beside the block, not far off.
            body.Drag = 1.5f;
            pieces[i] = piece.AddComponent<EndSlice>();
        }
        return pieces;
    }

    /// <summary>A red enamel pot with a dark rim and inside, two side handles, a soup that bubbles and steam.</summary>
    private static void BuildPot(Scene scene, SceneObject root)
    {
        var pot = scene.CreateObject("Pot", root);
        pot.Transform.LocalPosition = PotCentre;
        const float Wall = 0.14f;
        const float R = PotRadius;
        const float H = PotHeight;
        ScenePiece.Add(pot, "Body", MeshShapes.Lathe(new[]
        {
            new Vector2(0f, 0.02f), new Vector2(R - 0.25f, 0.02f), new Vector2(R - 0.05f, 0.12f), new Vector2(R, 0.35f),
            new Vector2(R, H - 0.12f), new Vector2(R + 0.02f, H - 0.1f),
        }, 40), new Material(SceneColors.PotRed), Vector3.Zero, Quaternion.Identity);
        ScenePiece.Add(pot, "Rim", MeshShapes.Lathe(new[]
        {
            new Vector2(R + 0.02f, H - 0.1f), new Vector2(R + 0.1f, H - 0.04f), new Vector2(R + 0.08f, H + 0.04f),
            new Vector2(R - Wall, H + 0.04f), new Vector2(R - Wall, H - 0.2f),
        }, 40), new Material(SceneColors.PotMetal), Vector3.Zero, Quaternion.Identity);
        ScenePiece.Add(pot, "Inside", MeshShapes.Lathe(new[] { new Vector2(R - Wall, H - 0.2f), new Vector2(R - Wall, 0.2f), new Vector2(0f, 0.2f) }, 40),
            new Material(SceneColors.PotInside), Vector3.Zero, Quaternion.Identity);
        foreach (var side in new[] { -1f, 1f })
        {
            var handle = scene.CreateObject("Handle", pot);
            handle.Transform.LocalPosition = new Vector3(0f, H - 0.35f, side * (R + 0.25f));
            var grip = new Material(SceneColors.PotMetal);
            ScenePiece.Add(handle, "Grip", MeshShapes.Box(new Vector3(1.3f, 0.2f, 0.26f)), grip, new Vector3(0f, 0f, side * 0.14f), Quaternion.Identity);
            ScenePiece.Add(handle, "Post", MeshShapes.Box(new Vector3(0.2f, 0.32f, 0.34f)), grip, new Vector3(-0.55f, -0.06f, -side * 0.05f), Quaternion.Identity);
            ScenePiece.Add(handle, "Post", MeshShapes.Box(new Vector3(0.2f, 0.32f, 0.34f)), grip, new Vector3(0.55f, -0.06f, -side * 0.05f), Quaternion.Identity);
        }
        // The Wall as a ring of static boxes, so pieces that miss the opening bounce off it.
        for (var i = 0; i < 16; i++)
        {
            var angle = MathF.Tau * i / 16f;
            var part = scene.CreateObject("PotWall", pot);
            part.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * (R - Wall / 2f), H / 2f, MathF.Sin(angle) * (R - Wall / 2f));
            part.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle);
            part.AddComponent<BoxCollider>().Size = new Vector3(Wall, H, 2f * MathF.Tan(MathF.PI / 16f) * R + 0.05f);
        }
        BuildSoup(scene, pot, R - Wall, H);
    }

    private static void BuildSoup(Scene scene, SceneObject pot, float radius, float height)
    {
        var soup = scene.CreateObject("Soup", pot);
        soup.Transform.LocalPosition = new Vector3(0f, height - 0.5f, 0f);
        ScenePiece.Add(soup, "Surface", MeshShapes.Cylinder(radius - 0.01f, 0.1f, 40), new Material(SceneColors.Soup), Vector3.Zero, Quaternion.Identity);
        soup.AddComponent<BoxCollider>().Size = new Vector3(radius * 1.5f, 0.1f, radius * 1.5f);
        var bubble = new Material(SceneColors.Soup.Scaled(1.08f));
        var bubbleMesh = MeshShapes.Sphere(0.16f, 12);
        for (var i = 0; i < 6; i++)
        {
            var angle = i * 2.4f;
            var distance = radius * (0.25f + 0.11f * i);
            var part = ScenePiece.Add(soup, "Bubble", bubbleMesh, bubble, new Vector3(MathF.Cos(angle) * distance, 0.04f, MathF.Sin(angle) * distance), Quaternion.Identity);
            var cycle = 0.9f + 0.17f * i;
            var grow = part.AddComponent<AnimationPlayer>();
            grow.AddClip(new AnimationClip("Bubble", cycle, WrapMode.Loop).Scale("",
                new Keyframe(0f, new Vector3(0.2f)), new Keyframe(cycle * 0.8f, new Vector3(1.1f), KeyframeEase.Out), new Keyframe(cycle, new Vector3(0.2f))));
            grow.PlayAutomatically = true;
        }
        var steam = scene.CreateObject("Steam", soup);
        steam.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
        steam.Transform.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
        var puffs = steam.AddComponent<ParticleSystem>();
        puffs.Looping = true;
        puffs.Burst = 0;
        puffs.RateOverTime = 12f;
        puffs.StartColor = new Rgba(255, 255, 255, 150);
        puffs.StartSpeed = new FloatRange(0.8f, 1.5f);
        puffs.StartLifetime = new FloatRange(1.4f, 2.2f);
        puffs.StartSize = new FloatRange(0.7f, 1.1f);
        puffs.EndSize = 2.4f;
        puffs.ConeAngle = 18f;
        puffs.EmitRadius = radius * 0.6f;
        puffs.Gravity = new Vector3(0f, 0.4f, 0f);
    }
}
