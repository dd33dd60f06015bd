// A fault in a content file, named by file, line and field so the person editing it can go straight there.
namespace DeadCircle.Game.Content;

public sealed class ContentError
{
    public string File { get; }
    public int Line { get; }
    public string Field { get; }
    public string Message { get; }

    public ContentError(string file, int line, string field, string message)
    {
        File = file;
        Line = line;
        Field = field;
        Message = message;
    }

    public override string ToString() => string.IsNullOrEmpty(Field) ? $"{File}:{Line}: {Message}" : $"{File}:{Line}: {Field}: {Message}";
}

/// <summary>Thrown when a content file cannot be used; carries every fault found in it.</summary>
public sealed class ContentException : Exception
{
    public IReadOnlyList<ContentError> Errors { get; }

    public ContentException(IReadOnlyList<ContentError> errors)
        : base(string.Join(System.Environment.NewLine, errors))
    {
        Errors = errors;
    }
}
