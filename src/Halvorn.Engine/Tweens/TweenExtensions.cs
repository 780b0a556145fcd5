/*
 * Gives tweens a chainable set-up and offers one-call animations of transforms and colour targets.
 * A shortcut hands Tween.To a getter and a setter over a live property; the constructor registers
 * the tween with the TweenModule, so it plays from the next tween update without a start call. The
 * shortcut then records the animated object as Target, by which DOKill finds the tween and whose
 * destruction drops it. Settings write straight into the tween and return it under its own static
 * type. Make them before the tween starts or joins a sequence, which measures its length on
 * adding.
 */
using System.Numerics;

namespace Halvorn.Engine;

public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (a full turn does nothing).</summary>
    Fast,
    /// <summary>Runs the Euler angles themselves, so (0, 360, 0) makes a full turn.</summary>
    FastBeyond360,
}

/// <summary>Chainable settings of tweens: <c>t.DOMove(p, 1).SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(done)</c>.</summary>
public static class TweenSettingsExtensions
{
    /// <summary>
    /// NaN or a negative delay becomes 0. A sequence reserves delay plus all loops when the tween
    /// is added, so a delay of 0.2 and a duration of 1 take a slot of 1.2 seconds.
    /// </summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween { t.Delay = delay; return t; }
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.Ease = ease; return t; }
    /// <summary>
    /// A count of 0 becomes 1 and any negative count becomes -1, which a sequence cuts to one loop.
    /// Omitting loopType sets it back to Restart. Two Yoyo loops finish on the start value, since
    /// the second runs backwards.
    /// </summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween { t.Loops = loops; t.LoopType = loopType; return t; }
    /// <summary>True: play on real time, unaffected by the time scale.</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween { t.IsUnscaled = unscaled; return t; }
    /// <summary>
    /// Lookup compares ids by reference or Equals, so a different but equal string still matches.
    /// </summary>
    public static T SetId<T>(this T t, object? id) where T : Tween { t.Id = id; return t; }
    /// <summary>
    /// Replaces the target a shortcut has set: lookup and the destroyed check then follow the new
    /// object, while the setter still writes to the old one.
    /// </summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.Target = target; return t; }
    /// <summary>
    /// Read once, in Startup, so a change after the start has no effect. From 3 with an end value
    /// of 2 the tween runs to 5; quaternions are multiplied instead of added.
    /// </summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tweener { t.IsRelative = relative; return t; }
    /// <summary>Called once when the tween starts playing, after its delay. Replaces an earlier OnStart.</summary>
    public static T OnStart<T>(this T t, Action? action) where T : Tween { t.StartCallback = action; return t; }
    /// <summary>Called after every update of the value.</summary>
    public static T OnUpdate<T>(this T t, Action? action) where T : Tween { t.UpdateCallback = action; return t; }
    /// <summary>Called when the last loop ends (also through Complete or Kill(true)).</summary>
    public static T OnComplete<T>(this T t, Action? action) where T : Tween { t.CompleteCallback = action; return t; }
    /// <summary>Called when the tween is killed, which includes finishing.</summary>
    public static T OnKill<T>(this T t, Action? action) where T : Tween { t.KillCallback = action; return t; }
    /// <summary>
    /// Ignored on a killed or nested tween. The module skips Tick while paused, so a running delay
    /// stands still too.
    /// </summary>
    public static T Pause<T>(this T t) where T : Tween { t.SetPaused(true); return t; }
    public static T Play<T>(this T t) where T : Tween { t.SetPaused(false); return t; }
}

/// <summary>Tween shortcuts on transforms and colour targets; the tween's target is the transform or colour target.</summary>
public static class TweenShortcuts
{
    /// <summary>
    /// Unless From gave a start value, the getter runs when the tween starts, not here, so a
    /// delayed move sets out from wherever the transform is by then.
    /// </summary>
    public static TweenerCore<Vector3> DOMove(this Transform t, Vector3 endValue, float duration)
        => Tween.To(() => t.Position, v => t.Position = v, endValue, duration).SetTarget(t);

