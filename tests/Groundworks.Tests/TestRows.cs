namespace Groundworks.Tests;

/// <summary>
/// Rows of a theory dealt out to several test classes: the parallel runner runs the classes at once, while the
/// rows of one class run one after another. Share <c>part</c> of <c>parts</c> holds rows part, part + parts, …
/// </summary>
internal static class TestRows
{
    public static IEnumerable<object[]> Share(IEnumerable<object[]> rows, int part, int parts) =>
        rows.Where((_, i) => i % parts == part);
}
