namespace Quintora.Device;

/// <summary>A reminder to plan: what it says, its identifier, and how long after planning it is due.</summary>
public sealed record LocalNotification(string Title, string Message, int Id, TimeSpan TriggerTime);
