using Microsoft.Data.Sqlite;

namespace Lumenfall.Testing;

/// <summary>Writes into a SQLite file behind the store's back, the way a damaged or foreign save is made.</summary>
public static class SqliteFile
{
    public static void Execute(string path, string sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
