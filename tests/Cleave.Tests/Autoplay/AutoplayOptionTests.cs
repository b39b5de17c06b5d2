/*
 * Drives the command line at two depths: accepted options go through CommandLine.Parse, followed
 * by CommandLine.Check where they are combined, while refused ones go through Program.Run, whose
 * exit code and error text are compared.
 */
using Cleave.Autoplay;

namespace Cleave.Tests.Autoplay;

/// <summary>The autoplay options on the command line: bad values and combinations are refused before anything starts.</summary>
public class AutoplayOptionTests
{
    /// <summary>
    /// Both ends of the range, 0 and 1, count as inside it, and the value may follow a space or an
    /// equals sign.
    /// </summary>
    [Theory]
    [InlineData("--miss-rate 0.25", 0.25)]
    [InlineData("--miss-rate=1", 1.0)]
    [InlineData("--miss-rate 0", 0.0)]
    public void A_miss_rate_from_0_to_1_is_taken(string args, double expected)
    {
        var o = CommandLine.Parse(args.Split(' '), _ => null);
        Assert.Equal(expected, o.MissRate);
    }

    /// <summary>
    /// The first case fixes the defaults: --autoplay alone gives Timed with EachLevel false.
    /// </summary>
    [Theory]
    [InlineData("--autoplay", AutoPolicy.Timed, false)]
    [InlineData("--autoplay --policy timed", AutoPolicy.Timed, false)]
    [InlineData("--autoplay --policy hold --each-level", AutoPolicy.Hold, true)]
    [InlineData("--autoplay --policy=tap", AutoPolicy.Tap, false)]
    public void A_policy_is_taken_by_its_name(string args, AutoPolicy expected, bool eachLevel)
    {
        var o = CommandLine.Parse(args.Split(' '), _ => null);
        CommandLine.Check(o);
        Assert.Equal(expected, o.Policy);
        Assert.Equal(eachLevel, o.EachLevel);
    }

    /// <summary>
    /// A leading dash does not stop -0.1 being read as the value, and policy names are
    /// case-sensitive, so Hold is refused where hold is taken. The message need only occur
    /// somewhere in the error output, so text around it may change freely.
    /// </summary>
    [Theory]
    [InlineData("--autoplay --miss-rate 1.5", "--miss-rate 1.5: expected a number from 0 to 1")]
    [InlineData("--autoplay --miss-rate -0.1", "--miss-rate -0.1: expected a number from 0 to 1")]
    [InlineData("--autoplay --miss-rate NaN", "--miss-rate NaN: expected a number from 0 to 1")]
    [InlineData("--autoplay --miss-rate", "--miss-rate needs a value")]
    [InlineData("--autoplay --headless --shots /tmp/x", "--shots needs the window")]
    [InlineData("--shots /tmp/x", "--shots needs --autoplay")]
    [InlineData("--autoplay --policy hard", "--policy hard: expected timed, hold or tap")]
    [InlineData("--autoplay --policy Hold", "--policy Hold: expected timed, hold or tap")]
    [InlineData("--policy hold", "--policy needs --autoplay")]
    [InlineData("--each-level", "--each-level needs --autoplay")]
    public void Bad_autoplay_options_exit_with_2_and_say_why(string args, string message)
    {
        var err = new StringWriter();
        var code = Program.Run(args.Split(' '), new StringWriter(), err);
        Assert.Equal(2, code);
        Assert.Contains(message, err.ToString());
    }
}
