using System.Collections;
using Qel.Engine;
using Qel.Engine.UI;

namespace qel;

/// <summary>
/// Counts <see cref="time"/> seconds down on <see cref="label"/>, once a second of game time, showing
/// <see cref="desc"/> with the remaining time (d:hh:mm:ss) in place of "{1}"; empties the label when the time is up.
/// The start-up windows also host other routines on it, so they end with its object.
/// </summary>
public sealed class CountDown : Component
{
    public Label? label;
    public int time;
    public string desc = "{1}";

    Routine? _running;

    /// <summary>Starts counting (a countdown already running is replaced).</summary>
    public void StartCountDown()
    {
        _running?.Stop();
        _running = StartRoutine(Count());
    }

    IEnumerator Count()
    {
        while (true)
        {
            if (time <= 0)
            {
                if (Alive(label)) label!.Text = "";
                yield break;
            }
            // The pattern may come from the server: a malformed one shows as it came.
            if (Alive(label)) label!.Text = ServerText.Format(desc, "", QELUtils.SecondsToTimeString(time));
            yield return Wait.Seconds(1);
            time--;
        }
    }

    static bool Alive(Label? l) => l is not null && EngineObject.IsAlive(l);
}
