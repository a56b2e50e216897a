using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.Tweening;
using MechMorph.Engine.UI;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Feedback;

/// <summary>
/// Tells the player they were hit and from where: the screen edge facing the shot reddens (all edges a little),
/// and the health bar shakes. It listens on the player's bodies beside the damage rule, so the rule stays as it is.
/// </summary>
public sealed class HitFeedback : Component
{
    public const float FadeSeconds = 0.7f;

    /// <summary>Left, right, top (ahead) and bottom (behind) edge glows.</summary>
    public Image? Left, Right, Top, Bottom;
    public RectTransform? ShakeTarget;
    public Camera? Camera;

    private float _left, _right, _top, _bottom;
    private Vector2? _shakeHome;

    public float LeftAlpha => _left;
    public float RightAlpha => _right;
    public float TopAlpha => _top;
    public float BottomAlpha => _bottom;

    protected override void OnStart()
    {
        var h = GameplayHandler.instance;
        if (h is null) return;
        foreach (var body in new[] { h.RobotPlayer, h.CarPlayer, h.TankPlayer, h.HelicopterPlayer })
            if (body is not null && body.GetComponent<HitRelay>() is null) body.AddComponent<HitRelay>().Feedback = this;
    }

    /// <summary>A projectile touched the player's body at <paramref name="point"/>.</summary>
    public void OnHit(Vector3 bodyPosition, Vector3 point)
    {
        var view = Camera is { IsAlive: true } c ? c.Transform : null;
        var fromShot = point - bodyPosition;
        fromShot.Y = 0f;
        float right = 0f, ahead = 0f;
        if (view is not null && fromShot.LengthSquared() > 1e-6f)
        {
            fromShot = Vector3.Normalize(fromShot);
            var r = view.Right; r.Y = 0;
            var f = view.Forward; f.Y = 0;
            if (r.LengthSquared() > 1e-6f) right = Vector3.Dot(fromShot, Vector3.Normalize(r));
            if (f.LengthSquared() > 1e-6f) ahead = Vector3.Dot(fromShot, Vector3.Normalize(f));
        }
        const float all = 0.25f;
        _right = MathF.Max(_right, all + 0.75f * MathF.Max(0f, right));
        _left = MathF.Max(_left, all + 0.75f * MathF.Max(0f, -right));
        _top = MathF.Max(_top, all + 0.75f * MathF.Max(0f, ahead));
        _bottom = MathF.Max(_bottom, all + 0.75f * MathF.Max(0f, -ahead));
        Apply();
        if (ShakeTarget is not null)
        {
            // A shake cut short leaves the bar off its place: start each one from home.
            Tweens.Kill(ShakeTarget.SceneObject);
            _shakeHome ??= ShakeTarget.AnchoredPosition;
            ShakeTarget.AnchoredPosition = _shakeHome.Value;
            StartShake();
        }
    }

    // The bar's shake runs here rather than as a tween: a fight's hits then cost nothing (a tween is made per shake).
    // Fading moves in random directions, each turning up to 90 degrees from the last, then home.
    private const float ShakeSeconds = 0.35f, ShakeStrength = 9f, ShakeTurn = 90f;
    private const int ShakeMoves = 5; // 14 a second over the shake
    private readonly Vector2[] _shakePoints = new Vector2[ShakeMoves + 1];
    private float _shakeElapsed = -1f;

