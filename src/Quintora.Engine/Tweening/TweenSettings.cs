namespace Quintora.Engine.Tweening;

/// <summary>A tween's settings; each returns the tween, so a whole animation reads as one expression.</summary>
public static class TweenSettings
{
    /// <summary>Waits this long before starting (once, not per loop). Set before the tween starts.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.ConfigureDelay(seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: until killed). Set before the tween starts.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.ConfigureLoops(loops, type);
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : EasedTween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Called once the tween has played to its end (not when it is killed or its target dies).</summary>
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween
    {
        tween.ConfigureOnComplete(callback);
        return tween;
    }

    /// <summary>Called every time the tween has shown a new value.</summary>
    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween
    {
        tween.ConfigureOnUpdate(callback);
        return tween;
    }

    /// <summary>Ties the tween (a sequence, say) to an object: it dies with it and is found by it.</summary>
    public static T SetTarget<T>(this T tween, object target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }
}