    public static TweenerCore<Vector3> DOLocalMove(this Transform t, Vector3 endValue, float duration)
        => Tween.To(() => t.LocalPosition, v => t.LocalPosition = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// Re-reads the position on each write and replaces X alone, so tweens of X, Y and Z can
    /// overlap on one transform. Vector3 is a struct, so the changed copy must be assigned back.
    /// </summary>
    public static TweenerCore<float> DOMoveX(this Transform t, float endValue, float duration)
        => Tween.To(() => t.Position.X, x => { var p = t.Position; p.X = x; t.Position = p; }, endValue, duration).SetTarget(t);

    public static TweenerCore<float> DOMoveY(this Transform t, float endValue, float duration)
        => Tween.To(() => t.Position.Y, y => { var p = t.Position; p.Y = y; t.Position = p; }, endValue, duration).SetTarget(t);

    public static TweenerCore<float> DOMoveZ(this Transform t, float endValue, float duration)
        => Tween.To(() => t.Position.Z, z => { var p = t.Position; p.Z = z; t.Position = p; }, endValue, duration).SetTarget(t);

    public static TweenerCore<float> DOLocalMoveX(this Transform t, float endValue, float duration)
        => Tween.To(() => t.LocalPosition.X, x => { var p = t.LocalPosition; p.X = x; t.LocalPosition = p; }, endValue, duration).SetTarget(t);

    public static TweenerCore<float> DOLocalMoveY(this Transform t, float endValue, float duration)
        => Tween.To(() => t.LocalPosition.Y, y => { var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; }, endValue, duration).SetTarget(t);

    public static TweenerCore<float> DOLocalMoveZ(this Transform t, float endValue, float duration)
        => Tween.To(() => t.LocalPosition.Z, z => { var p = t.LocalPosition; p.Z = z; t.LocalPosition = p; }, endValue, duration).SetTarget(t);

    public static TweenerCore<Vector3> DOScale(this Transform t, Vector3 endValue, float duration)
        => Tween.To(() => t.LocalScale, v => t.LocalScale = v, endValue, duration).SetTarget(t);

    public static TweenerCore<Vector3> DOScale(this Transform t, float endValue, float duration) => t.DOScale(new Vector3(endValue), duration);

    /// <summary>World rotation to Euler angles (degrees).</summary>
    public static Tweener DORotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
    {
        // Interpolates the angles as plain numbers: from 350 to 10 on Y it turns back through 180.
        if (mode == RotateMode.FastBeyond360)
            return Tween.To(() => t.EulerAngles, e => t.Rotation = Quat.Euler(e), endEuler, duration).SetTarget(t);
        // Slerp takes the short arc, so the same 350 to 10 is a 20 degree turn. The branches build
        // different generic types, hence the Tweener return type.
        return Tween.To(() => t.Rotation, q => t.Rotation = q, Quat.Euler(endEuler), duration).SetTarget(t);
    }

    /// <summary>Local rotation to Euler angles (degrees).</summary>
    public static Tweener DOLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
    {
        // With SetRelative this branch adds angles, while the one below multiplies rotations.
        if (mode == RotateMode.FastBeyond360)
            return Tween.To(() => t.LocalEulerAngles, e => t.LocalRotation = Quat.Euler(e), endEuler, duration).SetTarget(t);
        return Tween.To(() => t.LocalRotation, q => t.LocalRotation = q, Quat.Euler(endEuler), duration).SetTarget(t);
    }

    public static TweenerCore<Quaternion> DORotateQuaternion(this Transform t, Quaternion endValue, float duration)
        => Tween.To(() => t.Rotation, q => t.Rotation = q, endValue, duration).SetTarget(t);

    public static TweenerCore<Quaternion> DOLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration)
        => Tween.To(() => t.LocalRotation, q => t.LocalRotation = q, endValue, duration).SetTarget(t);

    /// <summary>Kills the tweens targeting this transform.</summary>
    public static int DOKill(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    /// <summary>Tweens the alpha only.</summary>
    public static TweenerCore<float> DOFade(this IColorTarget target, float endAlpha, float duration)
        => Tween.To(() => target.Color.A, a => { var c = target.Color; c.A = a; target.Color = c; }, endAlpha, duration).SetTarget(target);

    /// <summary>Tweens all four channels.</summary>
    public static TweenerCore<Color> DOColor(this IColorTarget target, Color endValue, float duration)
        => Tween.To(() => target.Color, c => target.Color = c, endValue, duration).SetTarget(target);

    /// <summary>
    /// Returns how many tweens were killed; nested ones are skipped, and complete first jumps those
    /// with finite loops to their end.
    /// </summary>
    public static int DOKill(this IColorTarget target, bool complete = false) => Tweens.Kill(target, complete);
}
