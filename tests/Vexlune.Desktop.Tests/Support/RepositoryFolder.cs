namespace Vexlune.Desktop.Tests.Support;

/// <summary>The checkout the tests were built from, for the files that ship beside the code (build settings, packaging).</summary>
internal static class RepositoryFolder
{
    private static readonly Lazy<string> Found = new(() =>
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Vexlune.sln")))
                return folder.FullName;
        }
        throw new DirectoryNotFoundException($"no folder above {AppContext.BaseDirectory} holds Vexlune.sln");
    });

    public static string Root => Found.Value;
}
