/*
 * Compares each fixture's freshly built bytes with its file on disk, one theory case per name, so
 * a mismatch is reported for the file concerned.
 */
namespace Tavrinox.Tests.Analysis;

/// <summary>The committed read-out files are exactly what the builder makes; a changed builder leaves a .received file.</summary>
public class FixtureFilesTests
{
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in ReadOutFixtures.All)
        {
            data.Add(name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Committed_fixture_matches_the_builder(string name)
    {
        byte[] built = ReadOutFixtures.All.Single(f => f.Name == name).Build();
        string path = Path.Combine(ReadOutFixtures.Folder, name);
        string received = path + ".received";
        bool same = File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(built);
        if (same)
        {
            // Removes what an earlier failed run left behind; File.Delete does nothing if there is
            // no such file.
            File.Delete(received);
        }
        else
        {
            File.WriteAllBytes(received, built);
        }
        // Asserted last, so that the received file is already written when the test fails.
        Assert.True(same, $"{name} differs from the builder; compare with {received} and rename it if the change is meant.");
    }
}
