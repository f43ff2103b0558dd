using Firely.Fhir.Validation;
using Hl7.Fhir.Model;
using Hl7.Fhir.Specification.Source;
using Hl7.Fhir.Specification.Terminology;

namespace Tavrinox.Desktop.Export;

/// <summary>Finds what a clinic system's FHIR validator would refuse in a resource.</summary>
public interface IFhirCheck
{
    /// <summary>The errors and fatal issues found; none means the resource is valid.</summary>
    IReadOnlyList<string> Errors(Resource resource);
}

/// <summary>
/// Checks a resource with the Firely validator against the core R4 profiles from the FHIR definitions archive shipped
/// beside the program. Building the validator reads the archive, so one instance serves every check.
/// </summary>
public sealed class FhirCheck : IFhirCheck
{
    private readonly Validator _validator;

    public FhirCheck()
    {
        var source = new CachedResolver(ZipSource.CreateValidationSource());
        _validator = new Validator(source, LocalTerminologyService.CreateDefaultForCore(source));
    }

    public IReadOnlyList<string> Errors(Resource resource)
    {
        OperationOutcome outcome = _validator.Validate(resource);
        return outcome.Issue
            .Where(i => i.Severity is OperationOutcome.IssueSeverity.Error or OperationOutcome.IssueSeverity.Fatal)
            .Select(i => $"{i.Details?.Text ?? i.Diagnostics} ({string.Join(", ", i.Expression)})")
            .ToList();
    }
}
