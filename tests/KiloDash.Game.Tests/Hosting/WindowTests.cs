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

    [Fact]
    public void Every_outfit_picture_in_the_shop_shows_its_piece()
    {
        // The pictures are stills drawn one after another into the corner of the back buffer
        // and read back before the frame's own drawing: a picture read from the wrong place, or
        // drawn over the last one's depth, would stay flat.
        var dir = Directory.CreateTempSubdirectory("kilodash-shop-").FullName;
        try
        {
            string png = Path.Combine(dir, "shop.png");
            var r = GameProcess.Run(["--scene", "Shop", "--frames", "90", "--screenshot", png, "--screenshot-at", "1.2", "--data-dir", dir], window: true);
            Assert.True(r.ExitCode == 0 && File.Exists(png), $"exit {r.ExitCode}, no screenshot at {png}: {r.StdErr}");
            var image = PngImage.Load(png);
            // The first row of piece cards: three pictures side by side, each a shaded figure
            // (about a thousand colours) where an empty one is its card's flat backdrop.
            for (int card = 0; card < 3; card++)
            {
                int colours = Colours(image, card * 180 + 20, card * 180 + 160, 680, 815);
                Assert.True(colours > 200, $"the picture of card {card + 1} is nearly flat ({colours} colours)");
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    static int Colours(PngImage image, int x0, int x1, int y0, int y1)
    {
        var seen = new HashSet<int>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b, _) = image.Pixel(x, y);
                seen.Add(r << 16 | g << 8 | b);
            }
        return seen.Count;
    }
}
