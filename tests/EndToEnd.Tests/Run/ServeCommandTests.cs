using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Qel.EndToEnd.Tests;

/// <summary><c>qel serve</c> as a child process: the content server listens where it is told to.</summary>
public sealed class ServeCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qel-serve-").FullName;

    [Fact]
    public void The_content_server_listens_on_the_port_given_with_port()
    {
        File.WriteAllText(Path.Combine(_dir, "hello.txt"), "served");
        int port = FreePort();

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { QelProcess.QelDll, "serve", _dir, "--port", port.ToString() }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        try
        {
            var line = p.StandardOutput.ReadLineAsync();
            Assert.True(line.Wait(TimeSpan.FromSeconds(60)), "qel serve printed nothing");
            Assert.Equal($"content server: http://127.0.0.1:{port}/ -> {_dir}", line.Result);

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            Assert.Equal("served", http.GetStringAsync($"http://127.0.0.1:{port}/hello.txt").Result);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
