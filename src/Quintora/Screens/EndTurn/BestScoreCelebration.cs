using System.Numerics;
using Quintora.Engine.Scene;
using Quintora.Engine.Tweening;
using Quintora.Engine.Widgets;

namespace Quintora.Screens.EndTurn;

/// <summary>
/// The new-best celebration on the game-over page: the crown pops up in front of a slowly turning burst of
/// rays and a breathing glow, the stars around it pop in one after another and twinkle, "new best" settles
/// in and the score gets a punch. It plays from the start at every <see cref="Show"/> and keeps its gentle
/// loops going until the panel is hidden.
/// </summary>
public sealed class BestScoreCelebration : Component
{
    public const float RaysTurnSeconds = 24f;
    const float PopSeconds = 0.5f;
    const float TitleDelay = 0.15f;
    const float StarsDelay = 0.3f;
    const float StarStagger = 0.09f;
    const float ScorePunchDelay = 0.6f;
    const float GlowAlpha = 0.16f;
    const float CrownRock = 4f;

    // Room for every part and star the page lays out, so the first celebration does not grow it.
    readonly List<object> _targets = new(64);
    bool _playing;

    /// <summary>The burst of rays behind the crown, faded as one.</summary>
    public FadeGroup Rays { get; set; } = null!;
    public Image Glow { get; set; } = null!;
    public SceneObject Crown { get; set; } = null!;
    public Graphic Title { get; set; } = null!;
    public SceneObject Score { get; set; } = null!;
    public IReadOnlyList<Image> Stars { get; set; } = [];

    /// <summary>How many times the celebration has been started.</summary>
    public int Shows { get; private set; }

    /// <summary>True from <see cref="Show"/> until the panel is hidden.</summary>
    public bool IsPlaying => _playing;

    protected override void Awake()
    {
        _targets.Add(Rays);
        _targets.Add(Rays.Owner);
        _targets.Add(Glow);
        _targets.Add(Glow.Owner);
        _targets.Add(Crown);
        _targets.Add(Title);
        _targets.Add(Title.Owner);
        _targets.Add(Score);
        // By index: the page first wakes in play, and an enumerator of the list would be made for it.
        var stars = Stars;
        for (var i = 0; i < stars.Count; i++)
        {
            _targets.Add(stars[i]);
            _targets.Add(stars[i].Owner);
        }
        Rest();
    }

    /// <summary>Starts the celebration from its first frame.</summary>
    public void Show()
    {
        Stop();
        Shows++;
        _playing = true;

        // Pooled tweens: a game over that sets a new best allocates nothing.
        var tweens = Engine.Tweens;
        tweens.Fade(Rays, 1f, PopSeconds).SetEase(Ease.OutQuad);
        tweens.Scale(Rays.Owner, Vector2.One, PopSeconds).SetEase(Ease.OutCubic);
        tweens.Rotate(Rays.Owner, -360f, RaysTurnSeconds).SetEase(Ease.Linear).SetLoops(-1);

        tweens.Fade(Glow, GlowAlpha, PopSeconds).SetEase(Ease.OutQuad);
        tweens.Scale(Glow.Owner, new Vector2(1.08f), 1.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        tweens.Scale(Crown, Vector2.One, PopSeconds).SetEase(Ease.OutBack);
        tweens.Rotate(Crown, CrownRock, 1.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        tweens.Fade(Title, 1f, 0.35f).SetDelay(TitleDelay).SetEase(Ease.OutQuad);
        tweens.Scale(Title.Owner, Vector2.One, 0.35f).SetDelay(TitleDelay).SetEase(Ease.OutCubic);

        for (var i = 0; i < Stars.Count; i++)
        {
            var star = Stars[i];
            var delay = StarsDelay + i * StarStagger;
            tweens.Scale(star.Owner, Vector2.One, 0.35f).SetDelay(delay).SetEase(Ease.OutBack);
            // Each star twinkles at its own pace, so they never blink together.
            tweens.Fade(star, 0.4f, 0.9f + 0.23f * i).SetDelay(delay + 0.35f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }

        tweens.PunchScale(Score, new Vector2(0.18f), 0.45f, vibrato: 6).SetDelay(ScorePunchDelay);
    }

    /// <summary>Stops every part and puts it back where the celebration starts from.</summary>
    public void Stop()
    {
        if (IsDestroyed) return;
        var tweens = Engine.Tweens;
        for (var i = 0; i < _targets.Count; i++) tweens.Kill(_targets[i]);
        _playing = false;
        Rest();
    }

    // Hidden with its panel: the endless loops must not play on unseen.
    protected override void OnDisable() => Stop();

    void Rest()
    {
        Rays.Alpha = 0f;
        Rays.Owner.LocalRotation = 0f;
        Rays.Owner.LocalScale = new Vector2(0.6f);
        Glow.Alpha = 0f;
        Glow.Owner.LocalScale = new Vector2(0.92f);
        Crown.LocalScale = Vector2.Zero;
        Crown.LocalRotation = -CrownRock;
        Title.Alpha = 0f;
        Title.Owner.LocalScale = new Vector2(1.25f);
        Score.LocalScale = Vector2.One;
        for (var i = 0; i < Stars.Count; i++)
        {
            var star = Stars[i];
            star.Owner.LocalScale = Vector2.Zero;
            star.Alpha = 1f;
        }
    }
}
