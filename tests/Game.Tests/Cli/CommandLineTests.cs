/*
 * Pins down how CommandLine.Parse turns arguments into settings or throws a UsageException, and
 * which exit codes Program.Main gives back. The parser is tested directly, while the Main test
 * swaps the console's writers to keep its output out of the test run or to read it.
 */
using DigDesktop;

namespace Game.Tests.Cli;

public class CommandLineTests
{
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0", "--frames takes a whole number above 0")]
    [InlineData("--frames -5", "--frames takes a whole number above 0")]
    [InlineData("--seconds abc", "--seconds takes a number above 0")]
    [InlineData("--seconds NaN", "--seconds takes a number above 0")]
    [InlineData("--frames 10 --seconds 2", "give --frames or --seconds, not both")]
    [InlineData("--window 540", "--window takes WIDTHxHEIGHT")]
    [InlineData("--window 10x10", "--window takes WIDTHxHEIGHT")]
    [InlineData("--time-scale -1", "--time-scale takes a number from 0 to 100")]
    [InlineData("--seed 1.5", "--seed takes a whole number")]
    [InlineData("--scene menu", "--scene takes logo, game or example")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    [InlineData("save load x", "usage: diggame save dump FILE")]
    public void Bad_arguments_give_one_clear_line(string args, string expected)
    {
        // Splitting at spaces turns "--frames 0" into an option and its value, so no case can hold
        // a value with a space in it.
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args.Split(' ')));
        // Only the start of the message is fixed; more may follow on the same line.
        Assert.StartsWith(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Good_arguments_are_taken_as_given()
    {
        // A time scale of 0 is valid, as the range includes both ends, whereas frames and seconds
        // must be above 0.
        var cl = CommandLine.Parse("--data-dir /tmp/x --headless --seconds 2.5 --autoplay --seed 7 --time-scale 0 --window 1280x720 --stats s.json --scene game".Split(' '));
        Assert.Equal("/tmp/x", cl.DataDir);
        Assert.True(cl.Headless && cl.Autoplay);
        Assert.Equal(2.5, cl.Seconds);
        Assert.Equal(7, cl.Seed);
        Assert.Equal(0f, cl.TimeScale);
        Assert.Equal((1280, 720), (cl.Width, cl.Height));
        Assert.Equal("s.json", cl.Stats);
        Assert.Equal("game", cl.Scene);
        Assert.Equal("f.sav", CommandLine.Parse(["save", "dump", "f.sav"]).DumpFile);
    }

    [Fact]
    public void Main_exits_2_on_a_bad_flag_and_0_for_help_and_version()
    {
        // The console writers belong to the whole process, so they are put back in a finally
        // block; otherwise a failed assertion would leave later tests writing to the wrong place.
        var err = Console.Error;
        try
        {
            Console.SetError(TextWriter.Null);
            Assert.Equal(2, Program.Main(["--nope"]));
        }
        finally
        {
            Console.SetError(err);
        }
        var outw = Console.Out;
        try
        {
            var sw = new StringWriter();
            Console.SetOut(sw);
            Assert.Equal(0, Program.Main(["--version"]));
            // Checked before --help runs, because both outputs collect in the same writer.
            Assert.StartsWith("diggame ", sw.ToString());
            Assert.Equal(0, Program.Main(["--help"]));
            Assert.Contains("--data-dir", sw.ToString());
        }
        finally
        {
            Console.SetOut(outw);
        }
    }
}
