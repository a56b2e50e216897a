/*
 * Tests the tap launchers, the guided missiles and the timed removal of particles in a small
 * hand-built scene instead of a game level. Range boots a headless host with that scene and offers
 * missile templates, direct launches and taps on objects. The Missile aims at the object tagged
 * "Target", while the tracers follow what a launcher on the Shooter has stored, so a test sets
 * those targets before it launches. Tune gives the three kinds the same settings, and results are
 * read from tags, launcher fields and log lines.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;
using MechMorph.Game.Effects;

namespace MechMorph.Game.Tests;

/// <summary>The launchers, the three guided missiles and the particle despawner, in a small range with two crates.</summary>
public sealed class GuidedMissileTests
{
    /// <summary>A camera behind a launcher, a floor, a near and a far crate, and a marker tagged "Target".</summary>
    private sealed class Range : IDisposable
    {
        /// <summary>
        /// The fields marked null! are filled by the scene builder, which runs while the
        /// constructor boots the host, so they are set before a test can use them.
        /// </summary>
        public readonly HeadlessHost Host;
        public Camera Camera = null!;
        public SceneObject Shooter = null!, Near = null!, Far = null!, Marker = null!;
        /// <summary>
        /// An empty effect: finding an object of this name in the scene proves that a missile
        /// exploded.
        /// </summary>
        public readonly Template Boom = new("Boom", _ => { });

        public Range(float frameTime = 1 / 60f)
        {
            Host = new HeadlessHost(new HostOptions
            {
                FrameTime = frameTime,
                Setup = w => w.Scenes.Register("Range", () =>
                {
                    var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
                    Camera = cam.AddComponent<Camera>();
                    cam.Transform.Position = new Vector3(0, 3, -16);
                    // The camera has to face the crates, because Tap projects their positions
                    // through it.
                    cam.Transform.LookAt(new Vector3(0, 1, 0));
                    var floor = new SceneObject("Floor");
                    var fc = floor.AddComponent<BoxCollider>();
                    fc.Size = new Vector3(200, 1, 200);
                    // Half a unit down puts the top of the one-unit slab at y = 0, so the crates,
                    // two high and centred at y = 1, stand on it.
                    fc.Center = new Vector3(0, -0.5f, 0);
                    Near = Crate("Near", new Vector3(-4, 1, 0));
                    Far = Crate("Far", new Vector3(4, 1, 20));
                    Marker = new SceneObject("Marker") { Tag = "Target" };
                    Shooter = new SceneObject("Launcher") { Tag = "Shooter" };
                    Shooter.Transform.Position = new Vector3(0, 1, -10);
                }),
                FirstScene = "Range",
            });
            // The step after booting lets the scene run a frame before a test adds to it.
            Host.Boot().Step();
        }

        private static SceneObject Crate(string name, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
            return o;
        }

        /// <summary>
        /// The body and collider exist before the missile component is added and tuned. With
        /// gravity off, a missile's path comes from its own steering.
        /// </summary>
        public Template MissileOf<T>(Action<T> tune) where T : Component, new() => new(typeof(T).Name, root =>
        {
            root.Tag = "Missile";
            var body = root.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.Mass = 0.5f;
            root.AddComponent<SphereCollider>().Radius = 0.15f;
            tune(root.AddComponent<T>());
        });

        /// <summary>A missile made straight at the launcher (as its launch would), already past its start.</summary>
        public SceneObject Launch(Template missile)
        {
            // Bypasses the launcher's tap and limit. The following step runs the missile's first
            // frame, so its targets must already be in place.
            var m = SceneObject.Create(missile, Shooter.Transform.Position, Shooter.Transform.Rotation);
            Host.Step();
            return m;
        }

        /// <summary>
        /// Goes through a real click, so the UI and the launcher's own picking take part. It throws
        /// if the camera cannot project the point.
        /// </summary>
        public void Tap(SceneObject at) => Host.ClickAt(Camera.WorldToScreenPoint(at.Transform.Position, Host.World.Input.ScreenSize)!.Value);

        public int InFlight => Host.World.CountWithTag("Missile");

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Dynamic because the three missile classes are set through the same member names without a
    /// shared type; a renamed member fails only when the test runs.
    /// </summary>
    private static void Tune(dynamic m, float speed = 30f, float track = 0.1f, int expire = 10, float radius = 0.2f)
    {
        m.Speed = speed;
        m.LookSpeed = 8;
        m.TimeTillTrack = track;
        m.TimeTillExpire = expire;
        m.DistanceTillStopLooking = radius;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void ASecondTap_WhileTheLimitIsInFlight_CreatesNothing(int limit, int expected)
    {
        using var r = new Range();
        var launcher = r.Shooter.AddComponent<ShootTracer>();
        launcher.MissileLimit = limit;
        // At speed 10 the first missile needs seconds for the thirty units to the far crate, so it
        // is still flying at the second tap a few frames later.
        launcher.Miss = r.MissileOf<Tracer>(m => Tune(m, speed: 10f));
        r.Host.Step();
        r.Tap(r.Far);
        Assert.Equal(1, r.InFlight);
        Assert.Same(r.Far, launcher.TargetObject);
        r.Host.Step(5);
        r.Tap(r.Far);
        r.Host.Step();
        // The tagged objects in the world, the launcher's counter and its list must agree, or the
        // limit would be judged on a wrong number.
        Assert.Equal(expected, r.InFlight);
        Assert.Equal(expected, launcher.MissileCount);
        Assert.Equal(expected, launcher.Missiles.Count);
    }

    [Fact]
    public void ATapOnAnOnScreenControl_OrOnWhatTheLauncherDoesNotAccept_SendsNothing()
    {
        using var r = new Range();
        var launcher = r.Shooter.AddComponent<ShootImprovedTracer>();
        launcher.MissileLimit = 5;
        launcher.Miss = r.MissileOf<Improved_Tracer>(m => Tune(m));
        launcher.Accepts = o => o != r.Near;
        launcher.Target_ = new Template("TapMarker", _ => { });
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = new SceneObject("Button", canvas);
        var rt = button.AddComponent<RectTransform>();
        // Stretched over the whole canvas, the button lies in front of both crates.
        rt.Stretch();
        button.AddComponent<Image>();
        int clicks = 0;
        button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        r.Host.Step();

        r.Tap(r.Far);
        // The button got the click and the launcher did not act on the same tap.
        Assert.Equal((1, 0), (clicks, r.InFlight));
        // With the button gone, a tap that sends nothing can only have been turned down by
        // Accepts.
        button.SetActive(false);
        r.Tap(r.Near);
        Assert.Equal(0, r.InFlight);
        r.Tap(r.Far);
        Assert.Equal(1, r.InFlight);
        Assert.Contains(r.Host.LogLines, l => l.Text == "You Selected Far, A Tracking Missile Has Been Deployed.");
        Assert.Same(r.Far, launcher.SelectedObject);
        // The launcher aims at a marker it hangs on the tapped object, not at the object itself;
        // SelectedObject keeps the object.
        Assert.Same(r.Far.Transform, launcher.TargetObject!.Transform.Parent);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.1f, false)]
    public void AMissile_TurnsInItsFirstFrame_OnlyWhenItTracksFromTheStart(float timeTillTrack, bool turns)
    {
        using var r = new Range();
        // The near crate is about 22 degrees to the left of the launch direction, so a missile
        // that steers at all must turn.
        r.Marker.Transform.Position = r.Near.Transform.Position;
        var m = SceneObject.Create(r.MissileOf<Missile>(x => Tune(x, track: timeTillTrack)), r.Shooter.Transform.Position, Quaternion.Identity);
        r.Host.Step();
        // A delay of 0.1 seconds is about six frames, so one frame in it has not begun to track;
        // with 0 it has.
        Assert.Equal(turns, MathEx.Angle(Quaternion.Identity, m.Transform.Rotation) > 0.5f);
    }

    public static TheoryData<string> Kinds => new() { nameof(Missile), nameof(Tracer), nameof(Improved_Tracer) };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AMovedTarget_IsIgnoredByTheMissile_AndFollowedByTheTracers(string kind)
    {
        using var r = new Range();
        var target = new SceneObject("Moving");
        target.Transform.Position = new Vector3(0, 1, 30);
        r.Marker.Transform.Position = target.Transform.Position;
        // Both launchers sit on the one Shooter, each with its own target, so either tracer kind
        // finds what it needs.
        var tracer = r.Shooter.AddComponent<ShootTracer>();
        tracer.TargetObject = target;
        var improved = r.Shooter.AddComponent<ShootImprovedTracer>();
        var marker = new SceneObject("TrackMarker", target);
        improved.TargetObject = marker;
        improved.SelectedObject = target;
        var start = target.Transform.Position;
        var missile = kind switch
        {
            nameof(Missile) => r.Launch(r.MissileOf<Missile>(m => Tune(m))),
            nameof(Tracer) => r.Launch(r.MissileOf<Tracer>(m => Tune(m))),
            _ => r.Launch(r.MissileOf<Improved_Tracer>(m => Tune(m))),
        };

        // Moved only after the missile has run its first frame, so a target read once at the start
        // differs from one read again later.
        target.Transform.Position += new Vector3(8, 0, 0);
        r.Host.Step(2);
        dynamic c = missile.Components.First(x => x.GetType().Name == kind);
        Vector3 aimed = c.Target;
        // The Missile still aims at the starting point, where the tagged marker stands; the
        // tracers have the position eight units to the side.
        Assert.Equal(kind == nameof(Missile) ? start : target.Transform.Position, aimed);
    }

    [Fact]
    public void ABlockedTracer_NamesBothObjects_Explodes_AndRemovesItsMarker()
    {
        using var r = new Range();
        var launcher = r.Shooter.AddComponent<ShootImprovedTracer>();
        launcher.SelectedObject = r.Far;
        var marker = new SceneObject("FarMarker", r.Far);
        marker.Transform.Position = r.Far.Transform.Position;
        launcher.TargetObject = marker;
        var wall = new SceneObject("Wall");
        // The wall's face is 3.75 units ahead, under 0.2 seconds at speed 20, and it is wide and
        // tall enough that a slight turn cannot miss it.
        wall.Transform.Position = new Vector3(0, 1, -6);
        wall.AddComponent<BoxCollider>().Size = new Vector3(30, 6, 0.5f);
        // Aimed straight ahead, so it meets the wall before it can turn far.
        var missile = r.Launch(r.MissileOf<Improved_Tracer>(m => { Tune(m, speed: 20f); m.Explosion = r.Boom; }));

        r.Host.RunUntil(() => !missile.IsAlive, 3f, "the tracer's end");
        // The text must match to the letter, unusual spelling included, so a change to the game's
        // message has to be made here too.
        Assert.Contains(r.Host.LogLines, l => l.Text ==
            "The Tracer Has Been Termniated Failing to Hit the Specified Target <Far> Because Wall Obstructed it's Path.");
        Assert.NotNull(r.Host.Find("Boom"));
        // The marker's removal takes effect a frame later than the explosion.
        r.Host.Step();
        Assert.False(marker.IsAlive);
        Assert.True(r.Far.IsAlive);
    }

    [Fact]
    public void ATracerOutOfTime_LogsTheExpiry_AndEnds()
    {
        using var r = new Range();
        var launcher = r.Shooter.AddComponent<ShootImprovedTracer>();
        launcher.SelectedObject = r.Far;
        launcher.TargetObject = new SceneObject("FarMarker", r.Far);
        // Speed 0 keeps the tracer from reaching anything, so only its one-second limit can end
        // it.
        var missile = r.Launch(r.MissileOf<Improved_Tracer>(m => Tune(m, speed: 0f, expire: 1)));
        r.Host.RunFor(0.9f);
        Assert.True(missile.IsAlive);
        r.Host.RunFor(0.2f);
        Assert.False(missile.IsAlive);
        // Exactly one such line: the expiry may not be reported again on a later frame.
        Assert.Single(r.Host.LogLines, l => l.Text == "The Tracer Has Been Termniated due to a Failure to Hit it's Target on Time");
    }

    [Theory]
    [InlineData(1 / 30f)]
    [InlineData(1 / 60f)]
    [InlineData(1 / 120f)]
    public void AMissile_CoversTheSameGroundEachSecond_AtAnyFrameRate(float frameTime)
    {
        using var r = new Range(frameTime);
        r.Marker.Transform.Position = new Vector3(0, 1, 500);
        // Tracking would start only after 100 seconds, so the flight is straight and Z alone gives
        // the distance.
        var m = SceneObject.Create(r.MissileOf<Missile>(x => Tune(x, speed: 60f, track: 100f)), new Vector3(0, 1, 0), Quaternion.Identity);
        r.Host.Step();
        // Measured after the first frame, so start-up does not count.
        float z0 = m.Transform.Position.Z;
        r.Host.RunFor(1f);
        // 0.6 units each 1/60 s.
        Assert.InRange(m.Transform.Position.Z - z0, 35.5f, 36.5f);
    }

    [Fact]
    public void CountingMissilesEveryFrame_AllocatesNothing()
    {
        using var r = new Range();
        for (int i = 0; i < 5; i++) new SceneObject("m" + i) { Tag = "Missile" };
        var list = new List<SceneObject>();
        // The first call grows the list to its size, so that allocation falls before the measured
        // part.
        r.Host.World.CollectWithTag("Missile", list);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int n = 0;
        for (int i = 0; i < 1000; i++) n = r.Host.World.CollectWithTag("Missile", list) + r.Host.World.CountWithTag("Missile");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Five collected plus five counted on the last pass; the reused list must not pile up
        // earlier results.
        Assert.Equal(10, n);
    }

    [Fact]
    public void AParticleEffect_IsRemovedAtItsDuration_FromTheFirstFramesRequest()
    {
        using var r = new Range();
        var fx = new SceneObject("Sparks");
        fx.AddComponent<ParticleSystem>().Duration = 0.5f;
        fx.AddComponent<ParticleDespawn>();
        int before = r.Host.World.DelayedDestroyCount;
        r.Host.Step(20);
        // Twenty frames add just one pending removal, so asking again for the same object does not
        // queue it twice.
        Assert.Equal(before + 1, r.Host.World.DelayedDestroyCount);
        r.Host.RunUntil(() => !fx.IsAlive, 1f, "the effect's end");
        // Started one frame after creation; removed half a second after its first frame, not postponed by later asks.
        Assert.InRange(r.Host.World.Clock.GameTime, 0.5, 0.56);
    }
}
