namespace Rollaway.Engine.Content;

/// <summary>One problem in a content file: the file (relative to the content folder's parent), the JSON path and what is wrong.</summary>
public sealed record ContentError(string File, string JsonPath, string Message)
{
    public override string ToString() => JsonPath.Length == 0 ? $"{File}: {Message}" : $"{File}: {JsonPath}: {Message}";
}

/// <summary>Bad content: every problem found in a file, one per line in the message.</summary>
public sealed class ContentException : Exception
{
    public IReadOnlyList<ContentError> Errors { get; }

    public ContentException(IReadOnlyList<ContentError> errors)
        : base(string.Join("\n", errors.Select(e => e.ToString()))) { Errors = errors; }

    public ContentException(string file, string jsonPath, string message)
        : this([new ContentError(file, jsonPath, message)]) { }
}
