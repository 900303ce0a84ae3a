namespace Velt.Engine;

/// <summary>
/// Something in a content file that works but is probably not what its author meant, such as a
/// range whose minimum is above its maximum. Warnings never stop content from loading.
/// </summary>
public sealed record ContentWarning(string File, string JsonPath, string Message)
{
    public override string ToString() =>
        JsonPath.Length == 0 ? $"{File}: warning: {Message}" : $"{File}: {JsonPath}: warning: {Message}";
}

/// <summary>The errors and warnings of a content folder.</summary>
public sealed record ContentReport(IReadOnlyList<ContentError> Errors, IReadOnlyList<ContentWarning> Warnings);

/// <summary>
/// A data asset that looks over its own authored values when content is checked, and warns of
/// doubtful ones. It is handed a fresh copy made from the file, never the asset the game uses.
/// </summary>
public interface IAuthoredCheck
{
    void CheckAuthored(AuthoredCheck check);
}

/// <summary>What an <see cref="IAuthoredCheck"/> asset may look at, and where its warnings go.</summary>
public sealed class AuthoredCheck
{
    private readonly Action<string?, string> _warn;

    internal AuthoredCheck(IReadOnlyList<string> buildList, Action<string?, string> warn)
    {
        BuildList = buildList;
        _warn = warn;
    }

    /// <summary>The scene names of the build list, in build index order.</summary>
    public IReadOnlyList<string> BuildList { get; }

    /// <summary>Warns of the value of <paramref name="member"/>, or of the asset as a whole when it is null.</summary>
    public void Warn(string? member, string message) => _warn(member, message);
}
