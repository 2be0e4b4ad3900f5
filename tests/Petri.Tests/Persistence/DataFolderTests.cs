/*
 * Checks how DataFolder.Resolve picks the folder for saves from an explicit path, an environment
 * variable and the conventions of the platform. The one-argument form reads the real process
 * environment, so the test that changes it restores the old values and runs in the non-parallel
 * collection. The platform table uses the longer form, which takes the platform, a variable lookup
 * and a home folder as arguments, so the rules for Linux, macOS and Windows run on any machine.
 */
using Petri.Engine;

namespace Petri.Tests.Persistence;

[Collection(nameof(EnvironmentVariables))]
public sealed class DataFolderTests
{
    private const string Home = "/home/ann";

    [Fact]
    public void OverrideThenEnvironmentVariableThenPlatformFolder()
    {
        string? savedPetri = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        string? savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string fromOption = Path.Combine(Path.GetTempPath(), "from-option");
        string fromVariable = Path.Combine(Path.GetTempPath(), "from-variable");
        string xdg = Path.Combine(Path.GetTempPath(), "xdg-data");
        try
        {
            // Both variables are set at once, so the asserts show precedence: the option beats the
            // variable, and the variable beats XDG_DATA_HOME. An empty option counts as no option.
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, fromVariable);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Assert.Equal(fromOption, DataFolder.Resolve(fromOption));
            Assert.Equal(fromVariable, DataFolder.Resolve(null));
            Assert.Equal(fromVariable, DataFolder.Resolve(""));

            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, null);
            // The one-argument form resolves for the running platform, and XDG_DATA_HOME counts on
            // Linux but is ignored for macOS, as the table below shows.
            if (OperatingSystem.IsLinux())
            {
                Assert.Equal(Path.Combine(xdg, "petri"), DataFolder.Resolve(null));
            }

            // Resolving computes a path and must not create the folder.
            Assert.False(Directory.Exists(fromOption) || Directory.Exists(fromVariable) || Directory.Exists(xdg));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, savedPetri);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
        }
    }

    [Fact]
    public void RelativeOverrideBecomesAFullPath()
    {
        Assert.Equal(Path.GetFullPath("saves"), DataFolder.Resolve("saves"));
    }

    [Theory]
    [InlineData(nameof(HostPlatform.Linux), null, null, "/home/ann/.local/share/petri")]
    [InlineData(nameof(HostPlatform.Linux), "/data", null, "/data/petri")]
    [InlineData(nameof(HostPlatform.Linux), "relative/data", null, "/home/ann/.local/share/petri")]
    [InlineData(nameof(HostPlatform.Linux), "", null, "/home/ann/.local/share/petri")]
    [InlineData(nameof(HostPlatform.MacOS), "/data", null, "/home/ann/Library/Application Support/Petri")]
    [InlineData(nameof(HostPlatform.Windows), null, "/roaming", "/roaming/Petri")]
    [InlineData(nameof(HostPlatform.Windows), null, null, "/home/ann/AppData/Roaming/Petri")]
    public void PlatformFolder(string platform, string? xdgDataHome, string? appData, string expected)
    {
        // The variable holds two spaces in each case, so a blank value must count as unset or no
        // row would reach its platform folder.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgDataHome, ["APPDATA"] = appData, [DataFolder.EnvironmentVariable] = "  " };

        string folder = DataFolder.Resolve(null, "petri", Enum.Parse<HostPlatform>(platform), name => environment.GetValueOrDefault(name), Home);

        // Path.Combine on Windows joins with a backslash, so both sides are brought to one
        // separator before comparing.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), folder.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void SaveFileLivesInTheFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "petri");
        Assert.Equal(Path.Combine(folder, "save.db"), DataFolder.SaveFilePath(folder));
    }
}
