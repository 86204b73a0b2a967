/*
 * Runs one packaging command, chosen by matching the whole argument list, and returns the exit
 * code: 0 for success, 1 for a failed check or a file error, 2 for arguments that match no
 * command. The commands share no state; each reads or makes whole files in memory and leaves the
 * format work to the package tool's other classes. Problems and errors go to standard error,
 * results to standard output.
 */
using Vexlune.PackageTool;
using Vexlune.Scenes;

// What scripts/package.sh needs beyond the .NET SDK: the game's icon baked into the files each platform
// takes, and a look inside the executables built for platforms this machine cannot run.
const string Usage = """
    usage: Vexlune.PackageTool icons FOLDER
             writes hicolor/NxN/apps/org.vexlune.Vexlune.png, vexlune.ico and vexlune.icns into FOLDER
           Vexlune.PackageTool check-exe FILE RUNTIME NATIVE-LIBRARY
             checks a win-x64, osx-arm64 or osx-x64 single-file executable
           Vexlune.PackageTool name-windows-exe FILE.exe
             gives the version resource the executable's own file name (the build gives the .dll's)
           Vexlune.PackageTool check-menu-shot FILE.png
             checks that a screenshot shows the game's main menu
    """;

try
{
    // The patterns fix the argument count, the exact case and the runtime names, so check-exe with
    // "linux-x64" ends in Refuse and no file is read.
    return args switch
    {
        ["icons", string folder] => Icons(Path.GetFullPath(folder)),
        ["check-exe", string file, string runtime and ("win-x64" or "osx-arm64" or "osx-x64"), string native] => CheckExe(file, runtime, native),
        ["check-menu-shot", string shot] => CheckMenuShot(shot),
        ["name-windows-exe", string exe] => NameWindowsExe(exe),
        _ => Refuse(),
    };
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
{
    Console.Error.WriteLine($"package tool: {ex.Message}");
    return 1;
}

static int Refuse()
{
    Console.Error.WriteLine(Usage);
    return 2;
}

static int Icons(string output)
{
    int[] hicolor = [16, 22, 24, 32, 48, 64, 128, 256, 512];
    int[] windows = [16, 24, 32, 48, 64, 256];
    var pngs = new Dictionary<int, byte[]>();
    // Keeps each encoded size for reuse: 16, for one, is in both lists but is baked once.
    byte[] Png(int size)
    {
        if (!pngs.TryGetValue(size, out byte[]? png))
            pngs[size] = png = PngFile.Encode(size, size, AppIcon.Bake(size));
        return png;
    }

    foreach (int size in hicolor)
    {
        string folder = Path.Combine(output, "hicolor", $"{size}x{size}", "apps");
        // Also creates the output folder itself, which the .ico and .icns writes below need.
        Directory.CreateDirectory(folder);
        // Named by the game's id, as the menu entry and the software-centre metadata name the icon.
        File.WriteAllBytes(Path.Combine(folder, "org.vexlune.Vexlune.png"), Png(size));
    }
    File.WriteAllBytes(Path.Combine(output, "vexlune.ico"), IcoFile.Write(Array.ConvertAll(windows, Png)));
    File.WriteAllBytes(Path.Combine(output, "vexlune.icns"), IcnsFile.Write(Png));
    Console.WriteLine($"icons written to {output}");
    return 0;
}

static int CheckExe(string file, string runtime, string native)
{
    // The native library's file name in the executable's own folder; the check gets null when no
    // such file exists.
    string beside = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file))!, Path.GetFileName(native));
    (List<string> problems, string summary) = ExecutableCheck.Run(File.ReadAllBytes(file), runtime, File.ReadAllBytes(native), Path.GetFileName(native),
        File.Exists(beside) ? File.ReadAllBytes(beside) : null);
    foreach (string problem in problems)
        Console.Error.WriteLine($"{file}: {problem}");
    Console.WriteLine($"{Path.GetFileName(file)} ({runtime}): {summary}");
    return problems.Count == 0 ? 0 : 1;
}

static int CheckMenuShot(string file)
{
    (int width, int height, byte[] rgba) = PngFile.Decode(File.ReadAllBytes(file));
    (bool shown, string summary) = MenuPicture.Check(width, height, rgba);
    Console.WriteLine($"{Path.GetFileName(file)}: {summary}: {(shown ? "the main menu" : "not the main menu")}");
    return shown ? 0 : 1;
}

static int NameWindowsExe(string file)
{
    byte[] exe = File.ReadAllBytes(file);
    string name = Path.GetFileName(file);
    // Each value is overwritten in place, so the file's name must be as long as the old one:
    // "Vexlune.dll" can become "Vexlune.exe", both 11 characters. A missing key or another length
    // throws InvalidDataException.
    foreach (string key in new[] { "OriginalFilename", "InternalName" })
        WindowsResources.SetVersionString(exe, key, name);
    // Written once both strings are set, so a throw above leaves the file on disk as it was.
    File.WriteAllBytes(file, exe);
    Console.WriteLine($"{name}: its version resource names it {name}");
    return 0;
}
