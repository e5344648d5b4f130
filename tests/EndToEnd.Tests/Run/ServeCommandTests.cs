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

        // Started with SIGINT at its default, as in a terminal: a suite run as a background job (a shell without job
        // control, some CI runners) has SIGINT ignored, children inherit that, and the runtime leaves it ignored.
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--default-signal=INT", "dotnet", QelProcess.QelDll, "serve", _dir, "--port", port.ToString() }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        try
        {
            var line = p.StandardOutput.ReadLineAsync();
            Assert.True(line.Wait(TimeSpan.FromSeconds(60)), "qel serve printed nothing");
            Assert.Equal($"content server: http://127.0.0.1:{port}/ -> {_dir}", line.Result);

            Assert.Equal("Ctrl-C stops", ReadLine(p));

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            Assert.Equal("served", http.GetStringAsync($"http://127.0.0.1:{port}/hello.txt").Result);
            Assert.Equal("GET /hello.txt 200 6 bytes", ReadLine(p));
            Assert.Equal(System.Net.HttpStatusCode.NotFound, http.GetAsync($"http://127.0.0.1:{port}/nope").Result.StatusCode);
            Assert.Equal("GET /nope 404", ReadLine(p));

            // Ctrl-C: the servers close and the command ends cleanly.
            using (var kill = Process.Start("kill", ["-INT", p.Id.ToString()])) kill.WaitForExit();
            Assert.True(p.WaitForExit(20_000), "qel serve did not stop on Ctrl-C");
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
    }

    static string? ReadLine(Process p)
    {
        var line = p.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(TimeSpan.FromSeconds(20)), "qel serve printed nothing more");
        return line.Result;
    }

    [Fact]
    public void Ports_that_cannot_be_used_are_refused_with_a_plain_message()
    {
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int busy = ((IPEndPoint)taken.LocalEndpoint).Port;
        try
        {
            var cases = new (string[] Args, int Status, string Message)[]
            {
                ([_dir, "--port", "70000"], 2, "qel serve: --port must be a port number from 1 to 65535 (or 0 for any free port), not 70000"),
                (["--game-port", "-1"], 2, "qel serve: --game-port must be a port number from 1 to 65535 (or 0 for any free port), not -1"),
                ([_dir, "--port", busy.ToString()], 1, $"qel serve: port {busy} on 127.0.0.1: address already in use"),
                (["--game-port", busy.ToString()], 1, $"qel serve: port {busy} on 127.0.0.1: address already in use"),
                ([_dir, "--port", "x"], 2, "qel serve: "),
            };
            foreach (var (args, status, message) in cases)
            {
                var r = QelProcess.Exec(false, null, ["serve", .. args]);
                Assert.True(r.ExitCode == status, string.Join(' ', args) + ": " + r);
                Assert.StartsWith(message, r.Stderr);
            }
        }
        finally { taken.Stop(); }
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
