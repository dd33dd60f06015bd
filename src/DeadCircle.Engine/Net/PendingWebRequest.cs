// A web request in flight, polled once a frame by the timed sequence that waits for it.
namespace DeadCircle.Engine.Net;

public sealed class PendingWebRequest
{
    internal PendingWebRequest(string url, Task<WebResult> task)
    {
        Url = url;
        Task = task;
    }

    public string Url { get; }

    /// <summary>Completes with a result, never with an exception.</summary>
    public Task<WebResult> Task { get; }

    public bool IsDone => Task.IsCompleted;

    /// <summary>The result once <see cref="IsDone"/>, else null.</summary>
    public WebResult? Result
    {
        get
        {
            if (!Task.IsCompleted) return null;
            if (Task.IsCompletedSuccessfully) return Task.Result;
            // The request code turns every failure into a result; this only guards callers against a surprise.
            return failure ??= WebResult.Failure(Task.Exception?.GetBaseException().Message ?? "request cancelled");
        }
    }

    WebResult? failure;
}
