using System.Runtime.CompilerServices;

namespace Groundworks.Tests.Store;

/// <summary>A fresh directory under the system temp folder, named after the test that made it and removed afterwards.</summary>
internal sealed class TempDirectory : IDisposable
{
    public TempDirectory([CallerMemberName] string testName = "")
    {
        DirectoryPath = Path.Combine(Path.GetTempPath(), "groundworks-tests", $"{testName}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(DirectoryPath);
    }

    public string DirectoryPath { get; }

    public string File(string name) => Path.Combine(DirectoryPath, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(DirectoryPath, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is not worth failing a test over.
        }
    }
}
