namespace Knotloom.Sdk.Analytics;

/// <summary>Outcome of <see cref="AnalyticsApp.CheckAndFixDependenciesAsync"/>.</summary>
public enum DependencyStatus
{
    /// <summary>Everything the service needs is in place.</summary>
    Available,
    /// <summary>The folder the events are kept in cannot be created.</summary>
    UnavailableMissing,
    /// <summary>Not checked yet, or the check failed for another reason.</summary>
    UnavailableOther,
}
