namespace qel;

/// <summary>
/// One entry of a widget's event list: a callback, optionally removed after its first run. Lists are plain
/// <see cref="List{T}"/>s owned by whoever raises the event and runs them with <see cref="Execute"/>.
/// </summary>
public sealed class EventDelegate
{
    public EventDelegate(Action callback, bool oneShot = false)
    {
        Callback = callback;
        OneShot = oneShot;
    }

    public Action Callback { get; }
    public bool OneShot { get; }

    public static EventDelegate? Add(List<EventDelegate>? list, Action callback, bool oneShot)
    {
        if (list is null) return null;
        var d = new EventDelegate(callback, oneShot);
        list.Add(d);
        return d;
    }

    /// <summary>Runs every entry in order; one-shot entries leave the list before they run, so a rerun cannot repeat them.</summary>
    public static void Execute(List<EventDelegate>? list)
    {
        if (list is null) return;
        foreach (var d in list.ToArray())
        {
            if (d.OneShot) list.Remove(d);
            d.Callback();
        }
    }
}

/// <summary>An event list scripts can hold on to: it crosses into Lua as an object, not as a copied sequence.</summary>
public sealed class EventDelegateList : List<EventDelegate>
{
    public void Execute() => EventDelegate.Execute(this);
}
