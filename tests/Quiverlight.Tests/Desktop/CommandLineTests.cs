/*
 * Checks the command line in process, without starting the executable: the screenshot steps
 * printed in the usage text against the game's own list, and which file names --export accepts.
 */
using Quiverlight.App;
using Quiverlight.Desktop;

namespace Quiverlight.Tests.Desktop;

public class CommandLineTests
{
    [Fact]
    public void Help_lists_every_screenshot_step()
    {
        // Skip(2) drops the words "Screenshot" and "steps:"; everything after them counts as a
        // step, so the list must end the usage text and keep the order of ScreenshotSteps.
        var listed = CommandLine.Usage[CommandLine.Usage.IndexOf("Screenshot steps:", StringComparison.Ordinal)..]
            .Split(new[] { ' ', '\n' }, StringSplitOptions.RemoveEmptyEntries).Skip(2);
        Assert.Equal(GameApp.ScreenshotSteps, listed);
    }

    [Theory]
    [InlineData("plays.csv", "plays.csv")]
    [InlineData("History.JSON", "History.JSON")]
    [InlineData("plays.txt", null)]
    [InlineData("--lang", null)]
    [InlineData(null, null)]
    public void Export_takes_a_csv_or_json_file(string? file, string? parsed)
    {
        var args = file == null ? new[] { "--export" } : new[] { "--export", file };
        var cl = CommandLine.Parse(args, out string error);
        Assert.Equal(parsed, cl?.ExportFile);
        Assert.Equal(parsed == null ? "--export takes a file ending in .csv or .json" : "", error);
    }
}
