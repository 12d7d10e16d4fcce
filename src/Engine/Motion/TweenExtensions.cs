using System.Numerics;

namespace Brimvale.Engine;

public enum RotateMode
{
    /// <summary>Takes the shortest way between the two orientations.</summary>
    Fast,
    /// <summary>Interpolates the Euler angles themselves, so 0 → 720 on z makes two full turns.</summary>
    Beyond360,
}

/// <summary>Tweens of transforms and interface elements. The tween's target is the component it was made on.</summary>
public static class TweenExtensions
{
    /// <summary>Moves to a world position.</summary>
    public static ValueTween<Vector3> TweenMove(this Transform t, Vector3 to, float duration)
        => Tweens.Make(t, () => t.position, v => t.position = v, to, duration, Tweens.LerpVector3);

    public static ValueTween<Vector3> TweenLocalMove(this Transform t, Vector3 to, float duration)
        => Tweens.Make(t, () => t.localPosition, v => t.localPosition = v, to, duration, Tweens.LerpVector3);

    /// <summary>Moves only the local x; y and z stay free for others to change meanwhile.</summary>
    public static ValueTween<float> TweenLocalMoveX(this Transform t, float to, float duration)
        => Tweens.Make(t, () => t.localPosition.X, v => { var p = t.localPosition; p.X = v; t.localPosition = p; }, to, duration, Tweens.LerpFloat);

    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 to, float duration)
        => Tweens.Make(t, () => t.localScale, v => t.localScale = v, to, duration, Tweens.LerpVector3);

    public static ValueTween<Vector3> TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    /// <summary>Turns to world Euler angles (degrees).</summary>
    public static Tween TweenRotate(this Transform t, Vector3 toEuler, float duration, RotateMode mode = RotateMode.Fast)
        => mode == RotateMode.Beyond360
            ? Tweens.Make(t, () => t.eulerAngles, v => t.eulerAngles = v, toEuler, duration, Tweens.LerpEuler)
            : Tweens.Make(t, () => t.rotation, v => t.rotation = v, Transform.FromEuler(toEuler), duration, Tweens.LerpRotation);

    /// <summary>Turns to local Euler angles (degrees). With <see cref="RotateMode.Beyond360"/> the angles read back as tweened.</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 toEuler, float duration, RotateMode mode = RotateMode.Fast)
        => mode == RotateMode.Beyond360
            ? Tweens.Make(t, () => t.localEulerAngles, v => t.localEulerAngles = v, toEuler, duration, Tweens.LerpEuler)
            : Tweens.Make(t, () => t.localRotation, v => t.localRotation = v, Transform.FromEuler(toEuler), duration, Tweens.LerpRotation);

    public static ValueTween<Vector2> TweenAnchorPos(this RectTransform t, Vector2 to, float duration)
        => Tweens.Make(t, () => t.anchoredPosition, v => t.anchoredPosition = v, to, duration, Tweens.LerpVector2);

    public static ValueTween<float> TweenFill(this Image image, float to, float duration)
        => Tweens.Make(image, () => image.fillAmount, v => image.fillAmount = v, to, duration, Tweens.LerpFloat);

    public static ValueTween<Color> TweenColor(this Graphic g, Color to, float duration)
        => Tweens.Make(g, () => g.color, v => g.color = v, to, duration, Tweens.LerpColor);

    /// <summary>Changes only the alpha of the colour.</summary>
    public static ValueTween<float> TweenFade(this Graphic g, float toAlpha, float duration)
        => Tweens.Make(g, () => g.color.a, v => g.color.a = v, toAlpha, duration, Tweens.LerpFloat);

    /// <summary>Kills the tweens made on this component (all of its object's with <see cref="Tweens.Kill"/> of the object).</summary>
    public static int KillTweens(this Component c, bool complete = false) => Tweens.Kill(c, complete);
}
