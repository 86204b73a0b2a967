/*
 * Tests the packaging files of the repository as they are: the desktop entry and metadata are
 * parsed and cross-checked, and the Linux install and uninstall scripts are run by a real shell in
 * a temporary home. The script tests start from UnpackedPackage, which joins the real scripts with
 * a small fake game, then compare the home before and after. DesktopEntry, Unescape and
 * ExecArguments read the installed entry back the way a launcher would. Further tests compare
 * versions, licences, asset folders and screenshots with what the repository or its build holds.
 * Tests that need Linux or an outside validator skip or leave out that step where it is missing.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Vexlune.Desktop.Tests.Support;

namespace Vexlune.Desktop.Tests;

/// <summary>What the release packages carry beside the game: the Linux menu entry and its install scripts, the notices.</summary>
public class PackagingTests
{
    private static string Packaging(params string[] parts) => Path.Combine([RepositoryFolder.Root, "packaging", .. parts]);

    /// <summary>
    /// Splits at the first '=' so a value may contain more of them; group headers such as [Desktop
    /// Entry] have none and drop out. Groups are not kept apart, so a key that appears twice in the
    /// file makes ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string> DesktopEntry(string path) =>
        File.ReadAllLines(path).Where(l => l.Contains('=') && !l.StartsWith('#'))
            .ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);

    /// <summary>The id software centres, the menu and the icon theme know the game by.</summary>
    private const string AppId = "org.vexlune.Vexlune";

    [Fact]
    public void The_menu_entry_validates_and_names_the_windows_class()
    {
        string entry = Packaging("linux", AppId + ".desktop");
        Dictionary<string, string> keys = DesktopEntry(entry);
        // GLFW names an X11 window's class after its title: this is how the desktop ties the window to
        // the entry (and so to its icon and its place in the dock).
        Assert.Equal(new WindowOptions().Title, keys["StartupWMClass"]);
        Assert.Equal(AppId, keys["Icon"]);

        // The key checks come first so that they still count on a machine without the validator,
        // where the rest is skipped.
        string? validate = ExternalTool.Find("desktop-file-validate");
        Assert.SkipWhen(validate is null, "desktop-file-validate is not installed (Debian: desktop-file-utils)");
        var (code, output) = ExternalTool.Run(validate, [entry]);
        // Output fails the test even with exit code 0, so the validator's warnings and hints are
        // not let through.
        Assert.True(code == 0 && output.Length == 0, output);
    }

    [Fact]
    public void The_software_centre_metadata_names_the_entry_and_validates()
    {
        string metainfo = Packaging("linux", AppId + ".metainfo.xml");
        XElement component = XDocument.Load(metainfo).Root!;
        Assert.Equal(AppId, component.Element("id")?.Value);
        Assert.Equal(AppId + ".desktop", component.Element("launchable")?.Value);
        Assert.Equal("vexlune", component.Element("provides")?.Element("binary")?.Value);

        string? validate = ExternalTool.Find("appstreamcli");
        Assert.SkipWhen(validate is null, "appstreamcli is not installed (Debian: appstream)");
        // --no-net: the screenshots' addresses are not fetched.
        var (code, output) = ExternalTool.Run(validate, ["validate", "--no-net", "--explain", metainfo]);
        Assert.True(code == 0, output);
    }

    [Fact]
    public void The_version_is_the_newest_release_of_the_changelog_and_of_the_metadata()
    {
        // Single throws if the props file has no Version element or more than one, so there is one
        // version to compare with.
        string version = XDocument.Load(Path.Combine(RepositoryFolder.Root, "Directory.Build.props")).Descendants("Version").Single().Value;
        // Keep a Changelog: "## [Unreleased]" first, then "## [VERSION] - YYYY-MM-DD", newest first.
        Match newest = Regex.Match(File.ReadAllText(Path.Combine(RepositoryFolder.Root, "CHANGELOG.md")),
            @"^## \[(?<version>\d+\.\d+\.\d+)\] - (?<date>\d{4}-\d{2}-\d{2})$", RegexOptions.Multiline);
        Assert.True(newest.Success, "CHANGELOG.md has no released version");
        // First takes the top release in document order, so new releases must be put above older
        // ones in the metadata, as in the changelog.
        XElement release = XDocument.Load(Packaging("linux", AppId + ".metainfo.xml")).Descendants("release").First();
        // The version stands twice on the expected side because both the changelog and the
        // metadata must repeat it; the date has no third source, so the changelog's is the measure
        // for the metadata's.
        Assert.Equal((version, version, newest.Groups["date"].Value),
            (newest.Groups["version"].Value, release.Attribute("version")?.Value, release.Attribute("date")?.Value));
    }

    [Fact]
    public void Install_puts_the_game_in_the_home_and_uninstall_takes_away_only_what_install_placed()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the install scripts are the Linux package's");
        using var folder = new TempFolder();
        string package = UnpackedPackage(folder);

        // A home whose path needs quoting in a menu entry, with another program's icon in the theme.
        string home = Directory.CreateDirectory(folder.File("a home with $pace, 100% \"odd\"")).FullName;
        // This file stands in the same theme tree the install writes to; it shows at the end that
        // uninstall does not clear whole shared folders.
        string otherIcon = Path.Combine(home, ".local", "share", "icons", "hicolor", "16x16", "apps", "other.png");
        Directory.CreateDirectory(Path.GetDirectoryName(otherIcon)!);
        File.WriteAllText(otherIcon, "other");
        // The paths expected below lie under this home's .local/share, so an XDG_DATA_HOME from
        // the machine running the tests must not take part.
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };
        string app = Path.Combine(home, ".local", "lib", "vexlune");
        string share = Path.Combine(home, ".local", "share");

        // An install from before the game had its id: its entry and icon went by "vexlune", and its list says so.
        string[] earlier = [Path.Combine(share, "applications", "vexlune.desktop"), Path.Combine(share, "icons", "hicolor", "16x16", "apps", "vexlune.png")];
        foreach (string file in earlier)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "earlier");
        }
        Directory.CreateDirectory(app);
        // The list holds one absolute path a line. It is how the install learns which files of the
        // earlier version to remove; without it the two old files would stay and the check on them
        // below would fail.
        File.WriteAllLines(Path.Combine(app, "installed-files"), earlier);

        // The first round meets the earlier install but no command link; the second meets the link
        // the first one made and must accept it as the game's own.
        for (int round = 0; round < 2; round++) // installing again replaces the first install
        {
            var (code, output) = ExternalTool.Run("/bin/sh", [Path.Combine(package, "install.sh")], environment);
            Assert.True(code == 0, output);
        }
        string command = Path.Combine(home, ".local", "bin", "vexlune");
        Assert.Equal(Path.Combine(app, "vexlune"), new FileInfo(command).LinkTarget);
        // The fake game echoes its arguments, so this output proves both that the link leads to
        // the installed program and that arguments get through.
        Assert.Equal("game --version\n", ExternalTool.Run(command, ["--version"]).Output);
        Assert.True(File.Exists(Path.Combine(app, "assets", "fonts", "OFL.txt")) && File.Exists(Path.Combine(app, "libraylib.so")));
        // No folder named app.new or app.old may be left beside the finished install.
        Assert.False(Directory.Exists(app + ".new") || Directory.Exists(app + ".old"));
        // Each icon's content is its own size name, so an icon copied into the wrong size folder
        // is noticed.
        foreach (string size in new[] { "16x16", "512x512" })
            Assert.Equal(size, File.ReadAllText(Path.Combine(share, "icons", "hicolor", size, "apps", AppId + ".png")));
        Assert.True(File.Exists(Path.Combine(share, "metainfo", AppId + ".metainfo.xml")));
        Assert.DoesNotContain(earlier, File.Exists);

        string entry = Path.Combine(share, "applications", AppId + ".desktop");
        Dictionary<string, string> keys = DesktopEntry(entry);
        // One argument is expected although the path holds spaces, a dollar sign, a percent sign
        // and quotes: the install must quote and escape it when it writes the entry.
        Assert.Equal([Path.Combine(app, "vexlune")], ExecArguments(keys["Exec"]));
        // TryExec is a plain path, not a command line, so only the entry's own escapes are undone:
        // no quotes and no doubled percent sign.
        Assert.Equal(Path.Combine(app, "vexlune"), Unescape(keys["TryExec"]));
        if (ExternalTool.Find("desktop-file-validate") is { } validate)
        {
            var (code, output) = ExternalTool.Run(validate, [entry]);
            Assert.True(code == 0 && output.Length == 0, output);
        }

        // Runs the copy of the script that the install placed, from inside the folder it has to
        // remove.
        var uninstalled = ExternalTool.Run("/bin/sh", [Path.Combine(app, "uninstall.sh")], environment);
        Assert.True(uninstalled.Code == 0, uninstalled.Output);
        // The search goes by name through the entire home, so it also finds files under the game's
        // id, such as org.vexlune.Vexlune.png, and any empty folder left with the name.
        Assert.Empty(Directory.EnumerateFileSystemEntries(home, "*vexlune*", SearchOption.AllDirectories));
        Assert.Equal("other", File.ReadAllText(otherIcon));
    }

    /// <summary>Where the program finds its fonts: beside it (Linux, Windows, a build), or in the macOS bundle's resources.</summary>
    [Theory]
    [InlineData("program/assets", "program/assets")]
    [InlineData("Vexlune.app/Contents/Resources/assets", "Vexlune.app/Contents/Resources/assets")]
    [InlineData("Vexlune.app/Contents/MacOS/assets Vexlune.app/Contents/Resources/assets", "Vexlune.app/Contents/MacOS/assets")]
    [InlineData("", "program/assets")] // neither: the fonts are reported missing where a build puts them
    public void The_game_finds_its_assets_beside_it_or_in_the_bundles_resources(string made, string found)
    {
        using var folder = new TempFolder();
        foreach (string dir in made.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Directory.CreateDirectory(folder.File(dir));
        // The folder of the program follows from the expected result. In the Resources case that
        // MacOS folder is never created, so the lookup has to work from the path alone; where both
        // asset folders exist, the one beside the program wins.
        string program = folder.File(found.StartsWith("program", StringComparison.Ordinal) ? "program" : "Vexlune.app/Contents/MacOS");
        // Both sides are made full paths so that a result that goes up through '..' still equals
        // the plain path.
        Assert.Equal(Path.GetFullPath(folder.File(found)), Path.GetFullPath(Vexlune.Cli.GameAssets.Folder(program)));
    }

    /// <summary>The package check's look at a screenshot of the installed game, tried on the README's pictures of each screen.</summary>
    [Theory]
    [InlineData("menu.png", true)]
    [InlineData("hold.png", false)] // a run: the ring and its gold, but no title
    [InlineData("end-menu.png", false)]
    [InlineData("new-best.png", false)]
    [InlineData("continue.png", false)]
    [InlineData("focus.png", false)]
    public void The_menu_is_told_apart_from_the_other_screens_by_its_colours(string picture, bool menu)
    {
        (int width, int height, byte[] rgba) = Vexlune.PackageTool.PngFile.Decode(File.ReadAllBytes(Path.Combine(RepositoryFolder.Root, "docs", picture)));
        (bool shown, string summary) = Vexlune.PackageTool.MenuPicture.Check(width, height, rgba);
        Assert.True(shown == menu, summary);
        // A window that stayed black is no menu either.
        Assert.False(Vexlune.PackageTool.MenuPicture.Check(width, height, new byte[rgba.Length]).Shown);
    }

    /// <summary>An unpacked package with a stand-in for the game that says how it was started.</summary>
    private static string UnpackedPackage(TempFolder folder)
    {
        // Only the game, its library and the texts are fakes. The entry, the metadata and both
        // scripts are copied from the repository, so the tests run what is really packaged.
        string package = Directory.CreateDirectory(folder.File("vexlune-linux-x64")).FullName;
        // Written without execute permission, which has to be added before the installed command
        // can be started directly.
        File.WriteAllText(Path.Combine(package, "vexlune"), "#!/bin/sh\necho \"game $*\"\n");
        File.WriteAllText(Path.Combine(package, "libraylib.so"), "native");
        Directory.CreateDirectory(Path.Combine(package, "assets", "fonts"));
        File.WriteAllText(Path.Combine(package, "assets", "fonts", "OFL.txt"), "font licence");
        File.WriteAllText(Path.Combine(package, "THIRD-PARTY-NOTICES.txt"), "notices");
        foreach (string file in new[] { AppId + ".desktop", AppId + ".metainfo.xml", "install.sh", "uninstall.sh" })
            File.Copy(Packaging("linux", file), Path.Combine(package, file));
        foreach (string size in new[] { "16x16", "512x512" })
        {
            Directory.CreateDirectory(Path.Combine(package, "icons", "hicolor", size, "apps"));
            File.WriteAllText(Path.Combine(package, "icons", "hicolor", size, "apps", AppId + ".png"), size);
        }
        return package;
    }

    /// <summary>
    /// What may already occupy the command's path before an install.
    /// </summary>
    public enum PlantedCommand
    {
        /// <summary>
        /// A regular file: it has no link target, so its content must be compared to see that it
        /// was kept.
        /// </summary>
        AProgramOfItsOwn,
        ALinkToAnotherProgram,
        /// <summary>
        /// A shell test that follows links, such as -e, calls this path absent, so a check by
        /// existence alone would overwrite the link.
        /// </summary>
        ALinkToNothing,
    }

    /// <summary>
    /// Plants something foreign at the command's path, runs the install and expects a refusal that
    /// leaves the home as it was. The planted item is checked by link target and by content, since
    /// neither alone covers all three cases.
    /// </summary>
    [Theory]
    [InlineData(PlantedCommand.AProgramOfItsOwn)]
    [InlineData(PlantedCommand.ALinkToAnotherProgram)]
    [InlineData(PlantedCommand.ALinkToNothing)]
    public void Install_never_replaces_a_command_that_is_not_its_own_link_and_changes_nothing(PlantedCommand planted)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the install scripts are the Linux package's");
        using var folder = new TempFolder();
        string package = UnpackedPackage(folder);
        string home = Directory.CreateDirectory(folder.File("home")).FullName;
        string command = Path.Combine(home, ".local", "bin", "vexlune");
        Directory.CreateDirectory(Path.GetDirectoryName(command)!);
        string other = folder.File("another-vexlune");
        File.WriteAllText(other, "#!/bin/sh\necho another\n");
        switch (planted)
        {
            case PlantedCommand.AProgramOfItsOwn:
                File.Copy(other, command);
                break;
            case PlantedCommand.ALinkToAnotherProgram:
                File.CreateSymbolicLink(command, other);
                break;
            case PlantedCommand.ALinkToNothing:
                // Nothing creates this target, so the link dangles from the start.
                File.CreateSymbolicLink(command, folder.File("gone"));
                break;
        }
        // Null for the regular file, and the target's path for both links, even the dangling one.
        string? before = new FileInfo(command).LinkTarget;

        var (code, output) = ExternalTool.Run("/bin/sh", [Path.Combine(package, "install.sh")], new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null });

        Assert.True(code != 0, output);
        Assert.Contains($"{command} is already there and is not this game's link", output, StringComparison.Ordinal);
        Assert.Equal(before, new FileInfo(command).LinkTarget);
        // Catches an install that kept the link but wrote through it into the other program.
        Assert.Equal("#!/bin/sh\necho another\n", File.ReadAllText(other));
        if (planted == PlantedCommand.AProgramOfItsOwn)
            Assert.Equal("#!/bin/sh\necho another\n", File.ReadAllText(command));
        // The refusal must come before any file is placed: even the parent folders the install
        // would make are absent.
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "lib", "vexlune")));
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "share")));
    }

    /// <summary>
    /// Installs, adds a cache, replaces the command link by a foreign file and then uninstalls with
    /// no terminal to answer questions. The game's own files must go, while the cache and the
    /// foreign file stay.
    /// </summary>
    [Fact]
    public void Uninstall_says_where_the_cache_is_and_without_a_terminal_keeps_it_and_what_is_no_longer_its_own()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the install scripts are the Linux package's");
        using var folder = new TempFolder();
        string package = UnpackedPackage(folder);
        string home = Directory.CreateDirectory(folder.File("home")).FullName;
        // XDG_CACHE_HOME is overridden too, because the message checked below names the cache
        // under this home.
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["XDG_CACHE_HOME"] = null };
        Assert.Equal(0, ExternalTool.Run("/bin/sh", [Path.Combine(package, "install.sh")], environment).Code);
        string cache = Directory.CreateDirectory(Path.Combine(home, ".cache", "vexlune", "sprites")).FullName;
        File.WriteAllText(Path.Combine(cache, "entry"), "baked");
        // Since the install, the player put a program of their own where the command's link was.
        string command = Path.Combine(home, ".local", "bin", "vexlune");
        // The link has to be deleted first: writing to it would follow it and overwrite the
        // installed game instead of putting a regular file in its place.
        File.Delete(command);
        File.WriteAllText(command, "mine");

        string uninstall = Path.Combine(home, ".local", "lib", "vexlune", "uninstall.sh");
        // The argument after the -c text becomes $0, so the script's path reaches the shell
        // without being pasted into the command. Input from /dev/null is not a terminal, even when
        // the tests are run from one.
        var (code, output) = ExternalTool.Run("/bin/sh", ["-c", "exec /bin/sh \"$0\" < /dev/null", uninstall], environment);

        Assert.True(code == 0, output);
        Assert.Contains($"Its cache of baked sprites is in {Path.Combine(home, ".cache", "vexlune")}.", output, StringComparison.Ordinal);
        Assert.Contains("The cache is kept (asked only at a terminal)", output, StringComparison.Ordinal);
        Assert.Equal("baked", File.ReadAllText(Path.Combine(cache, "entry")));
        Assert.Equal("mine", File.ReadAllText(command));
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "lib", "vexlune")));
        Assert.False(File.Exists(Path.Combine(home, ".local", "share", "applications", AppId + ".desktop")));
    }

    /// <summary>
    /// Walks the packages the restore resolved for the game and demands a heading in the notices
    /// for each that ships files. It reads the obj folder, so the game's project must have been
    /// restored before.
    /// </summary>
    [Fact]
    public void The_notices_name_every_package_the_game_ships_with_the_licence_its_package_states()
    {
        string notices = File.ReadAllText(Packaging("THIRD-PARTY-NOTICES.txt"));
        using JsonDocument assets = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(RepositoryFolder.Root, "src", "Vexlune", "obj", "project.assets.json")));
        JsonElement root = assets.RootElement;
        // The property names under packageFolders are the folder paths themselves; the first is
        // taken as the place where the packages lie unpacked.
        string cache = root.GetProperty("packageFolders").EnumerateObject().First().Name;
        var shipped = new List<string>();
        // Only the first target listed is read.
        foreach (JsonProperty library in root.GetProperty("targets").EnumerateObject().First().Value.EnumerateObject())
        {
            // Packages whose code goes into the game's output; build-time tools carry none.
            bool ships = library.Value.GetProperty("type").GetString() == "package"
                && (Ships(library.Value, "runtime") || Ships(library.Value, "runtimeTargets") || Ships(library.Value, "native"));
            if (!ships)
                continue;
            // The key is the package id and version joined by a slash; the heading in the notices
            // carries the id alone.
            string id = library.Name[..library.Name.IndexOf('/')];
            string path = root.GetProperty("libraries").GetProperty(library.Name).GetProperty("path").GetString()!;
            // The unpacked nuspec has a lower-case file name, which matters on a case-sensitive
            // disk. Its elements are in an XML namespace, so they are matched by local name; a
            // plain "license" would find nothing.
            XElement? licence = XDocument.Load(Path.Combine(cache, path, id.ToLowerInvariant() + ".nuspec"))
                .Descendants().FirstOrDefault(e => e.Name.LocalName == "license");
            Assert.True(licence is not null, $"{id} states no licence in its package");
            // The line breaks on both sides make this match a complete heading line, so an id that
            // is only part of a longer one does not pass.
            Assert.Contains($"\n== {id} (licence: {licence.Value}) ==\n", notices, StringComparison.Ordinal);
            shipped.Add(id);
        }
        // If the filter above matched nothing, the loop would pass without checking anything; a
        // package known to ship guards against that.
        Assert.Contains("Raylib-cs", shipped); // the assets were read, not skipped
    }

    /// <summary>
    /// A missing section gives false. So does one that holds only '_._', the marker NuGet uses for
    /// a folder that is empty on purpose.
    /// </summary>
    private static bool Ships(JsonElement library, string kind) =>
        library.TryGetProperty(kind, out JsonElement files) && files.EnumerateObject().Any(f => !f.Name.EndsWith("_._", StringComparison.Ordinal));

    /// <summary>A value of a desktop entry with its escapes undone (\s \n \t \r \\); any other is refused, as a key-file reader refuses it.</summary>
    private static string Unescape(string value)
    {
        var text = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            // A backslash at the very end has nothing to escape and is kept as it is.
            if (value[i] != '\\' || i + 1 == value.Length)
            {
                text.Append(value[i]);
                continue;
            }
            // Stepping past the escaped character keeps it from being read again: two backslashes
            // and an n give a backslash and an n, not a line break. Separate replacements for each
            // escape could get this wrong.
            char next = value[++i];
            text.Append(next switch
            {
                's' => ' ',
                'n' => '\n',
                't' => '\t',
                'r' => '\r',
                '\\' => '\\',
                _ => throw new FormatException($"'\\{next}' is no escape of a desktop entry value: {value}"),
            });
        }
        return text.ToString();
    }

    /// <summary>
    /// The arguments of an Exec value, read as a launcher reads them: unescaped, then split at spaces
    /// outside quotes, where a quoted argument has its reserved characters escaped and %% stands for %.
    /// </summary>
    private static List<string> ExecArguments(string value)
    {
        // The two layers are undone in the reverse of the order they were written. For the folder
        // name $pace the file holds two backslashes before the dollar sign; Unescape leaves one,
        // and the quoted branch below removes that.
        string line = Unescape(value);
        var arguments = new List<string>();
        var current = new StringBuilder();
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            // The order of the branches matters: an escaped character is consumed first, so that
            // an escaped quote does not end the argument and an escaped dollar sign is not refused
            // as a bare one.
            char c = line[i];
            if (quoted && c == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '`' or '$' or '\\')
                current.Append(line[++i]);
            else if (quoted && c is '`' or '$' or '\\')
                throw new FormatException($"'{c}' must be escaped inside a quoted Exec argument: {value}");
            else if (c == '"')
                quoted = !quoted;
            else if (c == '%' && i + 1 < line.Length && line[i + 1] == '%')
                current.Append(line[++i]);
            else if (c == ' ' && !quoted)
            {
                // Spaces in a row add no empty arguments. A quote does not end an argument by
                // itself, so quoted and unquoted text that touch are joined.
                if (current.Length > 0)
                    arguments.Add(current.ToString());
                current.Clear();
            }
            else
                current.Append(c);
        }
        // A quote still open here would have swallowed the spaces after it, and the arguments
        // would be wrong without any other sign.
        Assert.False(quoted, $"unbalanced quotes in Exec={value}");
        // The last argument has no space after it to close it, so it is added here.
        if (current.Length > 0)
            arguments.Add(current.ToString());
        return arguments;
    }
}
