namespace Tavrinox.Desktop.Tests.Cli;

/// <summary>What people read from <c>uroflow</c>, pinned by approved files so that a change of it shows in review.</summary>
public class ApprovedOutputTests
{
    public static TheoryData<string, string[]> Outputs => new()
    {
        { "help", ["--help"] },
        { "analyze_help", ["analyze", "--help"] },
        { "show_help", ["show", "--help"] },
        { "validate_help", ["validate", "--help"] },
        { "export_help", ["export", "--help"] },
        { "history_help", ["history", "--help"] },
        { "sim_help", ["sim", "--help"] },
        { "report_help", ["report", "--help"] },
        { "settings_help", ["settings", "--help"] },
        { "sim_list", ["sim", "--list"] },
        { "show_other_writer_json", ["show", Fixtures.File("other-writer-3_20240305.avif"), "--json"] },
    };

    [Theory]
    [MemberData(nameof(Outputs))]
    public void The_output_is_the_approved_one(string name, string[] args)
    {
        var (exit, output, error) = Uroflow.Run(args);

        Assert.Equal((0, ""), (exit, error));
        // Usage lines carry the name of the running program, which in a test is the test host.
        Approvals.Verify(output.Replace("  testhost ", "  uroflow ", StringComparison.Ordinal), name);
    }
}
