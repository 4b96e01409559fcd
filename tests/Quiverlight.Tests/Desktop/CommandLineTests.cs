using Quiverlight.App;
using Quiverlight.Desktop;

namespace Quiverlight.Tests.Desktop;

public class CommandLineTests
{
    [Fact]
    public void Help_lists_every_screenshot_step()
    {
        var listed = CommandLine.Usage[CommandLine.Usage.IndexOf("Screenshot steps:", StringComparison.Ordinal)..]
            .Split(new[] { ' ', '\n' }, StringSplitOptions.RemoveEmptyEntries).Skip(2);
        Assert.Equal(GameApp.ScreenshotSteps, listed);
    }
}
