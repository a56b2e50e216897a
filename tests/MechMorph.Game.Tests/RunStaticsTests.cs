/*
 * Guards against state leaking from one game run into the next through static fields. The test
 * plays a short run, remembers its World, disposes the host, starts another and looks for statics
 * that still lead to the first World. ObjectStatics finds the candidate fields by reflection and
 * WorldOf maps a field's value to the World it belongs to.
 */
using System.Reflection;
using MechMorph.Engine;
using MechMorph.Game.Audio;
using MechMorph.Game.Tests.Gameplay;

namespace MechMorph.Game.Tests;

public sealed class RunStaticsTests
{
    /// <summary>Every static field of the game that can hold a scene's object, closed generic bases included.</summary>
    private static IEnumerable<FieldInfo> ObjectStatics()
    {
        var types = typeof(GameSetup).Assembly.GetTypes().Where(t => !t.ContainsGenericParameters).ToList();
        // DeclaredOnly leaves out inherited statics, and a generic base has separate statics for
        // each closed type, so the closed direct bases are added as types of their own.
        types.AddRange(types.Select(t => t.BaseType).Where(b => b is { IsGenericType: true, ContainsGenericParameters: false }
                                                                && b.Assembly == typeof(GameSetup).Assembly)!.Distinct().ToList()!);
        foreach (var t in types.Distinct())
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Constants and readonly fields are skipped, as they cannot be reassigned between
                // runs.
                if (f.IsLiteral || f.IsInitOnly) continue;
                var ft = f.FieldType;
                if (typeof(Component).IsAssignableFrom(ft) || typeof(SceneObject).IsAssignableFrom(ft) ||
                    typeof(Transform).IsAssignableFrom(ft) || typeof(World).IsAssignableFrom(ft))
                    yield return f;
            }
    }

    private static World? WorldOf(object value) => value switch
    {
        Component c => c.SceneObject?.World,
        SceneObject o => o.World,
        Transform t => t.SceneObject.World,
        World w => w,
        _ => null,
    };

    [Fact]
    public void ANewRun_SeesNoObjectOfTheLastOne_InAnyStaticOfTheGame()
    {
        World first;
        using (var host = GameplayHost.Start(1))
        {
            host.RunFor(2f);
            // Reading the property makes sure the sound singleton's static is filled during the
            // first run.
            _ = SoundManager.Instance;
            first = host.World;
            // The run filled some of them: otherwise the check below would prove nothing.
            Assert.Contains(ObjectStatics(), f => f.GetValue(null) is { } v && WorldOf(v) == first);
        }
        using var next = TestGame.Host();
        var stale = ObjectStatics()
            .Where(f => f.GetValue(null) is { } v && WorldOf(v) == first)
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}")
            .ToList();
        Assert.True(stale.Count == 0, "statics still holding the last run's objects: " + string.Join(", ", stale));
    }
}
