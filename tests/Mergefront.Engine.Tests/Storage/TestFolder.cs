/*
 * Gives a test a private directory whose GUID name keeps parallel tests apart; the constructor
 * creates it and Dispose deletes it with everything inside.
 */
namespace Mergefront.Engine.Tests.StorageTests;

/// <summary>A fresh, empty folder under the temp folder, removed again when disposed.</summary>
internal sealed class TestFolder : IDisposable
{
    public TestFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "mergefront-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // An IOException, such as from a file still held open, is swallowed so that cleanup
        // doesn't fail the test; other exceptions still surface.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
