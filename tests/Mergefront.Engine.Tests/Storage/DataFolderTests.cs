/*
 * Checks where saved data goes by default and how an explicit folder overrides that. DefaultFor
 * receives the platform flag, the variable lookup and the fallback folder as arguments, so the
 * cases do not depend on the machine's own environment.
 */
using Mergefront.Engine.Storage;

namespace Mergefront.Engine.Tests.StorageTests;

public sealed class DataFolderTests
{
    [Theory]
    [InlineData(true, "/xdg/data", "/home/ann", "/xdg/data/Mergefront")]
    [InlineData(true, "relative/data", "/home/ann", "/home/ann/.local/share/Mergefront")]
    [InlineData(true, null, "/home/ann", "/home/ann/.local/share/Mergefront")]
    [InlineData(true, null, null, "/local/app/Mergefront")]
    [InlineData(false, "/xdg/data", "/home/ann", "/local/app/Mergefront")]
    public void TheDefaultFollowsThePlatformsRules(bool xdg, string? xdgDataHome, string? home, string expected)
    {
        string? Lookup(string name) => name switch
        {
            "XDG_DATA_HOME" => xdgDataHome,
            "HOME" => home,
            _ => null,
        };

        string folder = DataFolder.DefaultFor(xdg, Lookup, () => "/local/app");

        // Both sides are brought to the platform's separator, so only the folders themselves are
        // compared.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), folder.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void ADataDirOptionWinsAndIsMadeAbsolute()
    {
        // A relative option is resolved against the current directory; null means no option and
        // gives the default.
        Assert.Equal(Path.GetFullPath("saves"), DataFolder.Resolve("saves"));
        Assert.Equal(DataFolder.Default, DataFolder.Resolve(null));
        Assert.True(Path.IsPathRooted(DataFolder.Default));
    }
}
