/*
 * Turns statement text and name-value pairs into commands through the ADO.NET base classes, so the
 * same calls serve SQLite and PostgreSQL, and reads columns back without depending on either
 * provider's number types.
 */
using System.Data.Common;

namespace Feria.Server.Store;

/// <summary>Builds parameterised commands; values never become part of the statement text.</summary>
internal static class Sql
{
    /// <summary>
    /// The caller owns the returned command and must dispose it; a null transaction leaves the
    /// command without one.
    /// </summary>
    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string text,
        params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = text;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET expresses SQL NULL as DBNull, so a null value is translated here.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public static DbCommand Command(DbConnection connection, string text, params (string Name, object? Value)[] parameters) =>
        Command(connection, null, text, parameters);

    public static async Task ExecuteAsync(DbConnection connection, DbTransaction? transaction, string text,
        CancellationToken cancellationToken)
    {
        using var command = Command(connection, transaction, text);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// GetString fails on a NULL column, so the null check has to come first.
    /// </summary>
    public static string? NullableString(DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    /// <summary>
    /// Converts whatever integer type the provider returns; a value beyond the range of int throws
    /// OverflowException instead of being cut.
    /// </summary>
    public static int Int(DbDataReader reader, int ordinal) =>
        Convert.ToInt32(reader.GetValue(ordinal), System.Globalization.CultureInfo.InvariantCulture);

    public static long Long(DbDataReader reader, int ordinal) =>
        Convert.ToInt64(reader.GetValue(ordinal), System.Globalization.CultureInfo.InvariantCulture);
}
