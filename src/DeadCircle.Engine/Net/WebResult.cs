// The outcome of a web request: the text of a good answer, or a plain error message.
namespace DeadCircle.Engine.Net;

public sealed class WebResult
{
    WebResult(bool ok, string text, string error, int statusCode)
    {
        Ok = ok;
        Text = text;
        Error = error;
        StatusCode = statusCode;
    }

    public bool Ok { get; }

    /// <summary>The answer's body; empty when not <see cref="Ok"/>.</summary>
    public string Text { get; }

    /// <summary>What went wrong, in words fit for a log or a status line; empty when <see cref="Ok"/>.</summary>
    public string Error { get; }

    /// <summary>The HTTP status, or 0 when no answer arrived.</summary>
    public int StatusCode { get; }

    public static WebResult Success(string text, int statusCode) => new(true, text, "", statusCode);
    public static WebResult Failure(string error, int statusCode = 0) => new(false, "", error, statusCode);

    public override string ToString() => Ok ? $"ok {StatusCode}, {Text.Length} chars" : $"error: {Error}";
}
