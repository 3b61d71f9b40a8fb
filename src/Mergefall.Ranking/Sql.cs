using System.Data.Common;

namespace Mergefall.Ranking;

/// <summary>The few ADO.NET steps every store repeats: a command on a connection and transaction, a parameter, a
/// statement run for its effect. Text and values always travel apart.</summary>
public static class Sql
{
    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }

    public static void Param(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }

    public static void Exec(DbConnection c, DbTransaction? tx, string sql)
    {
        using var cmd = Command(c, tx, sql);
        cmd.ExecuteNonQuery();
    }
}
