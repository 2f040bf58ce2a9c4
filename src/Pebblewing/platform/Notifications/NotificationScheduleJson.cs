using System.Text.Json.Serialization;

namespace Pebblewing.Platform;

/// <summary>
/// The notification schedule file's JSON code, made when the game is built: the schedule is written as the game
/// closes, where the reflection path first compiled its accessors. Metadata only, with the file's own settings (the
/// serialiser's defaults, indented), so the file is the same as before.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(List<DesktopLocalNotificationHandler.ScheduledNotification>))]
internal sealed partial class NotificationScheduleJson : JsonSerializerContext;
