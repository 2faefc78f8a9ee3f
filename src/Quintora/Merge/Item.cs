using System.Collections;
using System.Globalization;
using System.Numerics;
using Quintora.Engine.Input;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Timing;
using Quintora.Engine.Tweening;
using Quintora.Engine.Widgets;

namespace Quintora.Merge;

/// <summary>
/// A numbered, coloured tile: the body, the hint picture over it and the number label. A pointer going
/// down asks the board for a turn; going up it switches this tile's hint off. Colours and pictures are
/// the board's, read each time they are needed.
/// </summary>
public sealed class Item : Component, IMergeTile<Item>, IPointerDownHandler, IPointerUpHandler
{
    // The hint picture fades over one second per step.
    const float PulseStep = 1f;

    Board? _board;
    ColorType _colorType = ColorType.none;
    int _number = 1;
    // The hint's breathing, worked out in Update rather than by a routine or tweens, so showing a hint
    // and keeping it on screen allocate nothing.
    bool _pulsing;
    int _pulseFrame;
    double _pulseStart;
    float _pulseFrom, _pulseTo;
    // Colour changes of the body and the number (a booster's dimming, game over), also worked out in
    // Update, so dimming the whole board for a booster allocates nothing.
    ColorFade _bodyFade, _numberFade;

    struct ColorFade
    {
        public bool On, Begun;
        public int Frame;
        public double Start;
        public float Length;
        public Color From, To;

        public void Begin(Color to, float length, int frame, double start) =>
            this = new ColorFade { On = true, Frame = frame, Start = start, Length = Math.Max(0, length), To = to };

        // As a colour tween would: from the frame after it was asked for, starting from the colour then.
        public void Step(Graphic? graphic, int frame, double time)
        {
            if (!On || graphic is null || frame == Frame) return;
            if (!Begun)
            {
                From = graphic.Color;
                Begun = true;
            }
            var elapsed = time - Start;
            if (elapsed >= Length - 1e-6)
            {
                graphic.Color = To;
                On = false;
                return;
            }
            graphic.Color = Color.Lerp(From, To, Easing.Evaluate(Ease.OutQuad, (float)(elapsed / Length)));
        }
    }

    /// <summary>The body: picture SpriteColor[c], tint ColorTypes[c].</summary>
    public Image? Background { get; set; }

    /// <summary>The hint picture over the body, on an object of its own that is off except while the hint shows.</summary>
    public Image? Helper { get; set; }

    public Label? NumberView { get; set; }

    public Item? Root { get; set; }

    /// <summary>Taps reach the board only while true.</summary>
    public bool isSelectable { get; set; } = true;

    /// <summary>True while a booster dims the tile; a locked tile shows no hint.</summary>
    public bool IsLock { get; set; }

    public bool isDestroy { get; private set; }

    /// <summary>Off the board for good: back in the board's spare tiles (not drawn), or destroyed.</summary>
    public bool IsRemoved => IsDestroyed || _spare;

    // Taken off the board and kept by it for a later refill.
    bool _spare;

    public (int x, int y) Index { get; set; }

    public int Number
    {
        get => _number;
        set
        {
            _number = value;
            NumberView?.SetNumber(value);
        }
    }

    public ColorType ColorType
    {
        get => _colorType;
        set
        {
            _colorType = value;
            // A tile without a hint picture (the highest-tile display may be one) only records the type.
            if (Helper is null || _board is null) return;
            if (Background is not null)
            {
                Background.Sprite = _board.BodySpriteOf(value);
                Background.Color = _board.ColorOf(value);
            }
            if (NumberView is not null) NumberView.Color = _board.NumberColorOf(value);
            Helper.Sprite = _board.HintSpriteOf(value);
        }
    }

    /// <summary>Whether the hint picture is on.</summary>
    public bool IsHintShown => Helper is { Owner.ActiveSelf: true };

    public void Initialize((int x, int y) index, ColorType type, int number)
    {
        _board = Board.runtime;
        _spare = false;
        isDestroy = false;
        Root = null;
        isSelectable = true;
        IsLock = false;
        _bodyFade = default;
        _numberFade = default;
        Number = number;
        Index = index;
        ColorType = type;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (isSelectable) _board?.SelectItem(this);
    }

    public void OnPointerUp(PointerEventData e) => SetSelectItem(false);

    /// <summary>Dims the body to the board's game-over colour, or brings its own colour back.</summary>
    public void SetGameOverState(float time, bool isGameOver)
    {
        if (Background is null || _board is null) return;
        // The number follows its body, so it reads on the dimmed colour too.
        FadeColors(isGameOver ? _board.DisableColor : _board.ColorOf(_colorType),
            isGameOver ? _board.DisableNumberColor : _board.NumberColorOf(_colorType), time);
    }

    /// <summary>Dims body and number for a booster (the tile then takes no taps), or undims them.</summary>
    public void SetBoosterMode(float time, bool isActive)
    {
        if (_board is not null)
            FadeColors(isActive ? _board.BoosterBackColor : _board.ColorOf(_colorType),
                isActive ? _board.BoosterColor : _board.NumberColorOf(_colorType), time);
        isSelectable = !isActive;
        IsLock = isActive;
    }

    void FadeColors(Color body, Color number, float time)
    {
        var (frame, now) = (Engine.Clock.FrameCount, Engine.Clock.Time);
        if (Background is not null) _bodyFade.Begin(body, time, frame, now);
        if (NumberView is not null) _numberFade.Begin(number, time, frame, now);
    }

