using Vexlune.Platform.Services;

namespace Vexlune.Desktop.Tests.Support;

/// <summary>The fonts the game ships, beside the tests' build.</summary>
internal static class GameFonts
{
    public static string PathOf(string name) => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", name);

    /// <summary>The game's regular and bold faces, uploaded to the window open in this process.</summary>
    public static RaylibFont Load(GameLog log) => RaylibFont.Load(PathOf("Quicksand-Medium.ttf"), PathOf("Quicksand-Bold.ttf"), log);
}
