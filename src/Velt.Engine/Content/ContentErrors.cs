namespace Velt.Engine;

/// <summary>
/// One problem found in a content file: the file (relative to the content folder, with forward
/// slashes), the JSON path of the value at fault (such as <c>$.objects[3].components[1].fields.follower</c>;
/// empty when the file as a whole is at fault) and what was expected.
/// </summary>
public sealed record ContentError(string File, string JsonPath, string Message)
{
    public override string ToString() =>
        JsonPath.Length == 0 ? $"{File}: {Message}" : $"{File}: {JsonPath}: {Message}";
}

/// <summary>
/// Content that cannot be used: a missing or unreadable content folder, files with errors, or a
/// scene whose objects refused the values they were given while it was built.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException() : this("Content cannot be used.") { }

    public ContentException(string message) : base(message) => Errors = [];

    public ContentException(string message, Exception inner) : base(message, inner) => Errors = [];

    public ContentException(IReadOnlyList<ContentError> errors, Exception? inner = null)
        : base(Describe(errors), inner) => Errors = errors;

    /// <summary>Every error found, in file order; empty for a folder that cannot be read.</summary>
    public IReadOnlyList<ContentError> Errors { get; }

    private static string Describe(IReadOnlyList<ContentError> errors) => errors.Count switch
    {
        0 => "Content cannot be used.",
        1 => errors[0].ToString(),
        _ => $"{errors[0]} (and {errors.Count - 1} more error{(errors.Count == 2 ? "" : "s")})",
    };
}
