using System.Runtime.InteropServices;
using System.Xml.Linq;
using KiloDash.Game.Content.Icon;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Hosting;

/// <summary>The pieces of the installable build that can drift apart without a publish: version, icon, desktop entry.</summary>
public class InstallTests
{
    /// <summary>Set to 1 to paint the icon into src/KiloDash/kilodash.png instead of comparing.</summary>
    const string WriteVariable = "KILODASH_WRITE_ICON";

    static string ShippedIcon => Path.Combine(GameProcess.RepoRoot, "src", "KiloDash", "kilodash.png");

    [Fact]
    public void Version_flag_prints_the_one_version_of_Directory_Build_props()
    {
        string expected = XDocument.Load(Path.Combine(GameProcess.RepoRoot, "Directory.Build.props"))
            .Descendants("Version").Single().Value.Trim();
        Assert.Matches(@"^\d+\.\d+\.\d+$", expected);
        var r = GameProcess.Run(["--version"]);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Equal(expected, r.StdOut.Trim());
        Assert.Equal(expected, LaunchOptions.GameVersion);
    }

    [Fact]
    public void The_shipped_icon_is_the_painted_one()
    {
        var painted = IconArt.Paint();
        var bytes = MemoryMarshal.AsBytes(painted.Pixels.AsSpan());
        if (Environment.GetEnvironmentVariable(WriteVariable) == "1")
        {
            PngImage.Save(ShippedIcon, painted.Width, painted.Height, bytes);
            return;
        }
        var shipped = PngImage.Load(ShippedIcon);
        Assert.Equal((IconArt.Size, IconArt.Size), (shipped.Width, shipped.Height));
        Assert.True(bytes.SequenceEqual(shipped.Rgba),
            $"src/KiloDash/kilodash.png differs from IconArt. Repaint it: {WriteVariable}=1 dotnet test tests/KiloDash.Game.Tests --filter The_shipped_icon_is_the_painted_one");
        // Transparent corners, an opaque middle: an icon, not a square.
        Assert.Equal(0, shipped.Pixel(0, 0).a);
        Assert.Equal(255, shipped.Pixel(IconArt.Size / 2, IconArt.Size / 2).a);
    }

    [Fact]
    public void The_desktop_entry_starts_the_built_executable_with_the_shipped_icon()
    {
        var entry = File.ReadAllLines(Path.Combine(GameProcess.RepoRoot, "build", "kilodash.desktop"))
            .Where(l => l.Contains('=') && !l.StartsWith('#'))
            .ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal("Application", entry["Type"]);
        Assert.Equal("KiloDash", entry["Name"]);
        // What the build folder holds is what the archive holds: the release script publishes the same project.
        string built = Path.GetDirectoryName(GameProcess.GameDll)!;
        string exe = entry["Exec"].Split(' ')[0];
        Assert.Equal(exe, entry["TryExec"]);
        Assert.True(File.Exists(Path.Combine(built, exe)), $"Exec={exe} names no file of {built}.");
        Assert.True(File.Exists(Path.Combine(built, entry["Icon"] + ".png")), $"Icon={entry["Icon"]} names no PNG of {built}.");
    }
}