    /// <summary>The hint: the picture shows nothing for a second, then breathes in and out every two.</summary>
    public void SetSelectItem(bool isSelect)
    {
        if (Helper is null || IsLock) return;
        if (isSelect)
        {
            Helper.Color = Color.White.WithAlpha(0);
            Helper.Owner.SetActive(true);
            _pulsing = IsActiveAndEnabled;
            if (!_pulsing) return;
            _pulseFrame = Engine.Clock.FrameCount;
            _pulseStart = Engine.Clock.Time;
            _pulseFrom = Helper.Alpha;
            _pulseTo = 0f;
            return;
        }
        Helper.Owner.SetActive(false);
        _pulsing = false;
    }

    // Fades to 0, then to 1, then to 0 ... one second each, with the tween library's default easing,
    // from the frame after the hint came on.
    protected override void Update()
    {
        var (frame, now) = (Engine.Clock.FrameCount, Engine.Clock.Time);
        _bodyFade.Step(Background, frame, now);
        _numberFade.Step(NumberView, frame, now);
        if (!_pulsing || Helper is not { } helper || Engine.Clock.FrameCount == _pulseFrame) return;
        var time = Engine.Clock.Time;
        var t = (time - _pulseStart) / PulseStep;
        while (t >= 1 - 1e-6)
        {
            _pulseFrom = _pulseTo;
            _pulseTo = 1 - _pulseTo;
            _pulseStart += PulseStep;
            t = (time - _pulseStart) / PulseStep;
        }
        helper.Alpha = _pulseFrom + (_pulseTo - _pulseFrom) * Easing.Evaluate(Ease.OutQuad, (float)Math.Max(0, t));
    }

    // A routine would stop with its object; so does the breathing.
    protected override void OnDisable() => _pulsing = false;

    /// <summary>
    /// The merge pulse: a copy of the body over the tile grows to 1.05 and fades out over
    /// <paramref name="delay"/>, with the tile drawn above its siblings meanwhile.
    /// </summary>
    public void AnimateUp(float delay)
    {
        if (Background is null) return;
        var owner = Owner;
        var tweens = Engine.Tweens;
        // A pulse still running ends first, so the tile goes back to its own place among its siblings.
        if (_pulseCopy is { } running)
        {
            tweens.Kill(running, complete: true);
            if (running.GetComponent<Image>() is { } picture) tweens.Kill(picture, complete: true);
        }
        _pulsePlace = owner.SiblingIndex;
        owner.SetAsLastSibling();

        // One copy per tile, kept hidden between pulses.
        var copy = _pulseCopy ??= owner.Find("Pulse") ?? owner.CreateChild("Pulse");
        copy.Stretch();
        copy.LocalScale = Vector2.One;
        copy.SetActive(true);
        // Over the body, under the number: the body is the tile's own picture, or its first child's.
        copy.SiblingIndex = Background.Owner == owner ? 0 : Background.Owner.SiblingIndex + 1;
        var image = copy.GetComponent<Image>() ?? copy.AddComponent<Image>();
        image.Sprite = Background.Sprite;
        image.Color = Background.Color;
        image.RaycastTarget = false;

        tweens.Scale(copy, new Vector2(1.05f), delay);
        // Two fades on one picture, as the animation was first made; the later one wins, so it fades out.
        tweens.Fade(image, 0.5f, delay);
        tweens.Fade(image, 0f, delay).OnComplete(_pulseDone);
    }

    SceneObject? _pulseCopy;
    int _pulsePlace;
    readonly Action _pulseDone, _remove;

    // The callbacks its tweens end with, made with the tile rather than on its first merge.
    public Item()
    {
        _pulseDone = PulseDone;
        _remove = Remove;
    }

    void PulseDone()
    {
        if (IsDestroyed) return;
        Owner.SiblingIndex = _pulsePlace;
        _pulseCopy?.SetActive(false);
    }

    /// <summary>Removes the tile: at once for 0, else it shrinks to nothing over <paramref name="delay"/> first.</summary>
    public void DestroyItem(float delay)
    {
        isDestroy = true;
        Root = null;
        if (delay <= 0)
        {
            Remove();
            return;
        }
        StopAllRoutines();
        _pulsing = false;
        SetSelectItem(false);
        Engine.Tweens.Scale(Owner, Vector2.Zero, delay).OnComplete(_remove);
    }

    // A board's tile goes back to it, hidden, so a refill need not build a new one.
    void Remove()
    {
        if (_spare || IsDestroyed) return;
        if (_board is not { IsDestroyed: false } board)
        {
            DestroyOwner();
            return;
        }
        _spare = true;
        StopAllRoutines();
        _pulsing = false;
        var tweens = Engine.Tweens;
        tweens.Kill(Owner);
        // The merge pulse ends as it would have, putting the tile back in its place among its siblings.
        if (_pulseCopy is { } copy)
        {
            tweens.Kill(copy, complete: true);
            if (copy.GetComponent<Image>() is { } picture) tweens.Kill(picture, complete: true);
        }
        if (Background is not null) tweens.Kill(Background);
        if (NumberView is not null) tweens.Kill(NumberView);
        if (Helper is not null) Helper.Owner.SetActive(false);
        board.TakeBack(this);
    }

    /// <summary>Slides the tile's world position to <paramref name="position"/> over <paramref name="delay"/>.</summary>
    public void MoveTo(Vector2 position, float delay) => Engine.Tweens.Move(Owner, position, delay);

    /// <summary>Puts the tile into <paramref name="cell"/> at its centre at once; a vanishing tile stays where it is.</summary>
    public void MoveTo(BoardItem cell)
    {
        if (isDestroy) return;
        Owner.SetParent(cell.Owner);
        Owner.AnchoredPosition = Vector2.Zero;
    }

    protected override void OnDestroy() => _board = null;
}
