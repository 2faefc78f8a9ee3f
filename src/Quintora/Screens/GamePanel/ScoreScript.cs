using System.Collections;
using System.Globalization;
using Quintora.Core.Signals;
using Quintora.Engine.Scene;
using Quintora.Engine.Signals;
using Quintora.Engine.Text;
using Quintora.Engine.Timing;
using Quintora.Persistence;

namespace Quintora.Screens.GamePanel;

using Settings = Quintora.Persistence.Settings;

/// <summary>
/// The in-game score: counts up to each new score over 0.3 s and stores it at once; the best score beside
/// it, or, while the game holds the best, a "max" label and a reward icon.
/// </summary>
public sealed class ScoreScript : Component
{
    public const float CountSeconds = 0.3f;

    readonly SignalBus _signalBus;
    // Made with the label, so its first wake in play subscribes without making them.
    readonly Action<UpdateScoreSignal> _onScore;
    readonly Action<UpdateBestScoreSignal> _onBestScore;
    readonly Action _onStartGame, _onRestart;

    public ScoreScript(SignalBus signalBus)
    {
        _signalBus = signalBus;
        _onScore = UpdateScore;
        _onBestScore = UpdateBestScore;
        _onStartGame = StartGameHandler;
        _onRestart = RestartGameHandle;
    }
    Label? _scoreText;
    Label? _scoreBestText;
    Label? _scoreMaxLabel;
    SceneObject? _rewardIcon;
    int _score;

    public string scoreFormatTemplate { get; set; } = "{0:# ### ###}";

    /// <summary>The score this label shows once its counting is done.</summary>
    public int Score => _score;

    /// <summary>The labels and icon, set by the scene.</summary>
    public void Bind(Label scoreText, Label scoreBestText, Label scoreMaxLabel, SceneObject rewardIcon)
    {
        _scoreText = scoreText;
        scoreText.ReserveText();
        scoreBestText.ReserveText();
        _scoreBestText = scoreBestText;
        _scoreMaxLabel = scoreMaxLabel;
        _rewardIcon = rewardIcon;
    }

    /// <summary>Below 1000 plain digits; from 1000 in groups of three separated by spaces.</summary>
    public static string ConvertScoreToString(int score, string template = DefaultTemplate)
    {
        Span<char> text = stackalloc char[MaxText];
        return new string(text[..WriteScore(text, score, template)]);
    }

    /// <summary>
    /// Shows <paramref name="prefix"/> and the score on <paramref name="label"/>, written into the label's
    /// own buffer: a score that changes every frame costs nothing.
    /// </summary>
    public static void ShowScore(Label label, int score, string template = DefaultTemplate, string prefix = "")
    {
        Span<char> text = stackalloc char[MaxText];
        var head = Math.Min(prefix.Length, MaxText / 2);
        prefix.AsSpan(0, head).CopyTo(text);
        label.SetText(text[..(head + WriteScore(text[head..], score, template))]);
    }

    const int MaxText = 96;

    static int WriteScore(Span<char> into, int score, string template)
    {
        int n;
        if (score < 1000)
        {
            score.TryFormat(into, out n, default, CultureInfo.InvariantCulture);
            return n;
        }
        if (template != DefaultTemplate)
        {
            var formatted = string.Format(CultureInfo.InvariantCulture, template, score).AsSpan().Trim();
            n = Math.Min(formatted.Length, into.Length);
            formatted[..n].CopyTo(into);
            return n;
        }
        // The usual template written straight into the characters, without formatting or trimming.
        Span<char> digits = stackalloc char[10];
        score.TryFormat(digits, out n, default, CultureInfo.InvariantCulture);
        var head = n > 6 ? n - 6 : n - 3;
        digits[..head].CopyTo(into);
        var length = head;
        for (var group = head; group < n; group += 3)
        {
            into[length++] = ' ';
            digits.Slice(group, 3).CopyTo(into[length..]);
            length += 3;
        }
        return length;
    }

    const string DefaultTemplate = "{0:# ### ###}";

    protected override void Awake()
    {
        _signalBus.Subscribe<UpdateScoreSignal>(_onScore);
        _signalBus.Subscribe<UpdateBestScoreSignal>(_onBestScore);
        _signalBus.Subscribe<StartGame>(_onStartGame);
        _signalBus.Subscribe<RestartGame>(_onRestart);
    }

    protected override void Start()
    {
        ReardViewsActivate(Settings.Score >= Settings.BestScore);
        _score = Settings.Score;
        SetTextScore(_score);
    }

    protected override void OnDestroy()
    {
        _signalBus.TryUnsubscribe<UpdateScoreSignal>(_onScore);
        _signalBus.TryUnsubscribe<UpdateBestScoreSignal>(_onBestScore);
        _signalBus.TryUnsubscribe<StartGame>(_onStartGame);
        _signalBus.TryUnsubscribe<RestartGame>(_onRestart);
    }

    void UpdateScore(UpdateScoreSignal signal)
    {
        if (!Owner.ActiveInHierarchy) return;
        var from = _score;
        _score += signal.Score;
        Settings.Score = _score;
        _countFrom = from;
        _countTo = _score;
        _countElapsed = 0f;
        _countShown = int.MinValue;
        _counting = true;
        CountStep();
    }

    // The count runs from Update, not as a routine, so a score change allocates nothing: a first step at
    // once, then one a frame, each adding the frame's delta.
    bool _counting;
    int _countFrom, _countTo, _countShown, _countFrame;
    float _countElapsed;

    protected override void Update()
    {
        if (_counting && Engine.Clock.FrameCount > _countFrame) CountStep();
    }

    // Counting stops with the panel, as a routine would.
    protected override void OnDisable() => _counting = false;

    void CountStep()
    {
        _countFrame = Engine.Clock.FrameCount;
        _countElapsed += Engine.Clock.DeltaTime;
        var t = Math.Min(_countElapsed / CountSeconds, 1f);
        var value = (int)Math.Round(_countFrom + (_countTo - _countFrom) * (double)t, MidpointRounding.ToEven);
        if (value != _countShown) SetTextScore(_countShown = value);
        // Sums of frame deltas drift; within a hair of the end counts as the end.
        if (_countElapsed >= CountSeconds - 1e-5f) _counting = false;
    }

    void StartGameHandler()
    {
        if (!Owner.ActiveInHierarchy) return;
        SetTextScore(_score);
        SetBestScore(Settings.BestScore);
    }

    void RestartGameHandle()
    {
        if (!Owner.ActiveInHierarchy) return;
        _counting = false;
        _score = 0;
        SetTextScore(0);
    }

    void UpdateBestScore(UpdateBestScoreSignal signal) => SetBestScore(signal.BestScore);

    public void SetBestScore(int best)
    {
        ReardViewsActivate(Settings.Score >= best);
        if (_scoreBestText is not null) ShowScore(_scoreBestText, best, scoreFormatTemplate, "<sprite=0>");
    }

    /// <summary>While the first game lasts nothing shows; after it, the reward views or the best score.</summary>
    public void ReardViewsActivate(bool isActivate)
    {
        var first = Settings.IsFirstGame;
        _rewardIcon?.SetActive(!first && isActivate);
        _scoreMaxLabel?.Owner.SetActive(!first && isActivate);
        _scoreBestText?.Owner.SetActive(!first && !isActivate);
    }

    public void SetTextScore(int score)
    {
        if (_scoreText is not null) ShowScore(_scoreText, score, scoreFormatTemplate);
    }
}
