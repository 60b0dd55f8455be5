/*
 * Checks that a copy built into the objects of a destroyed one is free of its former life. Both
 * tests instantiate a template, destroy the copy, step a frame so that the destruction takes
 * effect, and instantiate again, which must hand back the very same object. The first test leaves
 * something holding the old copy and watches whether it acts on the new one. The second spoils the
 * dead copy's fields by reflection and compares the reused copy with newly made ones.
 */
using System.Numerics;
using System.Reflection;
using Chopline.Engine;
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.Engine;

/// <summary>A destroyed template copy is built into again by the next copy: what held the old one must not reach the new one.</summary>
[Collection(SceneCollection.Name)]
public sealed class CopyReuseTests : IDisposable
{
    private const float KnifeZ = 0f;
    private static readonly Template Metal = new("metal", root => root.AddComponent<ObstacleCollision>().obstacleType = ObstacleType.Metallic);
    private readonly TestGame game = new();
    private SceneObject belt = null!;
    private UIText hintText = null!;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each theory row has its own game, belt and
    /// hint, while the static Metal template is shared by them.
    /// </summary>
    public CopyReuseTests() => game.With(scene =>
    {
        belt = scene.CreateObject("belt");
        belt.AddComponent<LevelGenerator>();
        var canvas = scene.CreateObject("canvas");
        var hint = SceneUI.Node(scene, "hint", canvas, SceneUI.Centre, Vector2.Zero, new Vector2(600f, 400f));
        hintText = SceneUI.Text(scene, "text", hint, SceneUI.Centre, Vector2.Zero, new Vector2(600f, 100f), "", 40f);
        var watch = hint.AddComponent<FirstTimeHint>();
        watch.hand = SceneUI.Node(scene, "hand", hint, SceneUI.Centre, Vector2.Zero, Vector2.One).GetComponent<UIRect>()!;
        watch.ripple = SceneUI.Node(scene, "ripple", hint, SceneUI.Centre, Vector2.Zero, Vector2.One).GetComponent<UIRect>()!;
        watch.text = hintText;
        watch.knifeZ = KnifeZ;
    });

    public static TheoryData<string> Holders => new() { "delayed destroy", "tween", "scene reference", "first-time hint" };

    [Theory]
    [MemberData(nameof(Holders))]
    public void AHolderOfADestroyedCopyDoesNotReachTheCopyBuiltIntoItsObjects(string holder)
    {
        var scene = game.Scene;
        // Near the knife, so the hint warns of it once its instruction has been seen.
        var old = scene.Instantiate(Metal, new Vector3(0f, 0f, KnifeZ + 5f), Quaternion.Identity, belt);
        game.Step(60);
        Assert.True(hintText.SceneObject.ActiveSelf);
        Assert.Equal(HintLesson.LetGo, hintText.text);
        var held = SceneRef.To(old.Transform);
        // Only two holders need an action here. The scene reference is taken above and the hint
        // already watches the old copy, so their rows, like the others, check both of them.
        switch (holder)
        {
            case "delayed destroy":
                scene.Destroy(old, 0.5f);
                break;
            case "tween":
                TweenSystem.Of(scene).Scale(old.Transform, new Vector3(3f), 0.5f);
                break;
        }
        scene.Destroy(old);
        // Without this frame the old copy would not yet be ready for reuse, and the check below
        // for the same object would fail.
        game.Step();
        // Far up the belt: nothing about it is near the knife.
        var reused = scene.Instantiate(Metal, new Vector3(0f, 0f, KnifeZ + 100f), Quaternion.Identity, belt);
        Assert.Same(old, reused);
        // 60 frames are one second, longer than the 0.5 s of the delayed destroy and the tween, so
        // either would have killed or scaled the new copy by now had it survived the first
        // destruction.
        game.Step(60);
        Assert.True(reused.IsAlive);
        Assert.Equal(Vector3.One, reused.Transform.LocalScale);
        Assert.False(hintText.SceneObject.ActiveSelf && hintText.text == HintLesson.LetGo, "the hint still warns of an obstacle that has gone");
        // The object is the same, yet the old reference must be empty while a new one to the same
        // transform works: a reference stands for one life of the object, not for the object
        // itself.
        Assert.Null(held.Target);
        Assert.Same(reused.Transform, SceneRef.To(reused.Transform).Target);
    }

    public static TheoryData<string> GameTemplates => new() { "food", "wooden obstacle", "metallic obstacle", "slice burst", "slice part" };

