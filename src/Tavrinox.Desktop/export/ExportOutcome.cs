namespace Tavrinox.Desktop.Export;

/// <summary>Why an export wrote nothing.</summary>
public enum ExportFailure
{
    None,

    /// <summary>A measurement could not be read; the problems name it.</summary>
    Unreadable,

    /// <summary>The FHIR validator refused the bundle; the problems are its findings.</summary>
    Invalid,

    /// <summary>The file could not be written; the problem is the system's reason.</summary>
    NotWritten,
}

/// <summary>What became of one export: the number of rows or observations written, or why nothing was.</summary>
public sealed record ExportOutcome(ExportFailure Failure, int Count, IReadOnlyList<string> Problems)
{
    public bool Written => Failure == ExportFailure.None;

    public static ExportOutcome Done(int count) => new(ExportFailure.None, count, []);

    public static ExportOutcome Failed(ExportFailure failure, IReadOnlyList<string> problems) => new(failure, 0, problems);

    public static ExportOutcome Failed(ExportFailure failure, string problem) => new(failure, 0, [problem]);
}
