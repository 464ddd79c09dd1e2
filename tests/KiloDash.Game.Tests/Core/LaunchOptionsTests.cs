/*
 * Pins down how LaunchOptions.Parse reads a command line: bad ones throw an ArgumentException
 * whose full message is compared, good ones fill the options, and the usage text must name every
 * flag in the list kept here.
 */
namespace KiloDash.Game.Tests.Core;

public class LaunchOptionsTests
{
    /// <summary>
    /// Lines are split at each space, so no row can hold an argument containing one. In the first
    /// row --headless is not swallowed as the scene's name: a flag cannot serve as that value.
    /// </summary>
    [Theory]
    [InlineData("--scene --headless", "--scene needs a value.")]
    [InlineData("--frames 0", "--frames needs a whole number of at least 1, not \"0\".")]
    [InlineData("--screenshot-at soon", "--screenshot-at needs a number of seconds of at least 0, not \"soon\".")]
    [InlineData("--lint", "--lint needs a value.")]
    [InlineData("--headles", "Unknown option \"--headles\". Run with --help for the list.")]
    [InlineData("--scene Lv1 Lv2", "\"Lv2\" is not an option: flags start with --. Run with --help for the list.")]
    [InlineData("--level a.json --scene Lv1", "--level and --scene both say what to play: give one of them.")]
    [InlineData("--record a.txt --replay b.txt", "--record and --replay cannot go together: record a run, then replay the file.")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs the window: leave out --headless.")]
    [InlineData("--headless --uncapped", "--uncapped lifts the window's frame cap; headless runs have none: leave out one of them.")]
    [InlineData("--version --headless", "--version option cannot be combined with other arguments.")]
    public void Bad_command_lines_say_what_is_wrong(string line, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(line.Split(' ')));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Values_are_read_and_a_flag_given_twice_takes_the_last()
    {
        // The second --frames wins, so 9 is kept and not 5. The -3 counts as a value despite its
        // dash, and --lint collects names until the next flag.
        var o = LaunchOptions.Parse(["--headless", "--frames", "5", "--frames", "9", "--seed", "-3", "--lint", "a.json", "b.json", "--screenshot-at", "2.5"]);
        Assert.Equal((true, 9, -3, true), (o.Headless, o.Frames, o.Seed, o.SeedGiven));
        Assert.Equal(["a.json", "b.json"], o.LintFiles);
        Assert.Equal(2.5f, o.ScreenshotAt);
        // SeedGiven tells a seed that was asked for from the default one, which the number alone
        // cannot do.
        Assert.False(LaunchOptions.Parse([]).SeedGiven);
        Assert.Equal(LaunchOptions.DefaultSeed, LaunchOptions.Parse([]).Seed);
    }

    [Fact]
    public void Help_lists_every_flag()
    {
        Assert.True(LaunchOptions.Parse(["--help"]).Help);
        // The space added after each name stops --screenshot from being found inside
        // --screenshot-at.
        foreach (var flag in new[] { "--headless", "--scene", "--frames", "--seed", "--data-dir", "--settings", "--screenshot", "--screenshot-at",
                     "--stats", "--uncapped", "--autoplay", "--until-panel", "--play-levels", "--debug", "--level", "--lint", "--templates", "--record", "--replay", "--version" })
            Assert.Contains(flag + " ", LaunchOptions.Usage);
    }
}
