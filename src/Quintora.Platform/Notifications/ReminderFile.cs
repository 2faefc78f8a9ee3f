using System.Text.Json;
using System.Text.Json.Serialization;
using Quintora.Platform.Storage;

namespace Quintora.Platform.Notifications;

/// <summary>One planned (or lately shown) notification, as the desktop service keeps it.</summary>
public sealed record PlannedNotification
{
    public required int Id { get; init; }
    public required string Title { get; init; }
    public required string Text { get; init; }
    public string? UserData { get; init; }
    public int BadgeNumber { get; init; } = ILocalNotificationService.LeaveBadge;
    /// <summary>When it is next shown (UTC); null once shown, unless it repeats.</summary>
    public DateTime? Due { get; init; }
    /// <summary>0 for a notification shown once.</summary>
    public int IntervalSeconds { get; init; }
    /// <summary>When it was last put on screen (UTC); null until then, and again once the game is back.</summary>
    public DateTime? ShownAt { get; init; }
}

/// <summary>
/// The plan as a JSON array in the board's folder, so reminders planned by one run are known to the
/// next. Unreadable files count as an empty plan; the plan is only ever a few reminders the game
/// makes again at the next pause, so nothing worth keeping is lost.
/// </summary>
sealed class ReminderFile(string? path, Action<string> warn)
{
    /// <summary>A plan is a few reminders; a file far past that is not one.</summary>
    const int MaxBytes = 1 << 20;

    public List<PlannedNotification> Load()
    {
        if (path is null) return [];
        try
        {
            return JsonSerializer.Deserialize(RegularFile.ReadText(path, MaxBytes), ReminderJson.Default.ListPlannedNotification)
                   ?? throw new JsonException("the plan is null");
        }
        catch (FileNotFoundException)
        {
            return [];
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            warn($"Ignoring the planned reminders in {path}: {e.Message}");
            return [];
        }
    }

    public void Save(List<PlannedNotification> plan)
    {
        if (path is null) return;
        try
        {
            if (plan.Count == 0)
            {
                File.Delete(path);
                return;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Written beside and moved in, so a crash mid-write never leaves half a plan.
            RegularFile.WriteAtomically(path, JsonSerializer.SerializeToUtf8Bytes(plan, ReminderJson.Default.ListPlannedNotification));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"Cannot save the planned reminders to {path}: {e.Message}");
        }
    }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(List<PlannedNotification>))]
sealed partial class ReminderJson : JsonSerializerContext;
