using System.Text.Json;
using System.Text.Json.Nodes;

namespace qel;

/// <summary>One notification on the desktop's schedule.</summary>
public sealed record ScheduledNotification
{
    public int Id { get; init; }
    /// <summary>When it is shown next, in milliseconds since 1970.</summary>
    public long DueMillis { get; init; }
    /// <summary>Interval of a repeating one; 0 for one shown once.</summary>
    public long RepeatMillis { get; init; }
    public string Title { get; init; } = "";
    public string Message { get; init; } = "";
    public string SubText { get; init; } = "";
    public bool Sound { get; init; }
    public bool Vibrate { get; init; }
    public bool Lights { get; init; }
    public string BigIcon { get; init; } = "";
    /// <summary>red × 65536 + green × 256 + blue.</summary>
    public int Color { get; init; }
    public int ExecuteMode { get; init; }
    public string SummaryJson { get; init; } = "";
    public string FrontendParams { get; init; } = "";
    public string SoundName { get; init; } = "";
}

/// <summary>
/// The desktop's notification schedule, kept in "platform/notifications.json" of the data directory so it
/// outlives a restart, and shown while the game runs: each frame the ones that fell due are shown, the one-shot
/// ones leave the schedule and repeating ones move on to their next time. A notification with the id of a
/// scheduled one replaces it.
/// </summary>
public sealed class DesktopNotifications
{
    /// <summary>Repeating notifications come at most once a minute, so a tiny interval cannot flood the desktop.</summary>
    public const long MinRepeatMillis = 60_000;

    readonly string _path;
    readonly Func<long> _now;
    readonly IDesktopNotifier _notifier;
    readonly List<ScheduledNotification> _items = new();
    long _nextDue = long.MaxValue;

    internal DesktopNotifications(string dir, Func<long> now, IDesktopNotifier notifier)
    {
        _path = dir + "notifications.json";
        _now = now;
        _notifier = notifier;
        Load();
    }

    public IReadOnlyList<ScheduledNotification> Scheduled => _items;

    public static long RepeatInterval(long timeoutMillis) => Math.Max(MinRepeatMillis, timeoutMillis);

    public void Set(ScheduledNotification n)
    {
        _items.RemoveAll(x => x.Id == n.Id);
        _items.Add(n);
        Save();
    }

    public void Cancel(int id)
    {
        if (_items.RemoveAll(x => x.Id == id) > 0) Save();
    }

    public void CancelAll()
    {
        if (_items.Count == 0 && !File.Exists(_path)) return;
        _items.Clear();
        Save();
    }

    /// <summary>Shows every notification that is due; called once a frame.</summary>
    public void ShowDue()
    {
        long now = _now();
        if (now < _nextDue) return;
        var due = _items.Where(x => x.DueMillis <= now).OrderBy(x => x.DueMillis).ToList();
        foreach (var n in due)
        {
            _items.Remove(n);
            if (n.RepeatMillis > 0)
            {
                // Missed intervals (the game was not running) are not made up for: one showing, then the next time ahead.
                long skipped = (now - n.DueMillis) / n.RepeatMillis + 1;
                _items.Add(n with { DueMillis = n.DueMillis + skipped * n.RepeatMillis });
            }
        }
        Save();
        foreach (var n in due) _notifier.Show(n);
    }

    void Load()
    {
        try
        {
            var file = JsonFiles.Read(_path);
            if (file?["items"] is JsonArray arr)
                foreach (var node in arr)
                    if (node?.Deserialize<ScheduledNotification>() is { } n) _items.Add(n);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // A schedule that cannot be read is started again: a lost reminder is the smaller harm than none ever again.
            DesktopSide.Warn($"the notification schedule {_path} is unreadable ({e.Message}); it starts empty");
        }
        UpdateNextDue();
    }

    void Save()
    {
        UpdateNextDue();
        try
        {
            var arr = new JsonArray();
            foreach (var n in _items) arr.Add(JsonSerializer.SerializeToNode(n));
            JsonFiles.Write(_path, new JsonObject { ["items"] = arr });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DesktopSide.Warn($"the notification schedule could not be saved: {e.Message}");
        }
    }

    void UpdateNextDue() => _nextDue = _items.Count == 0 ? long.MaxValue : _items.Min(x => x.DueMillis);
}
