/*
 * Starts a level and looks for a Reflection component, which only level 8 of those tried should
 * have. Where there is one, its camera, ground plane, layers and global factor are checked too.
 */
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Game.Content;
using MechMorph.Game.Effects;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>Which levels have the glossy ground: the night city only, mirrored from the level's own camera.</summary>
public sealed class ReflectiveLevelTests
{
    /// <summary>
    /// Levels 7 and 8 stand on either side of the change.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(7, false)]
    [InlineData(8, true)]
    public void OnlyTheNightCity_MirrorsItsGround(int level, bool reflective)
    {
        using var host = GameplayHost.Start(level);
        var reflection = host.Find<Reflection>();
        Assert.Equal(reflective, reflection is not null);
        // Levels without a reflection are done here; what follows runs for level 8 only.
        if (reflection is null) return;
        Assert.Equal("Main Camera", reflection.SceneObject.Name);
        Assert.Equal("Ground", reflection.m_ReflectionPlane!.Name);
        Assert.Equal(ReflectiveFloors.FloorLayer, reflection.m_ReflectionPlane.Layer);
        Assert.All(host.Find("Markings")!.Transform.Children, m => Assert.Equal(ReflectiveFloors.FloorLayer, m.SceneObject.Layer));
        Assert.True(host.World.GetSystem<RenderSettings>().GetGlobalFloat(Reflection.FactorName) > 0f);
        Assert.Equal(0, host.Log.ExceptionCount);
    }
}
