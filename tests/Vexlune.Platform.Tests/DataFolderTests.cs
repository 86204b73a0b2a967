using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Tests;

[Collection(ProcessEnvironment.Name)]
public sealed class DataFolderTests
{
    /// <summary>
    /// Tests that change environment variables of the whole process: they run on their own, after the
    /// parallel ones, so nothing else reads HOME or XDG_CONFIG_HOME while they are changed.
    /// </summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class ProcessEnvironment
    {
        public const string Name = "process environment";
    }

    private const string Home = "/home/player-that-does-not-exist";

    [Theory]
    [InlineData("/srv/games/vex", "/xdg", "/srv/games/vex")] // the command line wins
    [InlineData("   ", "/xdg", "/xdg/vexlune")] // a blank value counts as none given
    [InlineData(null, "/xdg", "/xdg/vexlune")]
    [InlineData(null, "relative/config", Home + "/.config/vexlune")] // XDG paths must be absolute
    [InlineData(null, "", Home + "/.config/vexlune")]
    [InlineData(null, null, Home + "/.config/vexlune")] // the home folder need not exist yet
    public void The_folder_is_the_command_line_value_else_the_xdg_config_home_else_the_home_config(string? given, string? xdg, string expected)
    {
        string? oldXdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string? oldHome = Environment.GetEnvironmentVariable("HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdg);
            Environment.SetEnvironmentVariable("HOME", Home);
            Assert.Equal(expected, DataFolder.Resolve(given));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", oldXdg);
            Environment.SetEnvironmentVariable("HOME", oldHome);
        }
    }

    [Fact]
    public void A_relative_command_line_folder_is_made_absolute_from_the_working_folder()
    {
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves", "one"), DataFolder.Resolve(Path.Combine("saves", "one")));
    }

    [Fact]
    public void Preparing_creates_missing_folders_and_reports_a_folder_that_cannot_exist()
    {
        string root = Path.Combine(Path.GetTempPath(), "vexlune-folder-" + Guid.NewGuid().ToString("N"));
        try
        {
            string nested = Path.Combine(root, "a", "b");
            Assert.Equal(nested, DataFolder.Prepare(nested, out string? problem));
            Assert.Null(problem);
            Assert.True(Directory.Exists(nested));
            Assert.Empty(Directory.GetFileSystemEntries(nested)); // the write check cleans up after itself

            string blocker = Path.Combine(root, "file");
            File.WriteAllText(blocker, "");
            Assert.Null(DataFolder.Prepare(Path.Combine(blocker, "data"), out problem));
            Assert.False(string.IsNullOrWhiteSpace(problem));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
