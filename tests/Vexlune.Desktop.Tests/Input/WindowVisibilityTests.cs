/*
 * Hides and shows a real window and checks that WindowVisibility reports each change. TryCreate
 * must be called while the window is visible, since it gives null for one opened hidden.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Vexlune.Desktop.Input;
using Vexlune.Desktop.Tests.Support;

namespace Vexlune.Desktop.Tests;

public class WindowVisibilityTests
{
    [Fact]
    public void The_query_follows_the_window_in_and_out_of_sight_and_is_not_trusted_for_one_that_opened_unseen()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64,
            "the window layer's query is found only in the Linux x64 raylib");
        HiddenWindow.Run("visibility test", () =>
        {
            Assert.Null(WindowVisibility.TryCreate());
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            // Created once and kept: the later checks read the same object, so Shown has to follow
            // the window's current state, not the state at creation.
            WindowVisibility? visibility = WindowVisibility.TryCreate();
            Assert.NotNull(visibility);
            Assert.True(visibility.Shown);
            Raylib.SetWindowState(ConfigFlags.HiddenWindow);
            Assert.False(visibility.Shown);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            Assert.True(visibility.Shown);
        });
    }
}
