/*
 * Plays short scenes in a headless level and reads the feedback components' own values: strip
 * text, kill pop age, edge marker labels and positions, hit edge alphas, camera trauma and
 * countdown scale. Each test sets up a cause, such as a kill, a turn of the player, a shot or a
 * blast, steps the host so the components update, then checks both the effect and its end.
 * GameplayHost's PlaceRobot and ShootDown do the moving and killing. Marker tests first turn the
 * player's back on the enemies, because only those out of view get an arrow.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;
using MechMorph.Engine.UI;
using MechMorph.Game.Feedback;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>What the in-level screen tells the player beyond the panels: objectives left, kills, hits, off-screen enemies.</summary>
public sealed class FeedbackTests
{
    private static string Strip(Engine.Hosting.HeadlessHost host) => host.Find("ObjectiveStrip")!.GetComponent<Text>()!.Value;

    [Fact]
    public void TheObjectiveStrip_CountsKills_AndEachKillPopsAMarker()
    {
        using var host = GameplayHost.Start(3);
        Assert.Equal("Robots 0/4 · Cars 0/2", Strip(host));
        var pop = host.Find("KillPop")!.GetComponent<KillPop>()!;
        // An age at or past Seconds means the pop has run out, so nothing shows before the first
        // kill; the kill must bring the age back under it.
        Assert.True(pop.Age >= KillPop.Seconds);

        host.ShootDown(host.Find("EnemyRobot 1")!);
        host.Step(2);

        Assert.Equal("Robots 1/4 · Cars 0/2", Strip(host));
        Assert.Equal("ROBOT DOWN", pop.Label!.Value);
        Assert.True(pop.Age < KillPop.Seconds);
        host.RunFor(KillPop.Seconds + 0.2f);
        // Compared to two decimals, so a faint remainder below half a hundredth still passes.
        Assert.Equal(0f, pop.Label.Color.A, 2);
    }

    [Fact]
    public void GuardsAndEnemyHelicopters_GetEdgeMarkersOfTheirOwnKind_AndNeighboursShareOne()
    {
        using var host = GameplayHost.Start(1, levelsFile: GameplayHost.EnemyTestLevels);
        var markers = host.Find("HudFeedback")!.GetComponent<EnemyMarkers>()!;
        // The enemy test level's guards and helicopter stand ahead of the start: turned round, all are behind.
        host.PlaceRobot(new Vector3(0, 0, -30), -Vector3.UnitZ);
        host.RunFor(1f);
        // Markers can hold more entries than are in use, so only the first Shown count. Sorting by
        // kind puts GUARD at index 0 and HELI at index 1 for the checks below.
        var shown = markers.Markers.Take(markers.Shown).OrderBy(m => m.Kind).ToArray();
        Assert.Equal(new[] { "GUARD", "HELI" }, shown.Select(m => m.Kind));
        // The two guards patrol side by side: one arrow counts both instead of two piled on one spot.
        Assert.EndsWith("m +1", shown[0].Label.Value);
        Assert.Equal(0, shown[1].Extra);
        var a = shown[0].Root.GetComponent<RectTransform>()!.AnchoredPosition;
        var b = shown[1].Root.GetComponent<RectTransform>()!.AnchoredPosition;
        // Both arrows point behind the player and could land on one spot; they must be kept
        // MinSpacing apart, with half a unit of slack for rounding.
        Assert.True(Vector2.Distance(a, b) >= EnemyMarkers.MinSpacing - 0.5f, $"arrows at {a} and {b} overlap");
    }

    [Fact]
    public void EnemiesBehindTheCamera_GetEdgeMarkers_NearestFirst_AndNoneWhenInView()
    {
        using var host = GameplayHost.Start(1);
        var markers = host.Find("HudFeedback")!.GetComponent<EnemyMarkers>()!;
        // Level 1's robots stand ahead of the start (+Z): turned round, the player has all three behind.
        host.PlaceRobot(new Vector3(0, 0, -32), -Vector3.UnitZ);
        host.RunFor(2f);
        Assert.Equal(3, markers.Shown);
        var shown = markers.Markers.Take(markers.Shown).ToList();
        Assert.All(shown, m => Assert.Equal("ROBOT", m.Kind));
        // Takes the second word of the label as the distance: "37m" becomes 37. Comparing the list
        // with its sorted self proves nearest first and still allows equal distances.
        var labels = shown.Select(m => int.Parse(m.Label.Value.Split(' ')[1].TrimEnd('m'))).ToList();
        Assert.Equal(labels.OrderBy(d => d), labels);
        // Behind means the lower edge.
        var canvas = host.Find("GameplayCanvas")!.GetComponent<Canvas>()!;
        foreach (var m in shown)
        {
            var at = m.Root.GetComponent<RectTransform>()!.AnchoredPosition;
            // On a canvas 1000 units high, Y must lie below -300.
            Assert.True(at.Y < -canvas.Size.Y * 0.3f, $"{m.Label.Value} marker at {at}");
        }

        // Same spot, opposite facing: the markers must go because of the view, not because of a
        // change in distance.
        host.PlaceRobot(new Vector3(0, 0, -32), Vector3.UnitZ);
        host.RunFor(2f);
        Assert.Equal(0, markers.Shown);
    }

    [Theory]
    [InlineData(1f, "right")]
    [InlineData(-1f, "left")]
    public void AShotFromOneSide_ReddensThatEdgeMost_AndFades(float side, string expected)
    {
        using var host = GameplayHost.Start(1);
        host.PlaceRobot(new Vector3(0, 0, -32), Vector3.UnitZ);
        host.RunFor(1f);
        var feedback = host.Find("HudFeedback")!.GetComponent<HitFeedback>()!;
        var body = GameplayHost.Handler.RobotPlayer!.Transform.Position;
        // A bullet on the projectile layer flying in from the player's side.
        var shot = new SceneObject("TestShot") { Layer = PlayerManager.ProjectileLayer };
        // The player faces +Z, so +X is its right. With side 1 the shot starts 6 units to the
        // right and flies left at 30 a second, arriving in about 0.2 seconds; with gravity off it
        // keeps its height.
        shot.Transform.Position = body + new Vector3(6f * side, 1.2f, 0);
        var rb = shot.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(-30f * side, 0, 0);
        shot.AddComponent<SphereCollider>().Radius = 0.15f;
        int health = GameplayHost.Handler.currentHealth;
        // Stops in the step that takes health, before the red has had time to fade.
        host.RunUntil(() => GameplayHost.Handler.currentHealth < health, 2f);

        float near = expected == "right" ? feedback.RightAlpha : feedback.LeftAlpha;
        float far = expected == "right" ? feedback.LeftAlpha : feedback.RightAlpha;
        Assert.True(near > far + 0.4f, $"near {near}, far {far}");
        // The far edge must redden a little too; the hit side is only stronger, by more than 0.4.
        Assert.True(far > 0f);
        host.RunFor(HitFeedback.FadeSeconds + 0.1f);
        Assert.Equal(0f, feedback.RightAlpha + feedback.LeftAlpha + feedback.TopAlpha + feedback.BottomAlpha);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(60f, false)]
    public void ABlast_ShakesTheCamera_OnlyWithinReach_AndTheViewComesBack(float distance, bool shakes)
    {
        using var host = GameplayHost.Start(1);
        host.RunFor(1f);
        var cam = host.Find("Main Camera")!;
        var shake = cam.GetComponent<CameraShake>()!;
        // Taken after a second of settling and before the blast, since it is both the origin of
        // the blast distance and the place the view must return to.
        var before = cam.Transform.Position;
        CameraShake.Add(before + cam.Transform.Forward * distance, 4f);
        // Read without a step in between, so Add must raise the trauma at once, or leave it at
        // zero when the blast is 60 units away.
        Assert.Equal(shakes, shake.Trauma > 0f);
        host.RunFor(2f);
        Assert.Equal(0f, shake.Trauma);
        Assert.True(Vector3.Distance(before, cam.Transform.Position) < 0.05f, $"camera moved from {before} to {cam.Transform.Position}");
    }

    [Fact]
    public void TheCountdown_BeatsInItsLastTenSeconds_Only()
    {
        using var host = GameplayHost.Start(1);
        var timer = host.FindAll<TimerScript>().Single();
        var label = timer.SceneObject.Transform;
        // Steps 60 frames and returns the largest label scale seen. It starts from 1, so a label
        // that never grows gives exactly 1.
        float Peak()
        {
            float peak = 1f;
            for (int i = 0; i < 60; i++) { host.Step(); peak = MathF.Max(peak, label.LocalScale.X); }
            return peak;
        }
        Assert.Equal(1f, Peak());
        // Moves the countdown straight into its last ten seconds instead of playing the level down
        // to them.
        timer.timeLeft = 8f;
        Assert.True(Peak() > 1.1f);
    }
}
