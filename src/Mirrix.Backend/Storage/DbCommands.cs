/*
 * Turns SQL text and name/value pairs into ADO.NET commands that work alike on SQLite and
 * PostgreSQL. ExecuteAsync and ScalarAsync build their command through Sql, run it and dispose it,
 * while Add only queues a statement on a batch that its caller must execute. Both routes fill
 * their parameters in Bind.
 */
using System.Data.Common;

namespace Mirrix.Backend.Storage;

/// <summary>Builds parameterised commands; values always travel as parameters, never inside the SQL text.</summary>
internal static class DbCommands
{
    /// <summary>
    /// The caller owns the returned command and must dispose it. A transaction open on a SQLite
    /// connection has to be passed in, because Microsoft.Data.Sqlite refuses to run a command
    /// without it.
    /// </summary>
    public static DbCommand Sql(this DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        Bind(command.Parameters, command.CreateParameter, parameters);
        return command;
    }

    public static async Task<int> ExecuteAsync(this DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellation, params (string Name, object? Value)[] parameters)
    {
        await using var command = connection.Sql(transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
    }

    public static async Task<object?> ScalarAsync(this DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellation, params (string Name, object? Value)[] parameters)
    {
        await using var command = connection.Sql(transaction, sql, parameters);
        var value = await command.ExecuteScalarAsync(cancellation).ConfigureAwait(false);
        // No row and a NULL value both come back as null: MAX(version) over an empty table yields
        // DBNull, hence null here.
        return value is DBNull ? null : value;
    }

    /// <summary>Adds one statement to a batch that goes to the server in one round trip.</summary>
    public static void Add(this DbBatch batch, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = batch.CreateBatchCommand();
        command.CommandText = sql;
        Bind(command.Parameters, command.CreateParameter, parameters);
        batch.BatchCommands.Add(command);
    }

    /// <summary>
    /// Takes the factory as a delegate because DbCommand and DbBatchCommand share no base type that
    /// offers CreateParameter.
    /// </summary>
    private static void Bind(DbParameterCollection collection, Func<DbParameter> create, (string Name, object? Value)[] parameters)
    {
        foreach (var (name, value) in parameters)
        {
            var parameter = create();
            parameter.ParameterName = name;
            // The providers treat a plain null as a value never set and throw; DBNull is what
            // sends SQL NULL.
            parameter.Value = value ?? DBNull.Value;
            collection.Add(parameter);
        }
    }
}
