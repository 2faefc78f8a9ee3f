using System.Text.Json;
using Quintora.Engine;
using Quintora.Engine.Hosting;
using Quintora.Engine.Timing;
using Quintora.Platform.Storage;

namespace Quintora.Platform.RemoteConfig;

/// <summary>
/// The desktop's remote configuration: a flat JSON object of key to text in a file, read on a
/// background thread at each fetch. A string member is taken as it stands; a number member is taken as
/// the literal written in the file ("new_session": 90 answers "90", 1.50 answers "1.50"); any other
/// member (true, null, an object or array) makes the whole file invalid, so a typo never half-applies.
/// Comments and trailing commas are allowed; a repeated key keeps its last value.
/// </summary>
public sealed class FileRemoteConfigService : IRemoteConfigService
{
    static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>A configuration is a few dozen values; a file past this is refused, not read into memory.</summary>
    public const int MaxBytes = 1 << 20;

    readonly string? _path;
    readonly bool _required;
    readonly MainThreadQueue _mainThread;
    readonly IWallClock _clock;
    readonly EngineLog _log;

    Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    Dictionary<string, string> _active = new(StringComparer.Ordinal);
    Dictionary<string, string>? _fetched;

    /// <param name="path">The file to read; null when there is none (every fetch fails).</param>
    /// <param name="required">The user named the file, so its absence is an error worth a log line.</param>
    public FileRemoteConfigService(string? path, bool required, MainThreadQueue mainThread, IWallClock clock, EngineLog log)
    {
        _path = path;
        _required = required;
        _mainThread = mainThread;
        _clock = clock;
        _log = log;
    }

    /// <summary>The file named on the command line when there is one, else the data root's (if any).</summary>
    public static FileRemoteConfigService For(DataFolder? folder, string? explicitFile, EngineContext engine) =>
        explicitFile is not null
            ? new FileRemoteConfigService(explicitFile, true, engine.MainThread, engine.WallClock, engine.Log)
            : new FileRemoteConfigService(folder?.RemoteConfigPath, false, engine.MainThread, engine.WallClock, engine.Log);

    /// <summary>Why a file named on the command line cannot serve; null when it can. Checked before start.</summary>
    public static string? CheckFile(string path)
    {
        if (Directory.Exists(path)) return $"The remote configuration file {path} is a folder.";
        if (!File.Exists(path)) return $"The remote configuration file {path} does not exist.";
        return null;
    }

    public RemoteConfigInfo Info { get; private set; } =
        new(LastFetchStatus.Pending, FetchFailureReason.Error, DateTime.MinValue, DateTime.MinValue);

    public void SetDefaults(IReadOnlyDictionary<string, string> defaults) =>
        _defaults = new Dictionary<string, string>(defaults, StringComparer.Ordinal);

    public void Fetch(TimeSpan cacheExpiration, Action<FetchOutcome> onComplete)
    {
        if (cacheExpiration > TimeSpan.Zero && Info.LastFetchStatus == LastFetchStatus.Success &&
            _clock.Now - Info.FetchTime < cacheExpiration)
        {
            // Still fresh: nothing is read, but the caller hears back the same way as after a read.
            _mainThread.Post(() => onComplete(FetchOutcome.Completed));
            return;
        }

        Info = Info with { LastFetchStatus = LastFetchStatus.Pending };
        var path = _path;
        var required = _required;
        _mainThread.RunInBackground(() => Read(path, required), result => Finish(result, onComplete),
            e => Finish(new ReadResult(null, $"Reading the remote configuration failed: {e}"), onComplete));
    }

    public bool Activate()
    {
        if (_fetched is null) return false;
        _active = _fetched;
        _fetched = null;
        return true;
    }

    public string GetValue(string key) =>
        _active.TryGetValue(key, out var remote) ? remote
        : _defaults.TryGetValue(key, out var fallback) ? fallback
        : string.Empty;

    void Finish(ReadResult result, Action<FetchOutcome> onComplete)
    {
        if (result.Values is { } values)
        {
            _fetched = values;
            Info = Info with { LastFetchStatus = LastFetchStatus.Success, FetchTime = _clock.Now };
            onComplete(FetchOutcome.Completed);
            return;
        }

        if (result.Error is { } error) _log.Error(error);
        Info = Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
        onComplete(FetchOutcome.Faulted);
    }

    readonly record struct ReadResult(Dictionary<string, string>? Values, string? Error);

    // Runs on the thread pool: touches nothing but the file and its own locals.
    static ReadResult Read(string? path, bool required)
    {
        if (path is null) return new ReadResult(null, null);

        string text;
        try
        {
            text = RegularFile.ReadText(path, MaxBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // No file at the usual place is the ordinary case: the defaults apply.
            return new ReadResult(null, required ? $"The remote configuration file {path} does not exist." : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ReadResult(null, $"The remote configuration file {path} cannot be read: {e.Message}");
        }

        return Parse(text, path);
    }

    static ReadResult Parse(string text, string path)
    {
        try
        {
            using var document = JsonDocument.Parse(text, ReadOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return new ReadResult(null, $"The remote configuration file {path} must hold a JSON object of key to text.");

            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[member.Name] = member.Value.GetString()!;
                        break;
                    case JsonValueKind.Number:
                        values[member.Name] = member.Value.GetRawText();
                        break;
                    default:
                        return new ReadResult(null,
                            $"The remote configuration file {path}: the value of \"{member.Name}\" must be a text or a number, not {member.Value.ValueKind}.");
                }
            }
            return new ReadResult(values, null);
        }
        catch (JsonException e)
        {
            return new ReadResult(null, $"The remote configuration file {path} is not valid JSON: {e.Message}");
        }
    }
}
