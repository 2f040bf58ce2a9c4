using System.Text.Json;
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;

namespace Pebblewing.Platform;

/// <summary>One local notification to schedule: its texts already localised, its id, first firing (UTC) and intent.</summary>
public sealed record LocalNotificationAction(string Title, string Message, int Id, DateTime FireTime, bool Repeating, string Intent);

/// <summary>The device's local notification centre.</summary>
public interface ILocalNotificationHandler
{
    void SetNotification(int id, string title, string message, DateTime fireTimeUtc, bool repeating, string intent);

    void CancelNotification(int id);

    /// <summary>The intent of the notification that opened the game; empty when none did.</summary>
    string GetLastNotificationIntent();

    /// <summary>True when the notification that opened the game was already asked about (a repeat of the same one).</summary>
    bool IsLastNotificationRepeat();
}

/// <summary>
/// The desktop's notification centre. Nothing pops up while the game is closed, so the schedule is kept in
/// "notifications.json" in the data folder, exactly as it would be handed to a phone; a launch that stands for a
/// tap on one of them (<c>--from-notification ID</c>) reads that notification's intent back from it.
/// </summary>
public sealed class DesktopLocalNotificationHandler : ILocalNotificationHandler
{
    public const string FileName = "notifications.json";

    private readonly string _Path;
    private readonly int? _LaunchedFromId;
    private ScheduledNotification? _LaunchedFrom;
    private DateTime _LastNotificationFireTime = DateTime.MinValue;

    public DesktopLocalNotificationHandler(int? launchedFromId, string? folder = null)
    {
        _Path = Path.Combine(folder ?? Application.PersistentDataPath, FileName);
        _LaunchedFromId = launchedFromId;
        if (launchedFromId is { } id)
        {
            _LaunchedFrom = Read().Find(n => n.Id == id);
        }
    }

    public string FilePath => _Path;

    /// <summary>One entry of the schedule file.</summary>
    public sealed class ScheduledNotification
    {
        public int Id { get; set; }

        public string Title { get; set; } = string.Empty;

        public string Message { get; set; } = string.Empty;

        public DateTime FireTime { get; set; }

        public bool Repeating { get; set; }

        /// <summary>For a repeating one: seconds between firings (the first delay, rounded up).</summary>
        public long RepeatSeconds { get; set; }

        public string Intent { get; set; } = string.Empty;
    }

    /// <summary>What is scheduled now, in id order; a missing or damaged file is an empty schedule.</summary>
    public List<ScheduledNotification> Read()
    {
        var read = SafeFile.ReadText(_Path);
        if (!read.Ok || string.IsNullOrWhiteSpace(read.Text))
        {
            return [];
        }
        try
        {
            return JsonSerializer.Deserialize(read.Text, NotificationScheduleJson.Default.ListScheduledNotification) ?? [];
        }
        catch (JsonException)
        {
            Log.Warning(nameof(DesktopLocalNotificationHandler), "The notification schedule could not be read; it starts empty.");
            return [];
        }
    }

    public void SetNotification(int id, string title, string message, DateTime fireTimeUtc, bool repeating, string intent)
    {
        var schedule = Read();
        schedule.RemoveAll(n => n.Id == id);
        var repeat = repeating ? (long)Math.Ceiling((fireTimeUtc - DeviceClock.UtcNow).TotalSeconds) : 0;
        schedule.Add(new ScheduledNotification
        {
            Id = id,
            Title = title,
            Message = message,
            FireTime = DateTime.SpecifyKind(fireTimeUtc, DateTimeKind.Utc),
            Repeating = repeating,
            RepeatSeconds = Math.Max(0, repeat),
            Intent = intent,
        });
        Write(schedule);
    }

    public void CancelNotification(int id)
    {
        var schedule = Read();
        if (schedule.RemoveAll(n => n.Id == id) > 0)
        {
            Write(schedule);
        }
    }

    public string GetLastNotificationIntent() => _LaunchedFrom?.Intent ?? string.Empty;

    public bool IsLastNotificationRepeat()
    {
        if (_LaunchedFrom == null)
        {
            return false;
        }
        if (_LaunchedFrom.FireTime == _LastNotificationFireTime)
        {
            return true;
        }
        _LastNotificationFireTime = _LaunchedFrom.FireTime;
        return false;
    }

    /// <summary>Whether this launch stands for a tap on a notification, and which id it named.</summary>
    public int? LaunchedFromId => _LaunchedFromId;

    private void Write(List<ScheduledNotification> schedule)
    {
        schedule.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        var text = JsonSerializer.Serialize(schedule, NotificationScheduleJson.Default.ListScheduledNotification);
        if (!ObjectSerializer.WriteText(_Path, text, atomic: true))
        {
            Log.Warning(nameof(DesktopLocalNotificationHandler), "The notification schedule could not be written.");
        }
    }
}

/// <summary>
/// The host's notification centre: the desktop's, made on first use for the launch it was told of, or one a test or
/// the program hands in.
/// </summary>
public sealed class LocalNotificationCentre
{
    private ILocalNotificationHandler? _Handler;
    private int? _LaunchedFromId;

    /// <summary>This launch stands for a tap on the notification of this id; the centre is made anew for it.</summary>
    public void LaunchedFromNotification(int? id)
    {
        _LaunchedFromId = id;
        _Handler = null;
    }

    public ILocalNotificationHandler Handler
    {
        get => _Handler ??= new DesktopLocalNotificationHandler(_LaunchedFromId);
        set => _Handler = value;
    }
}

/// <summary>The local notifications of the game: scheduling, cancelling and what opened the game.</summary>
public static class LocalNotificationManager
{
    public const string NoIntent = "NoIntent";
    public const string MYSTERY_SKIN = "lapseduser.mysteryskin";
    public const string NOTIFICATION_SUBSTRING = "_Notification";

    private static LocalNotificationCentre Centre => GameServices.Service<LocalNotificationCentre>();

    /// <summary>This launch stands for a tap on the notification of this id (the desktop's <c>--from-notification</c>).</summary>
    public static void LaunchedFromNotification(int? id) => Centre.LaunchedFromNotification(id);

    public static ILocalNotificationHandler Handler
    {
        get => Centre.Handler;
        set => Centre.Handler = value;
    }

    public static void SetNotification(LocalNotificationAction action) =>
        Handler.SetNotification(action.Id, action.Title, action.Message, action.FireTime, action.Repeating, action.Intent);

    public static void CancelNotification(int id) => Handler.CancelNotification(id);

    /// <summary>The intent of the configured notification that opened the game; "NoIntent" for any other launch.</summary>
    public static string GetLastLocalNotificationIntent()
    {
        var intent = Handler.GetLastNotificationIntent();
        if (string.IsNullOrEmpty(intent))
        {
            return NoIntent;
        }
        foreach (var row in SharedAppConfig.LocalConfig?.LapsedUserNotifications ?? [])
        {
            if (row != null && string.Equals(row.Intent, intent, StringComparison.Ordinal))
            {
                return intent;
            }
        }
        return NoIntent;
    }

    public static bool IsLastNotificationRepeat() => Handler.IsLastNotificationRepeat();
}
