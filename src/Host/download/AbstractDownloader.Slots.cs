using qel;

// The connection limit. At most eight transfers run; the others wait in a list ordered by priority. A transfer's
// connection goes to the next waiting one the moment the transfer ends, on the thread that saw it end, instead of
// at the next frame: with small files on a fast link a frame-stepped hand-over limits a frame-paced game to eight
// files a frame. Only sending moves off the main thread; every callback and progress report stays there.
public abstract partial class AbstractDownloader
{
    enum SlotState
    {
        None,
        Waiting,
        Sent,
    }

    static readonly object s_slots = new();
    static readonly List<AbstractDownloader> _waitingPool = new();
    static readonly uint _maxDownloadConnection = 8;
    static uint _currentDownloadConnection;

    // Bumped by ReleaseAll: a transfer of an earlier generation that ends later must not give back a connection
    // the reset has already zeroed.
    static int _generation;
    int _connectionGeneration = -1;
    SlotState _slot;

    /// <summary>Most transfers in flight.</summary>
    public static uint MaxDownloadConnection => _maxDownloadConnection;

    /// <summary>Transfers in flight now.</summary>
    public static uint CurrentDownloadConnection
    {
        get { lock (s_slots) return _currentDownloadConnection; }
    }

    /// <summary>Downloaders started while every connection was busy, in the order they will be sent (a copy).</summary>
    public static IReadOnlyList<AbstractDownloader> WaitingDownloaders
    {
        get { lock (s_slots) return _waitingPool.ToArray(); }
    }

    /// <summary>Sends the prepared request now when a connection is free, otherwise queues it by priority.</summary>
    void TakeSlotOrWait()
    {
        lock (s_slots)
        {
            if (_currentDownloadConnection >= _maxDownloadConnection)
            {
                _slot = SlotState.Waiting;
                // Ascending priority; equal priorities keep their arrival order.
                if (_waitingPool.Count == 0 || _priority >= _waitingPool[^1]._priority) _waitingPool.Add(this);
                else _waitingPool.Insert(_waitingPool.FindIndex(w => w._priority > _priority), this);
                return;
            }
            TakeSlot();
        }
        SendPrepared();
    }

    void TakeSlot()
    {
        _currentDownloadConnection++;
        _connectionGeneration = _generation;
        _slot = SlotState.Sent;
    }

    /// <summary>Takes a waiting downloader out of the queue; false when it was not waiting (sent, or never queued).</summary>
    bool LeaveWaiting()
    {
        lock (s_slots)
        {
            if (_slot != SlotState.Waiting) return false;
            _waitingPool.Remove(this);
            _slot = SlotState.None;
            return true;
        }
    }

    /// <summary>
    /// The transfer ended (any thread): its connection goes back and, while connections are free, the next waiting
    /// transfers are sent at once, in queue order.
    /// </summary>
    void OnTransferEnded()
    {
        var next = new List<AbstractDownloader>();
        lock (s_slots)
        {
            if (_connectionGeneration == _generation && _currentDownloadConnection > 0) _currentDownloadConnection--;
            _connectionGeneration = -1;
            while (_waitingPool.Count > 0 && _currentDownloadConnection < _maxDownloadConnection)
            {
                var d = _waitingPool[0];
                _waitingPool.RemoveAt(0);
                d.TakeSlot();
                next.Add(d);
            }
        }
        foreach (var d in next) d.SendPrepared();
    }

    /// <summary>Empties the queue and the count (the reset); returns the downloaders that were waiting.</summary>
    static List<AbstractDownloader> DropAllSlots()
    {
        lock (s_slots)
        {
            var waiting = _waitingPool.ToList();
            foreach (var d in waiting) d._slot = SlotState.None;
            _waitingPool.Clear();
            _currentDownloadConnection = 0;
            _generation++;
            return waiting;
        }
    }
}
