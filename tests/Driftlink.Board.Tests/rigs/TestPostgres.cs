using Npgsql;

namespace Driftlink.Board.Tests.Rigs;

/// <summary>
/// The PostgreSQL server the tests use, named by <c>DRIFTLINK_TEST_POSTGRES</c> (a connection string to a
/// database the tests may create databases from; CI sets it). Without it the PostgreSQL cases are reported
/// skipped, with the reason; with it and no server answering they fail.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "DRIFTLINK_TEST_POSTGRES";
    public const string NotRun = "PostgreSQL tests did not run: " + Variable + " is not set (CI sets it; see .ci/run)";

    public static string? AdminConnection => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    /// <summary>A fresh database for one board; its connection string.</summary>
    public static string CreateDatabase(out string name)
    {
        name = "board_test_" + Guid.NewGuid().ToString("N");
        using var connection = new NpgsqlConnection(AdminConnection);
        connection.Open();
        // The name is made here from hex digits; identifiers cannot be parameters.
        using (var command = new NpgsqlCommand("CREATE DATABASE " + name, connection)) command.ExecuteNonQuery();
        return new NpgsqlConnectionStringBuilder(AdminConnection) { Database = name, Pooling = true }.ToString();
    }

    public static void DropDatabase(string name)
    {
        NpgsqlConnection.ClearAllPools();
        using var connection = new NpgsqlConnection(AdminConnection);
        connection.Open();
        using var command = new NpgsqlCommand("DROP DATABASE IF EXISTS " + name + " WITH (FORCE)", connection);
        command.ExecuteNonQuery();
    }
}
