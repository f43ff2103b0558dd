using Tavrinox.Desktop.Cli;

namespace Tavrinox.Desktop.Tests.Cli;

/// <summary>A command line that starts with a verb is parsed with that verb alone under the root; nothing it prints may change.</summary>
public class CommandTreeTests
{
    private static readonly string ReadOut = Fixtures.ReadOut("v2_bell.bin");

    public static TheoryData<string[]> CommandLines => new()
    {
        { ["analyze"] },
        { ["analyze", ReadOut] },
        { ["analyze", ReadOut, "--sw", "3"] },
        // Options of the window after a verb are no options of it: here they are taken for read-out files.
        { ["analyze", ReadOut, "--sw", "2", "--device", "sim", "--exit-after-frames", "3"] },
        { ["analyze", "--settings"] },
        { ["show"] },
        { ["validate"] },
        { ["export"] },
        { ["report"] },
        { ["sim", "--scenaro", "bell"] },
        { ["settings", "--bogus"] },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void A_verb_alone_answers_as_the_whole_tree_does(string[] args)
    {
        var alone = CommandLineApp.Create(args);

        Assert.Single(alone.Subcommands);
        Assert.Equal(Uroflow.Run(CommandLineApp.Create(), args), Uroflow.Run(alone, args));
    }
}
