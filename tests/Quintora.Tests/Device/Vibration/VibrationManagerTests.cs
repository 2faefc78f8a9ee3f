/*
 * Tests VibrationManager's static calls against a fake haptic device that writes down each pulse
 * and cancel as text. The constructor hands the device over with Initialise; Vibrate consults the
 * player's setting, while the one-shot and waveform calls go to the device without it. Waveforms
 * are played over time by the host's frames, so those tests run the host and compare times. A new
 * SettingsRun stands for a fresh process, which has no device until it is given one.
 */
using Quintora.Tests.Persistence;
using static Quintora.Device.Vibration.VibrationManager;

namespace Quintora.Tests.Device.Vibration;

[Collection("Game")]
public sealed class VibrationManagerTests
{
    /// <summary>
    /// Created before the constructor body runs, so the device is given to this run and not wiped
    /// by it.
    /// </summary>
    readonly SettingsRun _run = new();
    readonly FakeHaptics _device = new();

    public VibrationManagerTests() => Initialise(_device);

    [Theory]
    [InlineData(VibrationType.VIBRATE, 40)]
    [InlineData(VibrationType.SUCCESS, 75)]
    [InlineData(VibrationType.WARNING, 120)]
    [InlineData(VibrationType.FAILURE, 180)]
    [InlineData(VibrationType.HANDHELD, 500)]
    public void Each_kind_plays_one_pulse_of_its_length_at_amplitude_40(VibrationType type, long milliseconds)
    {
        Settings.Vibration = true;

        Vibrate(type);

        Assert.Equal([$"pulse {milliseconds} ms at 40"], _device.Calls);
    }

    [Fact]
    public void The_players_switch_is_read_at_every_call_and_is_off_at_first()
    {
        // The setting has not been touched yet, so this pulse is swallowed.
        Vibrate(VibrationType.HANDHELD);
        Settings.Vibration = true;
        Vibrate(VibrationType.WARNING);
        Settings.Vibration = false;
        Vibrate(VibrationType.WARNING);
        Settings.Vibration = true;
        // An undefined kind plays nothing even with the switch on. Of the four calls, only the
        // warning made while the setting was on is left.
        Vibrate((VibrationType)9);

        Assert.Equal(["pulse 120 ms at 40"], _device.Calls);
    }

    [Fact]
    public void The_device_is_taken_once_a_default_amplitude_is_the_devices_and_without_a_device_nothing_happens()
    {
        // The second device is ignored: the next pulse still arrives at _device, and the support
        // line is logged once.
        Initialise(new FakeHaptics());
        // The default is replaced by the device's own amplitude, 200 here.
        CreateOneShot(60, DefaultAmplitude);
        Assert.Equal(["pulse 60 ms at 200"], _device.Calls);
        Assert.True(HasVibrator);
        Assert.Single(_run.Lines,
            "Android Vibration support: Use modern API:True, Supports vibration:True, Supports Amplitude Control:True");

        // A fresh process that was given no device.
        var bare = new SettingsRun();
        Settings.Vibration = true;
        Vibrate(VibrationType.HANDHELD);
        CreateWaveform([0, 100], -1);
        Cancel();
        bare.Host.RunFor(0.2);
        Assert.False(HasVibrator);
        // Still the single pulse from before: without a device the calls do not reach the one
        // given to the earlier run.
        Assert.Single(_device.Calls);
    }

    [Fact]
    public void A_waveform_plays_its_pulses_on_time_repeats_from_its_index_and_stops_at_cancel_or_the_next_pulse()
    {
        // Pause 100 ms, pulse 200 ms, pause 100 ms, pulse 50 ms; repeat from the second pause.
        CreateWaveform([100, 200, 100, 50], [0, 255, 0, -1], repeat: 2);
        var at = new List<string>();
        // Attached after the start, so the record begins with the first pulse. The pattern opens
        // with a pause, so no pulse is missed.
        _device.OnCall = call => at.Add($"{_run.Host.Clock.Time:0.00} {call}");

        _run.Host.RunFor(0.75);
        Cancel();
        _run.Host.RunFor(0.5);

        // The first pass has pulses at 0.10 and 0.40 and ends at 0.45. Going back to index 2
        // replays the 100 ms pause and the 50 ms pulse, a loop of 0.15 s: 0.55, then 0.70. An
        // amplitude of -1 becomes the device's 200.
        Assert.Equal(["0.10 pulse 200 ms at 255", "0.40 pulse 50 ms at 200", "0.55 pulse 50 ms at 200",
            "0.70 pulse 50 ms at 200", "0.75 cancel"], at);

        // Without amplitudes, entries alternate between pause and pulse, starting with a pause;
        // one of zero length makes the pulse immediate. Starting a waveform first sends a cancel,
        // which is why one leads the list below.
        CreateWaveform([0, 100, 100], repeat: 0);
        CreateOneShot(30);
        // Left alone, the loop would pulse again every 0.2 s; the one-shot has to end it.
        _run.Host.RunFor(0.5);
        Assert.Equal(["cancel", "pulse 100 ms at 200", "pulse 30 ms at 200"], at.Skip(5).Select(Call));
    }

    /// <summary>
    /// In order: fewer amplitudes than timings, a negative time, an amplitude of 300, a repeat
    /// index past the last entry, and a repeated part that lasts 0 ms and would loop without time
    /// passing.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 100, 100 }, new[] { 0 }, -1)]
    [InlineData(new long[] { 100, -5 }, new[] { 0, 40 }, -1)]
    [InlineData(new long[] { 100, 100 }, new[] { 0, 300 }, -1)]
    [InlineData(new long[] { 100, 100 }, new[] { 0, 40 }, 2)]
    [InlineData(new long[] { 100, 0 }, new[] { 0, 40 }, 1)]
    public void A_pattern_that_cannot_play_plays_nothing(long[] timings, int[] amplitudes, int repeat)
    {
        CreateWaveform(timings, amplitudes, repeat);
        _run.Host.RunFor(0.5);

        // Not even a cancel is sent, so the pattern is refused before the device is touched.
        Assert.Empty(_device.Calls);
    }

    /// <summary>
    /// Drops the time in front of the first blank: "0.75 cancel" becomes "cancel".
    /// </summary>
    static string Call(string line) => line[(line.IndexOf(' ') + 1)..];

    sealed class FakeHaptics : IHapticDevice
    {
        public List<string> Calls { get; } = [];
        public Action<string>? OnCall { get; set; }
        public bool HasVibrator => true;
        public bool HasAmplitudeControl => true;
        public int DefaultAmplitude => 200;

        public void Vibrate(long milliseconds, int amplitude) => Record($"pulse {milliseconds} ms at {amplitude}");

        public void Cancel() => Record("cancel");

        void Record(string call)
        {
            Calls.Add(call);
            OnCall?.Invoke(call);
        }
    }
}
