using System.Collections.Concurrent;
using Qel.Engine;
using Qel.Lua;

namespace Qel.Cli;

/// <summary>
/// <c>qel run --watch</c>: when a file of the game changes, the game restarts the way the boot's restart does (a
/// fresh Lua state running main.lua again), after the package is re-packed (only what changed is rebuilt). A
/// changed script that does not compile is reported and the running game is left alone. Changes are gathered for
/// a short quiet spell, so an editor's save of several files is one restart.
/// </summary>
internal sealed class GameWatcher : IDisposable
{
    static readonly TimeSpan QuietSpell = TimeSpan.FromMilliseconds(120);

    readonly string _gameDir;
    readonly string _dataDir;
    readonly GameEngine _engine;
    readonly FileSystemWatcher _watcher;
    readonly ConcurrentDictionary<string, byte> _changed = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, byte> _created = new(StringComparer.Ordinal);
    readonly Timer _timer;

    public GameWatcher(string gameDir, string dataDir, GameEngine engine)
    {
        _gameDir = Path.GetFullPath(gameDir);
        _dataDir = dataDir;
        _engine = engine;
        _timer = new Timer(_ => _engine.Post(Reload));
        _watcher = new FileSystemWatcher(_gameDir) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size };
        _watcher.Changed += (_, e) => Note(e.FullPath);
        _watcher.Created += (_, e) => { if (Note(e.FullPath) is { } rel) _created[rel] = 0; };
        _watcher.Deleted += (_, e) => Gone(e.FullPath);
        _watcher.Renamed += (_, e) => { Gone(e.OldFullPath); Note(e.FullPath); };
        _watcher.EnableRaisingEvents = true;
        EngineLog.Log($"watching {_gameDir}: a change to src/, BundleResources/, Resources/ or config.json restarts the game");
    }

    /// <summary>Only what the game is made of; the packer's own output and editors' hidden files are not. The
    /// game-relative path of a file that counts, or null.</summary>
    string? Note(string fullPath)
    {
        var rel = Path.GetRelativePath(_gameDir, fullPath).Replace('\\', '/');
        if (rel.Split('/').Any(p => p.StartsWith('.') || p.EndsWith('~'))) return null;
        bool source = rel == "config.json" || rel.StartsWith("src/", StringComparison.Ordinal)
                      || rel.StartsWith("BundleResources/", StringComparison.Ordinal) || rel.StartsWith("Resources/", StringComparison.Ordinal);
        if (!source) return null;
        _changed[rel] = 0;
        _timer.Change(QuietSpell, Timeout.InfiniteTimeSpan);
        return rel;
    }

    /// <summary>A file deleted or renamed away. One that was made within the same quiet spell was an editor's
    /// scratch file (written, then renamed over the real one): it was never part of the game, so it is not named.</summary>
    void Gone(string fullPath)
    {
        var rel = Path.GetRelativePath(_gameDir, fullPath).Replace('\\', '/');
        if (_created.TryRemove(rel, out _)) _changed.TryRemove(rel, out _);
        else Note(fullPath);
    }

    /// <summary>On the main thread, once the changes have settled.</summary>
    void Reload()
    {
        var changed = _changed.Keys.Order(StringComparer.Ordinal).ToList();
        foreach (var c in changed) _changed.TryRemove(c, out _);
        _created.Clear();
        if (changed.Count == 0) return;

        foreach (var rel in changed.Where(r => r.EndsWith(".lua", StringComparison.Ordinal)))
            if (SyntaxError(rel) is { } error)
            {
                EngineLog.Error(error + " (the running game goes on; fix the script and save again)");
                return;
            }
        try { PackCli.PackIntoCache(_gameDir, _dataDir); }
        catch (InvalidOperationException e)
        {
            EngineLog.Error(e.Message + " (the running game goes on)");
            return;
        }
        EngineLog.Log($"changed: {string.Join(", ", changed)}; restarting the game");
        qel.AppEntry.Restart = true;
    }

    /// <summary>Lua's message for a script that does not compile, or null (also for a script that is gone).</summary>
    string? SyntaxError(string rel)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(Path.Combine(_gameDir, rel)); }
        catch (IOException) { return null; }
        using var scratch = new LuaState();
        scratch.SetGlobal("qel_watch_source", bytes);
        try
        {
            scratch.DoString($"local ok, e = load(qel_watch_source, '@{rel.Replace("'", "\\'")}') if not ok then error(e, 0) end", "=[watch]");
            return null;
        }
        catch (LuaRuntimeException e)
        {
            return e.Message.Split('\n')[0];
        }
    }

    public void Dispose()
    {
        _watcher.Dispose();
        _timer.Dispose();
    }
}
