// Posts analytics events in batches to the configured endpoint, and only once the player has agreed. The frame only
// queues; a background worker sends, retries failures with a bounded back-off, and the queue is bounded too, so a
// dead server costs a few dropped events and never a frame or unbounded memory.
using System.Globalization;
using System.Text;
using System.Text.Json;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Net;

namespace DeadCircle.Game.Services;

public sealed class NetworkAnalytics : IAnalyticsSink, IDisposable
{
    public sealed record Options
    {
        public int BatchSize { get; init; } = 20;
        /// <summary>Events held while the server cannot be reached; past it the oldest go.</summary>
        public int QueueCapacity { get; init; } = 500;
        public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(2);
        public TimeSpan LongestRetry { get; init; } = TimeSpan.FromMinutes(2);
        /// <summary>One post, connection to answer.</summary>
        public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);
    }

    readonly record struct Queued(long id, string url, string json);

    readonly Func<string> endpoint;
    readonly Func<bool> agreed;
    readonly Func<DateTimeOffset> clock;
    readonly Options options;
    HttpPost? http;
    readonly object gate = new();
    readonly LinkedList<Queued> queue = new();
    readonly SemaphoreSlim wake = new(0);
    readonly SemaphoreSlim hurry = new(0);
    readonly CancellationTokenSource stop = new();
    Task? worker;
    long nextId;
    int dropped, sent, posts;
    bool disposed;
    volatile bool flushing;

    /// <param name="endpoint">Read at each event on the main thread; empty sends nothing.</param>
    /// <param name="agreed">The player's consent, read at each event; false sends and keeps nothing.</param>
    public NetworkAnalytics(Func<string> endpoint, Func<bool> agreed, Options? options = null, Func<DateTimeOffset>? clock = null)
    {
        this.endpoint = endpoint;
        this.agreed = agreed;
        this.options = options ?? new Options();
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>Events thrown away: the queue overflowed, or the server refused a batch as bad.</summary>
    public int Dropped { get { lock (gate) return dropped; } }
    /// <summary>Events the server took.</summary>
    public int Sent { get { lock (gate) return sent; } }
    /// <summary>Requests made, good or bad.</summary>
    public int Posts { get { lock (gate) return posts; } }
    public int Pending { get { lock (gate) return queue.Count; } }

    // The check comes before the method that builds the event: a lambda's captures are made at the entry of the
    // method that holds it, so an event nobody sends would cost the frame one.
    public void Log(string name, string? paramName = null, int value = 0)
    {
        if (TryTarget(out var url)) Queue(url, name, paramName, value);
    }

    void Queue(string url, string name, string? paramName, int value)
    {
        Enqueue(url, Json(w =>
        {
            w.WriteString("event", name);
            if (paramName != null)
            {
                w.WriteStartObject("params");
                w.WriteNumber(paramName, value);
                w.WriteEndObject();
            }
        }));
    }

    public void SetUserProperty(string name, string value)
    {
        if (TryTarget(out var url)) QueueProperty(url, name, value);
    }

    void QueueProperty(string url, string name, string value)
    {
        Enqueue(url, Json(w =>
        {
            w.WriteString("userProperty", name);
            w.WriteString("value", value);
        }));
    }

    bool TryTarget(out string url)
    {
        url = "";
        if (disposed || !agreed()) return false;
        url = endpoint().Trim();
        return url.Length > 0;
    }

    string Json(Action<Utf8JsonWriter> body)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", clock().ToString("O", CultureInfo.InvariantCulture));
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    void Enqueue(string url, string json)
    {
        lock (gate)
        {
            queue.AddLast(new Queued(nextId++, url, json));
            while (queue.Count > options.QueueCapacity)
            {
                queue.RemoveFirst();
                dropped++;
            }
            if (worker == null)
            {
                // No client and no thread until there is something to send.
                http = new HttpPost(options.RequestTimeout);
                worker = Task.Run(Work);
            }
        }
        wake.Release();
    }

    async Task Work()
    {
        int failures = 0;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await wake.WaitAsync(stop.Token).ConfigureAwait(false);
                while (TakeBatch(out var url, out var lastId, out var body, out int count))
                {
                    var result = await http!.PostAsync(url, "application/json", body, stop.Token).ConfigureAwait(false);
                    lock (gate) posts++;
                    if (result.Ok || Refused(result.StatusCode))
                    {
                        if (!result.Ok) GameLog.Line($"analytics: the server refused {count} events ({result.Error}); dropped");
                        Remove(lastId, counted: !result.Ok);
                        failures = 0;
                        continue;
                    }
                    failures++;
                    var delay = Backoff(failures);
                    if (failures == 1) GameLog.Line($"analytics: sending failed ({result.Error}); retrying, at most every {options.LongestRetry.TotalSeconds:0} s");
                    // A flush at quit cuts the wait short; new events do not.
                    if (flushing) delay = TimeSpan.FromMilliseconds(50);
                    await hurry.WaitAsync(delay, stop.Token).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>The wait after the n-th failure in a row: doubling from the first retry, capped.</summary>
    public TimeSpan Backoff(int failures)
    {
        double seconds = options.FirstRetry.TotalSeconds * Math.Pow(2, Math.Min(failures - 1, 30));
        return TimeSpan.FromSeconds(Math.Min(seconds, options.LongestRetry.TotalSeconds));
    }

    // A client error other than a time-out or throttling will not get better by sending the same batch again.
    static bool Refused(int status) => status is >= 400 and < 500 and not 408 and not 429;

    bool TakeBatch(out string url, out long lastId, out byte[] body, out int count)
    {
        var text = new StringBuilder("{\"events\":[");
        lock (gate)
        {
            url = "";
            lastId = -1;
            count = 0;
            for (var node = queue.First; node != null && count < options.BatchSize; node = node.Next)
            {
                if (count == 0) url = node.Value.url;
                else if (node.Value.url != url) break;
                if (count > 0) text.Append(',');
                text.Append(node.Value.json);
                lastId = node.Value.id;
                count++;
            }
        }
        text.Append("]}");
        body = count == 0 ? [] : Encoding.UTF8.GetBytes(text.ToString());
        return count > 0;
    }

    // Events that overflowed while the batch was out are gone already; only those up to the batch's last go now.
    void Remove(long lastId, bool counted)
    {
        lock (gate)
        {
            while (queue.First is { } node && node.Value.id <= lastId)
            {
                queue.RemoveFirst();
                if (counted) dropped++; else sent++;
            }
        }
    }

    /// <summary>Sends what is queued now, waiting at most <paramref name="wait"/>; true when nothing is left.</summary>
    public bool Flush(TimeSpan wait)
    {
        var until = DateTime.UtcNow + wait;
        if (Pending > 0)
        {
            flushing = true;
            hurry.Release();
            wake.Release();
            while (Pending > 0 && DateTime.UtcNow < until) Thread.Sleep(10);
        }
        int left = Pending, lost = Dropped;
        if (left > 0 || lost > 0) GameLog.Line($"analytics: {left} events not sent, {lost} dropped");
        return left == 0;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stop.Cancel();
        try { worker?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        http?.Dispose();
        stop.Dispose();
    }
}
