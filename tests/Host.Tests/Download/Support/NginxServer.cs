using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Qel.Host.Tests.Download;

/// <summary>
/// The distribution's nginx as a child process serving a folder on 127.0.0.1, as a production content server
/// would. Runs unprivileged: config, pid, logs and temp paths all live in a temporary folder, in the foreground.
/// </summary>
public sealed class NginxServer : IDisposable
{
    readonly Process _process;
    readonly string _dir;

    NginxServer(Process process, string dir, int port)
    {
        _process = process;
        _dir = dir;
        Port = port;
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public static string? FindBinary() =>
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// Starts nginx on <paramref name="root"/>, or returns null when it is not installed. <paramref name="serverConfig"/>
    /// goes into the server block ("limit_rate 4m;", "max_ranges 0;"), <paramref name="listenOptions"/> after the
    /// listen address ("sndbuf=32k": with the system's large loopback buffers a rate limit lets the first burst
    /// carry megabytes).
    /// </summary>
    public static NginxServer? Start(string root, string serverConfig = "", string listenOptions = "")
    {
        var binary = FindBinary();
        if (binary == null) return null;
        for (int attempt = 0; attempt < 5; attempt++)
        {
            int port = FreePort();
            var dir = Directory.CreateTempSubdirectory("qel-nginx-").FullName;
            File.WriteAllText(Path.Combine(dir, "nginx.conf"), $$"""
                daemon off;
                worker_processes 1;
                pid {{dir}}/nginx.pid;
                error_log {{dir}}/error.log warn;
                events { worker_connections 128; }
                http {
                    access_log off;
                    client_body_temp_path {{dir}}/body;
                    proxy_temp_path {{dir}}/proxy;
                    fastcgi_temp_path {{dir}}/fastcgi;
                    uwsgi_temp_path {{dir}}/uwsgi;
                    scgi_temp_path {{dir}}/scgi;
                    default_type application/octet-stream;
                    sendfile on;
                    server {
                        listen 127.0.0.1:{{port}} {{listenOptions}};
                        root {{root}};
                        {{serverConfig}}
                    }
                }
                """);
            var psi = new ProcessStartInfo(binary, ["-p", dir, "-c", Path.Combine(dir, "nginx.conf"), "-e", Path.Combine(dir, "error.log")])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            var p = Process.Start(psi)!;
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited)
            {
                if (CanConnect(port)) return new NginxServer(p, dir, port);
                Thread.Sleep(20);
            }
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        throw new InvalidOperationException("nginx did not start");
    }

    static bool CanConnect(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(5000);
        _process.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
