using KiloDash.Testing;

namespace KiloDash.Game.Tests.Hosting;

public class WindowTests
{
    [Fact]
    public void Demo_opens_in_a_window_and_saves_a_screenshot_of_it()
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-window-").FullName;
        try
        {
            string png = Path.Combine(dir, "shots", "demo.png");
            var r = GameProcess.Run(["--scene", "Demo", "--frames", "150", "--screenshot", png, "--screenshot-at", "1.5", "--data-dir", dir], window: true);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
            Assert.True(File.Exists(png), $"no screenshot at {png}: {r.StdErr}");
            var image = PngImage.Load(png);
            Assert.Equal((540, 960), (image.Width, image.Height));
            Assert.True(image.DistinctColours() > 50, $"the screenshot is nearly one flat colour ({image.DistinctColours()} colours)");
        }
        finally { Directory.Delete(dir, true); }
    }
}
