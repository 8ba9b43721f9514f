namespace Korvas.Bench;

/// <summary>One benchmark suite; found by reflection, run by name from the command line.</summary>
public interface IBenchSuite
{
    /// <summary>Name used on the command line ("net", "squads", ...).</summary>
    string Name { get; }

    string Description { get; }

    /// <summary>Runs the suite and writes its figures; each figure also goes to <paramref name="report"/>.</summary>
    void Run(BenchReport report, string[] args);
}
