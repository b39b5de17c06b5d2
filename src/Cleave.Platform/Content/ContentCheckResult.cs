/*
 * Carries the outcome of one check: problem texts and a file count, passing only when no problem
 * was recorded.
 */
namespace Cleave.Platform.Content;

public sealed class ContentCheckResult
{
    internal ContentCheckResult(IReadOnlyList<string> problems, int files) { Problems = problems; FilesChecked = files; }
    public IReadOnlyList<string> Problems { get; }
    public int FilesChecked { get; }
    public bool Ok => Problems.Count == 0;
}
