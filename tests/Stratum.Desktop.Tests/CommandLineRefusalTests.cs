/*
 * Starts the built program with arguments it must refuse, then checks its exit code and what it
 * wrote to standard error. A bad command line or scenario path ends with 2, an unusable data
 * folder with 1.
 */
namespace Stratum.Desktop.Tests;

/// <summary>The executable refuses what it cannot run with one reason in its own words, never a stack trace.</summary>
public class CommandLineRefusalTests
{
    /// <summary>
    /// A null value removes the variable from the child's environment, so each refusal has to come
    /// without a display to open a window on.
    /// </summary>
    private static DesktopProcess Run(params string[] args) =>
        DesktopProcess.Start(args, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

    [Theory]
    [InlineData("--demo --autoplay 1", "error: --demo shows the host's check scene")]
    [InlineData("--board 7x7", "error: --board needs --autoplay N")]
    [InlineData("--bogus", "error: unknown option '--bogus'")]
    [InlineData("--headless", "error: --headless needs a mode")]
    public void A_bad_command_line_is_one_reason_the_usage_and_exit_two(string args, string reason)
    {
        // The row is cut at each space, so no argument in these rows can itself contain one.
        using var run = Run(args.Split(' '));
        Assert.Equal(2, run.WaitForExit(TimeSpan.FromSeconds(60)));
        var lines = run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith(reason, lines[0]);
        Assert.StartsWith("usage: ", lines[1]);
        Assert.DoesNotContain("Exception", run.StandardError);
    }

    [Fact]
    public void A_scenario_that_is_a_folder_is_named_as_one()
    {
        using var dir = new TempFolder();
        using var run = Run("--scenario", dir.Path);
        Assert.Equal(2, run.WaitForExit(TimeSpan.FromSeconds(60)));
        // Comparing the whole trimmed output also proves that no usage line follows here, unlike
        // for a bad option.
        Assert.Equal($"error: cannot read scenario '{dir.Path}': it is a folder, not a file", run.StandardError.Trim());
    }

    [Theory]
    [InlineData("")]
    [InlineData("--headless --autoplay 1")]
    public void A_data_folder_that_is_a_file_is_named_as_one(string mode)
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, "a-file");
        File.WriteAllText(file, "");
        // The empty mode stands for a plain window start; without RemoveEmptyEntries it would pass
        // an empty string as an argument.
        using var run = Run([.. mode.Split(' ', StringSplitOptions.RemoveEmptyEntries), "--data-dir", file]);
        Assert.Equal(1, run.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains($"cannot use the data folder '{file}': it is a file, not a folder", run.StandardError);
        Assert.DoesNotContain("Exception", run.StandardError);
    }
}
