/*
 * Launches the server as a child process with settings it cannot start with, and checks that it
 * exits with a non-zero code and a readable message instead of an exception dump. RunServer does
 * the launching for both tests and returns the exit code with standard output followed by standard
 * error, so the assertions need not know which stream a message went to.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Parley.CourseServer.Tests;

/// <summary>The course server run on its own, as an operator starts it.</summary>
public sealed class StandaloneServerTests
{
    private static async Task<(int code, string output)> RunServer(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Parley.CourseServer.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both reads start before the wait; otherwise a full pipe could block the child and it
        // would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(patience.Token);
        }
        catch (OperationCanceledException)
        {
            // Child processes may hold the same output pipe, and awaiting stdout below finishes
            // only once the pipe is closed.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the server did not exit: " + await stdout);
        }
        return (process.ExitCode, await stdout + await stderr);
    }

    [Fact]
    public async Task A_taken_port_is_named_and_the_server_exits_with_an_error_code()
    {
        // Port 0 lets the system pick a free port, and the listener keeps it occupied while the
        // server tries to start.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var data = Directory.CreateTempSubdirectory("parley-standalone-");
        try
        {
            var (code, output) = await RunServer($"--CourseServer:Port={port}", $"--CourseServer:DataDirectory={data.FullName}");
            Assert.NotEqual(0, code);
            Assert.Contains($"port {port} is in use", output, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
            // Stack trace lines in .NET begin this way, so this catches a trace printed without
            // the "Unhandled exception" heading.
            Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task Wrong_settings_are_named_and_the_server_exits_with_an_error_code()
    {
        var (code, output) = await RunServer("--CourseServer:Port=99999");
        Assert.NotEqual(0, code);
        Assert.Contains("Port must be between 0 and 65535", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }
}
