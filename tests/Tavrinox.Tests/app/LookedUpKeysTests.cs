/*
 * Compares three sets of text keys: the literals matched in the .cs files under src, the lines of
 * the inventory file, and the keys of the embedded English table. The first must lie within the
 * second, and the second must equal the third. Both tests rest on the repository root, found by
 * walking up from the test's output folder.
 */
using System.Text.RegularExpressions;
using Tavrinox.App.I18n;

namespace Tavrinox.Tests.App;

/// <summary>
/// The keys the system looks up: the inventory in tests/fixtures/i18n/looked-up-keys.txt, which the English table
/// holds exactly, and which covers every key the source passes to a lookup as a literal.
/// </summary>
public sealed partial class LookedUpKeysTests
{
    public static string RepositoryRoot { get; } = FindRoot();

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below RepositoryRoot. Empty
    /// lines are dropped; other lines are taken as they stand, without trimming.
    /// </summary>
    public static IReadOnlyList<string> Inventory { get; } =
        File.ReadAllLines(Path.Combine(RepositoryRoot, "tests", "fixtures", "i18n", "looked-up-keys.txt"))
            .Where(line => line.Length > 0).ToArray();

    // T("key"), Status("key", s), StatusAndDialog("statusKey", "titleKey", ...): the forms a lookup takes in the code.
    [GeneratedRegex("""\bT\("(?<k>[^"]+)"\)|\bStatus\("(?<k>[^"]+)",|\bStatusAndDialog\("(?<k>[^"]+)", "(?<k>[^"]+)",""")]
    private static partial Regex Lookup();

    [Fact]
    public void Every_literal_key_in_the_source_is_in_the_inventory()
    {
        var sources = Directory.EnumerateFiles(Path.Combine(RepositoryRoot, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(path => !path.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal));
        // Captures, not Value, is read because StatusAndDialog fills the group k twice: for
        // StatusAndDialog("a", "b", Value would give only "b".
        var found = sources
            .SelectMany(path => Lookup().Matches(File.ReadAllText(path)))
            .SelectMany(m => m.Groups["k"].Captures.Select(c => c.Value))
            .ToHashSet(StringComparer.Ordinal);
        // Two keys known to be in the source prove that the scan found something; with an empty
        // set the last assertion would pass without checking anything.
        Assert.Contains("Measuring", found);
        Assert.Contains("Overstretched", found);
        Assert.Empty(found.Except(Inventory, StringComparer.Ordinal).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_English_table_holds_exactly_the_inventory_with_a_text_for_each_key()
    {
        var english = SimpleJsonObjectParser.ParseStringMap(
            EmbeddedResourceReader.ReadResource(Translations.ResourceName("en")) ?? throw new FileNotFoundException("English table"));
        // Sorting both sides makes the order of the file irrelevant, while a missing, extra or
        // repeated key still fails.
        Assert.Equal(Inventory.Order(StringComparer.Ordinal), english.Keys.Order(StringComparer.Ordinal));
        Assert.All(english, pair => Assert.False(string.IsNullOrWhiteSpace(pair.Value), pair.Key));
        Assert.Equal(Inventory.Count, Inventory.Distinct(StringComparer.Ordinal).Count());
    }

    private static string FindRoot()
    {
        // The nearest folder holding the solution file wins. Above the drive's root Parent is
        // null, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tavrinox.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("Tavrinox.slnx not found above " + AppContext.BaseDirectory);
    }
}