    /// <summary>
    /// Every field of every component of a reused copy is spoilt before the reuse; after it, the copy must read
    /// field for field like one made anew, so a field the reset forgets shows here.
    /// </summary>
    [Theory]
    [MemberData(nameof(GameTemplates))]
    public void AReusedCopyStartsAsOneMadeAnew(string name)
    {
        // The slice burst is the default arm, so a name added to GameTemplates needs its own arm
        // or it silently tests the burst again.
        var template = name switch
        {
            "food" => FoodTemplates.Build(FoodCatalogue.Designs[0]).Food,
            "slice part" => FoodTemplates.Build(FoodCatalogue.Designs[0]).SlicePart,
            "wooden obstacle" => ObstacleTemplates.Wooden(),
            "metallic obstacle" => ObstacleTemplates.Metallic(),
            _ => EffectTemplates.SliceBurst,
        };
        var scene = game.Scene;
        var old = scene.Instantiate(template, belt);
        game.Step(3);
        scene.Destroy(old);
        game.Step();
        // The spoiling has to come after the destruction and before the reuse, so that only the
        // reset done on reuse can put the values right.
        foreach (var component in Members(old).SelectMany(o => o.Components))
        {
            Spoil(component);
        }
        var reused = scene.Instantiate(template, belt);
        Assert.Same(old, reused);
        // From here on each Instantiate makes new objects, which gives the comparison copies that
        // no reset has touched.
        scene.ReusesCopies = false;
        var fresh = scene.Instantiate(template, belt);
        // A second new copy tells the fields every copy draws anew (a particle system's seed).
        var another = Members(scene.Instantiate(template, belt)).ToList();
        Assert.NotSame(reused, fresh);
        var reusedMembers = Members(reused).ToList();
        var freshMembers = Members(fresh).ToList();
        Assert.Equal(freshMembers.Count, reusedMembers.Count);
        for (var i = 0; i < freshMembers.Count; i++)
        {
            var (a, b) = (freshMembers[i], reusedMembers[i]);
            Assert.Equal((a.Name, a.ActiveSelf, a.Transform.LocalPosition, a.Transform.LocalRotation, a.Transform.LocalScale, a.Transform.ChildCount),
                (b.Name, b.ActiveSelf, b.Transform.LocalPosition, b.Transform.LocalRotation, b.Transform.LocalScale, b.Transform.ChildCount));
            Assert.Equal(a.Components.Count, b.Components.Count);
            for (var c = 0; c < a.Components.Count; c++)
            {
                AssertSameState(a.Components[c], b.Components[c], another[i].Components[c]);
            }
        }
    }

    /// <summary>
    /// Parent first, then its children in order and depth first, so two copies of one template line
    /// up index by index.
    /// </summary>
    private static IEnumerable<SceneObject> Members(SceneObject root)
    {
        yield return root;
        for (var i = 0; i < root.Transform.ChildCount; i++)
        {
            foreach (var member in Members(root.Transform.GetChild(i).SceneObject))
            {
                yield return member;
            }
        }
    }

    // The fields a component's own class and its bases below Component declare; set once in construction if read-only.
    private static IEnumerable<FieldInfo> StateFields(Type type)
    {
        // Reflection does not return the private fields of a base class, so each level is asked
        // for its own. The type must derive from Component, or the walk would never meet its end
        // condition.
        for (var t = type; t != typeof(Component); t = t.BaseType!)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.IsInitOnly)
                {
                    yield return field;
                }
            }
        }
    }

    private static void Spoil(object component)
    {
        foreach (var field in StateFields(component.GetType()))
        {
            field.SetValue(component, Spoilt(field.FieldType, field.GetValue(component)));
        }
    }

    /// <summary>
    /// Gives a value that differs from the one passed in: true becomes false, 3 becomes 10, "a"
    /// becomes "a?". Enums have to come before the ValueType arms, as they are value types too. A
    /// primitive with no arm throws, so that a field is not left unspoilt without notice.
    /// References other than strings become null, and null stays null.
    /// </summary>
    private static object? Spoilt(Type type, object? value) => value switch
    {
        bool b => !b,
        byte n => (byte)(n + 7),
        int n => n + 7,
        uint n => n + 7u,
        long n => n + 7L,
        float f => f + 7f,
        double d => d + 7.0,
        string s => s + "?",
        Enum e => Enum.ToObject(type, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture) + 1),
        ValueType when type.IsPrimitive => throw new InvalidOperationException($"no spoilt value for a {type.Name}: add one"),
        ValueType => SpoiltStruct(type, value),
        _ => null,
    };

    /// <summary>
    /// Works on the boxed copy that reflection returned: SetValue changes the box in place, and the
    /// caller must write it back into the field. Structs within structs are spoilt the same way, so
    /// a vector (1, 2, 3) becomes (8, 9, 10).
    /// </summary>
    private static object SpoiltStruct(Type type, object value)
    {
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            field.SetValue(value, Spoilt(field.FieldType, field.GetValue(value)));
        }
        return value;
    }

    /// <summary>
    /// Stage is compared by itself because StateFields leaves out what Component declares. Value
    /// fields in which two new copies already differ are skipped, since no single value is right
    /// for them. Other values and strings must be equal, and where a new copy has null the reused
    /// one must too.
    /// </summary>
    private static void AssertSameState(Component fresh, Component reused, Component anotherFresh)
    {
        Assert.Equal(fresh.GetType(), reused.GetType());
        Assert.Equal(fresh.Stage, reused.Stage);
        foreach (var field in StateFields(fresh.GetType()))
        {
            var expected = field.GetValue(fresh);
            var actual = field.GetValue(reused);
            var where = $"{fresh.GetType().Name}.{field.Name}";
            if (field.FieldType.IsValueType && !Equals(expected, field.GetValue(anotherFresh)))
            {
                continue;
            }
            if (expected == null || field.FieldType.IsValueType || expected is string)
            {
                Assert.True(Equals(expected, actual), $"{where}: {actual} where a new copy has {expected}");
            }
            else
            {
                // Each copy has its own objects (its transform, lists, bodies): alike in kind, not the same.
                Assert.True(actual != null && actual.GetType() == expected.GetType(), $"{where}: {actual} where a new copy has {expected}");
            }
        }
    }

    public void Dispose() => game.Dispose();
}