    private void StartShake()
    {
        var rng = SceneObject.World.Random;
        float angle = (float)(rng.NextDouble() * 360.0);
        for (int i = 0; i < ShakeMoves; i++)
        {
            float fade = 1f - (float)i / ShakeMoves;
            angle += (float)(rng.NextDouble() * 2 - 1) * ShakeTurn;
            float a = angle * MathEx.Deg2Rad;
            _shakePoints[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * ShakeStrength * fade;
        }
        _shakePoints[ShakeMoves] = Vector2.Zero;
        _shakeElapsed = 0f;
    }

    private void StepShake()
    {
        if (_shakeElapsed < 0f || ShakeTarget is not { IsAlive: true } target || _shakeHome is not { } home) return;
        _shakeElapsed += Time.DeltaTime;
        float progress = MathF.Min(1f, _shakeElapsed / ShakeSeconds);
        float f = progress * ShakeMoves;
        int i = Math.Min((int)f, ShakeMoves - 1);
        var from = i == 0 ? Vector2.Zero : _shakePoints[i - 1];
        var p = progress >= 1f ? Vector2.Zero : Vector2.Lerp(from, _shakePoints[i], f - i);
        target.AnchoredPosition = home + p;
        if (progress >= 1f) _shakeElapsed = -1f;
    }

    protected override void OnUpdate()
    {
        StepShake();
        if (_left + _right + _top + _bottom <= 0f) return;
        float d = Time.UnscaledDeltaTime / FadeSeconds;
        _left = MathF.Max(0f, _left - d);
        _right = MathF.Max(0f, _right - d);
        _top = MathF.Max(0f, _top - d);
        _bottom = MathF.Max(0f, _bottom - d);
        Apply();
    }

    private void Apply()
    {
        Set(Left, _left);
        Set(Right, _right);
        Set(Top, _top);
        Set(Bottom, _bottom);
    }

    private static void Set(Image? img, float a)
    {
        if (img is null) return;
        img.Color = new Color(0.9f, 0.05f, 0.03f, 0.85f * a);
        img.Enabled = a > 0.01f;
    }

    /// <summary>The four edge glows, under a full-screen HUD layer.</summary>
    public void Build(SceneObject hud)
    {
        Left = Edge(hud, "HitEdgeLeft", new(0, 0), new(0, 1), new(0, 0.5f), new(150, 0), HitTextures.Horizontal(fadeToRight: true));
        Right = Edge(hud, "HitEdgeRight", new(1, 0), new(1, 1), new(1, 0.5f), new(150, 0), HitTextures.Horizontal(fadeToRight: false));
        Top = Edge(hud, "HitEdgeTop", new(0, 1), new(1, 1), new(0.5f, 1), new(0, 110), HitTextures.Vertical(fadeDown: true));
        Bottom = Edge(hud, "HitEdgeBottom", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 110), HitTextures.Vertical(fadeDown: false));
        Apply();
    }

    private static Image Edge(SceneObject hud, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size, Texture2D sprite)
    {
        var o = new SceneObject(name, hud);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = Vector2.Zero;
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.RaycastTarget = false;
        return img;
    }
}

/// <summary>Sits on each player body: a projectile's touch is shown by <see cref="HitFeedback"/>.</summary>
public sealed class HitRelay : Component
{
    public HitFeedback? Feedback;

    protected override void OnContactEnter(Contact contact)
    {
        if (contact.OtherLayer != PlayerManager.ProjectileLayer) return;
        var point = contact.Points.Count > 0 ? contact.Points[0].Point : contact.Other.Transform.Position;
        if (Feedback is { IsAlive: true } fb) fb.OnHit(Transform.Position, point);
    }
}

/// <summary>White ramps the edge glows tint red.</summary>
internal static class HitTextures
{
    private static Texture2D? _left, _right, _down, _up;

    public static Texture2D Horizontal(bool fadeToRight) => fadeToRight
        ? _left ??= Ramp(64, 4, (x, _) => 1f - x)
        : _right ??= Ramp(64, 4, (x, _) => x);

    public static Texture2D Vertical(bool fadeDown) => fadeDown
        ? _down ??= Ramp(4, 64, (_, y) => 1f - y)
        : _up ??= Ramp(4, 64, (_, y) => y);

    private static Texture2D Ramp(int w, int h, Func<float, float, float> alpha)
    {
        var t = new Texture2D(w, h, "hit edge");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float a = alpha(x / (float)(w - 1), y / (float)(h - 1));
                t.SetPixel(x, y, new Color(1, 1, 1, a * a));
            }
        t.Apply();
        return t;
    }
}
