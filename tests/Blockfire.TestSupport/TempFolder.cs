namespace Blockfire.TestSupport;

/// <summary>A fresh folder under the system temp folder, deleted with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    /// <param name="kind">Goes into the folder's name, so that one left behind says which tests made it.</param>
    public TempFolder(string kind = "test")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "blockfire-" + kind + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// A folder path that cannot be created: its parent is a regular file. (Tests run as root, so
    /// permissions would not stop a write.)
    /// </summary>
    public string Unwritable()
    {
        string blocker = File("not-a-folder");
        System.IO.File.WriteAllText(blocker, "a file where a folder should be");
        return System.IO.Path.Combine(blocker, "data");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temp folder is not a test failure.
        }
    }
}
