/*
 * Walks up from the running assembly's folder until a parent contains tests/fixtures with the
 * given name, so the depth of the build output does not matter; the nearest match wins, and
 * reaching the root without one throws.
 */
namespace Tavrinox.Tests.Records;

/// <summary>Finds the files under tests/fixtures from the test assembly's folder.</summary>
internal static class Fixtures
{
    internal static string Folder(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "fixtures", name);
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("tests/fixtures/" + name + " was not found above " + AppContext.BaseDirectory);
    }
}
