using System.Security.Cryptography;
using System.Text;

namespace Qel.Engine;

/// <summary>Screen and device facts, and the two display switches (sleep time-out, full screen).</summary>
public sealed class DeviceInfo
{
    /// <summary>Sleep time-out value meaning "the screen never sleeps".</summary>
    public const int NeverSleep = -1;

    private const string DeviceIdFile = "device_id";

    private readonly IRenderBackend _renderer;
    private readonly string _dataDirectory;
    private string? _deviceId;

    internal DeviceInfo(IRenderBackend renderer, string dataDirectory)
    {
        _renderer = renderer;
        _dataDirectory = dataDirectory;
    }

    public int ScreenWidth => _renderer.Width;
    public int ScreenHeight => _renderer.Height;
    public float Dpi => _renderer.Dpi;

    /// <summary>The display's own resolution, whatever the size of the window on it.</summary>
    public int NativeWidth => _renderer.DisplaySize.Width;
    public int NativeHeight => _renderer.DisplaySize.Height;

    /// <summary>Physical memory of the machine in MB (what the process may use when it is less, e.g. in a container).</summary>
    public int SystemMemoryMB => (int)(ReadTotalMemoryBytes() / (1024 * 1024));

    public bool Is64BitProcess => Environment.Is64BitProcess;

    /// <summary>Seconds of inactivity before the screen sleeps, or <see cref="NeverSleep"/>. Stored; desktops keep their own policy.</summary>
    public int SleepTimeout { get; set; } = NeverSleep;

    public bool FullScreen
    {
        get => _renderer.FullScreen;
        set => _renderer.FullScreen = value;
    }

    public string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>
    /// Stable identifier of this machine and user: 32 hex digits hashed from the OS machine id and the user name, so it
    /// says nothing about either. Without a machine id, a random one is made once and kept in the data directory.
    /// </summary>
    public string DeviceId => _deviceId ??= ComputeDeviceId();

    private string ComputeDeviceId()
    {
        string? machine = null;
        foreach (var f in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(f)) machine = File.ReadAllText(f).Trim();
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            if (!string.IsNullOrEmpty(machine)) break;
        }
        if (string.IsNullOrEmpty(machine)) machine = StoredRandomId();
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes($"qel-device:{machine}:{Environment.UserName}"));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }

    private string StoredRandomId()
    {
        var path = Path.Combine(_dataDirectory, DeviceIdFile);
        try
        {
            if (File.Exists(path))
            {
                var s = File.ReadAllText(path).Trim();
                if (s.Length > 0) return s;
            }
            var id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(_dataDirectory);
            File.WriteAllText(path, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"device id could not be kept in {path}: {e.Message}");
            return Environment.MachineName;
        }
    }

    private static long ReadTotalMemoryBytes()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
                foreach (var line in File.ReadLines("/proc/meminfo"))
                    if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                    {
                        var kb = long.Parse(line.AsSpan(9).Trim().ToString().Split(' ')[0]);
                        return kb * 1024;
                    }
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { }
        return GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
    }
}
