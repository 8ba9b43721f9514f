namespace Korvas.Game.Content;

/// <summary>A content file that cannot be used; every problem names the file, the entry and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, IReadOnlyList<ContentProblem> problems)
        : base(Describe(file, problems))
    {
        File = file;
        Problems = problems;
    }

    public string File { get; }
    public IReadOnlyList<ContentProblem> Problems { get; }

    private static string Describe(string file, IReadOnlyList<ContentProblem> problems) =>
        problems.Count == 1
            ? $"{file}: {problems[0]}"
            : $"{file}: {problems.Count} problems:\n" + string.Join("\n", problems.Select(p => "  " + p));
}
