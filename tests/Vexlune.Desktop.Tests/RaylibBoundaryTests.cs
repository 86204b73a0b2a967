using System.Reflection;
using Vexlune.Cli;
using Vexlune.Platform;

namespace Vexlune.Desktop.Tests;

public class RaylibBoundaryTests
{
    public static TheoryData<string, bool> Assemblies => new()
    {
        { typeof(Engine).Assembly.GetName().Name!, false },
        { typeof(GameRunner).Assembly.GetName().Name!, false },
        { typeof(RaylibHost).Assembly.GetName().Name!, true },
    };

    // The build keeps raylib's types out of the engine and the game; this catches a direct package
    // reference slipped back in and used, which the build alone would accept.
    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Only_the_desktop_backend_links_against_raylib(string assembly, bool linksRaylib)
    {
        AssemblyName[] references = Assembly.Load(assembly).GetReferencedAssemblies();
        Assert.Equal(linksRaylib, references.Any(r => r.Name == "Raylib-cs"));
    }
}
