using System.Reflection;
using Chopline.Engine;
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.GameFlow;

/// <summary>
/// The templates the game's scene reuses, taken from the scene itself: each is reused in play with no copy
/// refused, and a reused copy reads field for field like one made anew.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class GameTemplateReuseTests
{
    [Fact]
    public void EveryTemplateTheSceneReusesIsReusedWithNoCopyRefusedAndStartsAsOneMadeAnew()
    {
        List<Template> reused;
        using (var run = new TestGame(seed: 77).WithMainScene("--headless", "--autoplay", "--autoplay-skill", "0.8"))
        {
            run.Step(4000);
            reused = run.Scene.CopiedTemplates.Where(t => t.ReusesCopies).ToList();
            Assert.All(reused, template =>
            {
                var count = run.Scene.CopiesOf(template);
                Assert.True(count.RefusedInAll == 0, $"{template}: {count.RefusedInAll} copies refused");
            });
            Assert.Contains(reused, t => run.Scene.CopiesOf(t).Reused > 0);
            Assert.DoesNotContain(run.Messages, m => m.StartsWith("copies of template", StringComparison.Ordinal));
        }
        Assert.NotEmpty(reused);
        foreach (var template in reused)
        {
            AssertAReusedCopyStartsAsOneMadeAnew(template);
        }
    }

    /// <summary>
    /// Every field of every component of a reused copy is spoilt before the reuse; after it, the copy must read
    /// field for field like one made anew, so a field the reset forgets shows here.
    /// </summary>
    private static void AssertAReusedCopyStartsAsOneMadeAnew(Template template)
    {
        SceneObject belt = null!;
        using var game = new TestGame().With(scene => belt = scene.CreateObject("belt"));
        var scene = game.Scene;
        var old = scene.Instantiate(template, belt);
        game.Step(3);
        scene.Destroy(old);
        game.Step();
        foreach (var component in Members(old).SelectMany(o => o.Components))
        {
            Spoil(component);
        }
        var reused = scene.Instantiate(template, belt);
        Assert.Same(old, reused);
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
                AssertSameState(template, a.Components[c], b.Components[c], another[i].Components[c]);
            }
        }
    }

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

    private static object SpoiltStruct(Type type, object value)
    {
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            field.SetValue(value, Spoilt(field.FieldType, field.GetValue(value)));
        }
        return value;
    }

    private static void AssertSameState(Template template, Component fresh, Component reused, Component anotherFresh)
    {
        Assert.Equal(fresh.GetType(), reused.GetType());
        Assert.Equal(fresh.Stage, reused.Stage);
        foreach (var field in StateFields(fresh.GetType()))
        {
            var expected = field.GetValue(fresh);
            var actual = field.GetValue(reused);
            var where = $"{template}: {fresh.GetType().Name}.{field.Name}";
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
}
