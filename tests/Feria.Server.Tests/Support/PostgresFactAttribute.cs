namespace Feria.Server.Tests.Support;

/// <summary>
/// A test that needs the PostgreSQL cluster the test script starts (FERIA_TEST_POSTGRES). Run by hand without
/// it, the test is skipped with the reason; under CI it runs and fails, so a missing cluster is never silent.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PostgresFactAttribute : FactAttribute
{
    public const string Variable = "FERIA_TEST_POSTGRES";

    public PostgresFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))
            && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            Skip = $"{Variable} is not set: start a cluster with scripts/postgres.sh (scripts/test.sh does).";
        }
    }
}
