using Microsoft.AspNetCore.Http;
using Parley.Online;
using Renci.SshNet;
using Renci.SshNet.Common;

namespace Parley.CourseServer.Teacher;

/// <summary>
/// Reads the recorded answers from the SFTP upload area: a folder on this machine, or the recordings
/// server over SFTP with its pinned host key. Either way the file is streamed with range requests,
/// never read whole into memory.
/// </summary>
internal static class RecordingSource
{
    /// <summary>A recording's base name as the game makes them: letters, digits, "_" and "-" only, so it cannot name another folder.</summary>
    public static bool IsRecordingName(string name) =>
        name.Length is > 0 and <= 200 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    public static bool Configured(TeacherSettings settings) => settings.RecordingsDirectory.Length > 0 || settings.UsesSftp;

    public static async Task<IResult> OpenAsync(TeacherSettings settings, string contentRoot, string name, CancellationToken cancel)
    {
        if (!IsRecordingName(name))
            return Results.NotFound();
        var file = name + ".wav";
        if (settings.RecordingsDirectory.Length > 0)
            return Local(Path.GetFullPath(Path.Combine(contentRoot, settings.RecordingsDirectory)), file);
        if (settings.UsesSftp)
            return await OverSftpAsync(settings, file, cancel).ConfigureAwait(false);
        return Results.NotFound();
    }

    private static IResult Local(string folder, string file)
    {
        var path = Path.GetFullPath(Path.Combine(folder, file));
        // The name alone cannot leave the folder; a link placed in it must not either.
        if (!path.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return Results.NotFound();
        var info = new FileInfo(path);
        if (!info.Exists || info.LinkTarget is not null)
            return Results.NotFound();
        return Results.File(path, "audio/wav", enableRangeProcessing: true);
    }

    private static async Task<IResult> OverSftpAsync(TeacherSettings s, string file, CancellationToken cancel)
    {
        var client = SSHDataController.PinnedClient(s.SftpHost, s.SftpPort, s.SftpUser, s.SftpPassword, s.SftpFingerprint, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(30));
        try
        {
            await client.ConnectAsync(cancel).ConfigureAwait(false);
            var remote = s.SftpDirectory.TrimEnd('/') + "/" + file;
            var attributes = client.GetAttributes(remote);
            if (!attributes.IsRegularFile)
            {
                client.Dispose();
                return Results.NotFound();
            }
            var stream = client.OpenRead(remote);
            return new DisposingResult(Results.Stream(stream, "audio/wav", enableRangeProcessing: true), stream, client);
        }
        catch (SftpPathNotFoundException)
        {
            client.Dispose();
            return Results.NotFound();
        }
        catch (Exception e) when (e is SshException or System.Net.Sockets.SocketException or IOException or TimeoutException or OperationCanceledException)
        {
            client.Dispose();
            return Results.Text("The recordings server cannot be reached.", "text/plain; charset=utf-8", statusCode: StatusCodes.Status502BadGateway);
        }
    }

    /// <summary>Runs the inner result, then closes the remote file and its connection.</summary>
    private sealed class DisposingResult(IResult inner, params IDisposable[] owned) : IResult
    {
        public async Task ExecuteAsync(HttpContext httpContext)
        {
            try
            {
                await inner.ExecuteAsync(httpContext).ConfigureAwait(false);
            }
            finally
            {
                foreach (var d in owned)
                    d.Dispose();
            }
        }
    }
}
