using System.Numerics;
using MechMorph.Engine.UI;

namespace MechMorph.Engine.Tweening;

public enum Axis { X, Y, Z }

/// <summary>Runs every tween once per frame, in game time, after routines and delayed calls.</summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();

    public int Count => _tweens.Count + _added.Count;

    internal Tween Add(Tween t) { _added.Add(t); return t; }

    public void KillAll(SceneObject target)
    {
        foreach (var t in _tweens) if (t.Target == target) t.Kill();
        foreach (var t in _added) if (t.Target == target) t.Kill();
    }

    protected internal override void OnFrameUpdate(float deltaTime)
    {
        _tweens.AddRange(_added);
        _added.Clear();
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            try { t.Step(deltaTime); }
            catch (Exception ex) { t.Kill(); World.ReportFault("tween", ex); }
        }
        _tweens.RemoveAll(static t => !t.IsActive);
    }
}

/// <summary>Starts tweens on transforms, images and UI rectangles.</summary>
public static class Tweens
{
    private static TweenSystem Sys => (World.Current ?? throw new InvalidOperationException("No engine world is running.")).GetSystem<TweenSystem>();

    /// <summary>Moves the local position along one axis to <paramref name="to"/>.</summary>
    public static Tween LocalMove(Transform t, Axis axis, float to, float duration) => Sys.Add(new Tween(t.SceneObject,
        () => axis switch { Axis.X => t.LocalPosition.X, Axis.Y => t.LocalPosition.Y, _ => t.LocalPosition.Z },
        v =>
        {
            var p = t.LocalPosition;
            t.LocalPosition = axis switch { Axis.X => p with { X = v }, Axis.Y => p with { Y = v }, _ => p with { Z = v } };
        }, to, duration));

    /// <summary>Scales uniformly to <paramref name="to"/>.</summary>
    public static Tween Scale(Transform t, float to, float duration) => Sys.Add(new Tween(t.SceneObject,
        () => t.LocalScale.X, v => t.LocalScale = new Vector3(v), to, duration));

    /// <summary>Animates an image's fill amount.</summary>
    public static Tween Fill(Image image, float to, float duration) => Sys.Add(new Tween(image.SceneObject,
        () => image.FillAmount, v => image.FillAmount = v, to, duration));

    /// <summary>Animates any float (a panel's alpha, a light).</summary>
    public static Tween Value(SceneObject? target, Func<float> get, Action<float> set, float to, float duration) =>
        Sys.Add(new Tween(target, get, set, to, duration));

    /// <summary>
    /// Shakes a UI rectangle's anchored position around where it stands: <paramref name="vibrato"/> moves a second,
    /// each of up to <paramref name="strength"/> units in a direction that turns by up to <paramref name="randomness"/>
    /// degrees from the last; fading out shrinks the moves towards the end. It comes to rest where it began.
    /// </summary>
    public static Tween ShakeAnchorPos(RectTransform rect, float duration, float strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var rng = rect.SceneObject.World.Random;
        Vector2 origin = rect.AnchoredPosition;
        int moves = Math.Max(1, (int)MathF.Round(vibrato * duration));
        var points = new Vector2[moves + 1];
        float angle = (float)(rng.NextDouble() * 360.0);
        for (int i = 0; i < moves; i++)
        {
            float fade = fadeOut ? 1f - (float)i / moves : 1f;
            angle += (float)(rng.NextDouble() * 2 - 1) * randomness;
            float a = angle * MathEx.Deg2Rad;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * strength * fade;
        }
        points[moves] = Vector2.Zero;
        var tween = new Tween(rect.SceneObject, () => 0f, _ => { }, 0f, duration) { };
        tween.SetEase(Ease.Linear);
        tween.Custom = progress =>
        {
            float f = progress * moves;
            int i = Math.Min((int)f, moves - 1);
            Vector2 from = i == 0 ? Vector2.Zero : points[i - 1];
            Vector2 p = Vector2.Lerp(from, points[i], f - i);
            if (progress >= 1f) p = Vector2.Zero;
            if (snapping) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            rect.AnchoredPosition = origin + p;
        };
        return Sys.Add(tween);
    }

    public static void Kill(SceneObject target) => Sys.KillAll(target);
}
