using System.Collections;
using System.Diagnostics;
using Parley.Online;
using Parley.Platform;
using Parley.Platform.Web;

namespace Parley.CourseServer.Tests;

/// <summary>The game's side: a frame loop, the pinned web client and the request builders, stepped as the game steps them.</summary>
public sealed class GameClient : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public GameClient(string baseUrl, string? pin, double timeoutSeconds = 30, Task<string>? serverReady = null, double connectTimeoutSeconds = 15)
    {
        Loop = new FrameLoop();
        Web = new WebClient(Loop, timeoutSeconds, pin, serverReady, connectTimeoutSeconds);
        Api = new ServerAPI(baseUrl, Web);
    }

    public FrameLoop Loop { get; }

    public WebClient Web { get; }

    public ServerAPI Api { get; }

    /// <summary>Steps frames of 1/60 s until the request is done; real time passes meanwhile for the network.</summary>
    public async Task<WebRequest> Done(WebRequest request)
    {
        var watch = Stopwatch.StartNew();
        while (!request.isDone)
        {
            if (watch.Elapsed > Patience)
                throw new TimeoutException($"{request.url} did not finish");
            Loop.Tick(1 / 60.0);
            await Task.Delay(1);
        }
        return request;
    }

    public Task<WebRequest> Send(ServerRequest request) => Done(Api.Send(request));

    /// <summary>Runs a task on the frame loop until it ends.</summary>
    public async Task Run(IEnumerator routine)
    {
        var task = Loop.StartTask(routine);
        var watch = Stopwatch.StartNew();
        while (task.IsRunning)
        {
            if (watch.Elapsed > Patience)
                throw new TimeoutException("the task did not end");
            Loop.Tick(1 / 60.0);
            await Task.Delay(1);
        }
    }

    public void Dispose() => Web.Dispose();
}
