/*
 * Checks that SDL's minimise function can be found on Linux, and that a zero window handle gives
 * false.
 */
namespace Stratum.Desktop.Tests;

public class WindowMinimizerTests
{
    [Fact]
    public void FindsSdlsMinimiseNextToTheExecutable()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("the packaged SDL name is checked on Linux");
        Assert.NotNull(WindowMinimizer.Find());
    }

    [Fact]
    public void WithoutAWindowNothingIsMinimised() => Assert.False(WindowMinimizer.Minimize(IntPtr.Zero));
}
