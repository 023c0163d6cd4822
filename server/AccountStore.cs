/*
 * Keeps account data in SQL tables, choosing the database once at construction from the connection
 * string. The data methods open a connection through Open, run their statements through Command,
 * Exec or Scalar, and dispose it, so the object itself holds only the string and the database
 * flag. Migrate has to run before them on a new database, since they expect its tables.
 * CreateAccount and MergeProgress span several statements and use a transaction. Times come from
 * the caller as plain numbers that are only stored and compared, so one unit must be used
 * throughout.
 */
using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace RailOps.Server;

/// <summary>
/// The accounts, their refresh-token hashes, their progress and the password-reset requests, in an
/// SQLite file by default or in PostgreSQL when the connection string names a host. Every statement
/// takes its values as parameters; the two databases share the statements but for the key columns.
/// </summary>
public sealed class AccountStore
{
    readonly string connectionString;
    public bool IsPostgres { get; }

    public AccountStore(string database, string dataFolder)
    {
        if (string.IsNullOrWhiteSpace(database))
            database = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataFolder, "accounts.db"), Pooling = true }.ToString();
        IsPostgres = NamesHost(database);
        connectionString = database;
    }

    /// <summary>
    /// Lets the Npgsql parser decide: "Host=db;Username=u" gives true, while a string it rejects,
    /// or one without a host such as "Data Source=accounts.db", counts as SQLite.
    /// </summary>
    static bool NamesHost(string cs)
    {
        try { return !string.IsNullOrEmpty(new NpgsqlConnectionStringBuilder(cs).Host); }
        catch (ArgumentException) { return false; }
    }

    /// <summary>
    /// The caller owns the returned connection and must dispose it.
    /// </summary>
    public DbConnection Open()
    {
        DbConnection c = IsPostgres ? new NpgsqlConnection(connectionString) : new SqliteConnection(connectionString);
        c.Open();
        // This setting belongs to the connection, not the file, so it is repeated at each open.
        // SQLite then waits up to 10,000 ms for another writer's lock before it reports busy.
        if (!IsPostgres) Exec(c, null, "PRAGMA busy_timeout = 10000");
        return c;
    }

    static DbCommand Command(DbConnection c, DbTransaction tx, string sql, params (string, object)[] args)
    {
        var cmd = c.CreateCommand();
        // While a transaction is open on the connection, its commands must carry it; null is for
        // statements that run on their own.
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = n;
            // ADO.NET parameters express SQL NULL as DBNull, not as a C# null.
            p.Value = v ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    static int Exec(DbConnection c, DbTransaction tx, string sql, params (string, object)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives the first column of the first row. No row and an SQL NULL both come back as null,
    /// which callers read as "nothing found".
    /// </summary>
    static object Scalar(DbConnection c, DbTransaction tx, string sql, params (string, object)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    /// <summary>Creates the tables when they are missing.</summary>
    public void Migrate()
    {
        // AUTOINCREMENT keeps SQLite from reusing the id of a deleted row, so an access token
        // naming a deleted session cannot match a later one.
        string id = IsPostgres ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
        using var c = Open();
        // WAL lets readers go on while one connection writes. The mode is saved in the database
        // file, so setting it here is enough.
        if (!IsPostgres) Exec(c, null, "PRAGMA journal_mode = WAL");
        // Created first because the other tables reference it. The UNIQUE on email is also what ON
        // CONFLICT (email) in CreateAccount relies on.
        Exec(c, null, $"CREATE TABLE IF NOT EXISTS accounts (id {id}, email TEXT NOT NULL UNIQUE, password_hash TEXT NOT NULL, created BIGINT NOT NULL)");
        Exec(c, null, $"CREATE TABLE IF NOT EXISTS refresh_tokens (id {id}, account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE, token_hash TEXT NOT NULL UNIQUE, created BIGINT NOT NULL, expires BIGINT NOT NULL)");
        Exec(c, null, "CREATE INDEX IF NOT EXISTS refresh_tokens_account ON refresh_tokens(account_id)");
        // With account_id as the key an account has at most one row, and MergeProgress can use it
        // as its conflict target.
        Exec(c, null, "CREATE TABLE IF NOT EXISTS progress (account_id BIGINT PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE, mission_complete INTEGER NOT NULL, score BIGINT NOT NULL, trains TEXT NOT NULL, updated BIGINT NOT NULL)");
        Exec(c, null, $"CREATE TABLE IF NOT EXISTS reset_requests (id {id}, account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE, requested BIGINT NOT NULL)");
    }

    public sealed record Account(long id, string email, string passwordHash);

    public Account FindAccount(string email)
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT id, email, password_hash FROM accounts WHERE email = @e", ("@e", email));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Account(r.GetInt64(0), r.GetString(1), r.GetString(2)) : null;
    }

    /// <summary>Creates the account with empty progress; false when the e-mail is taken.</summary>
    public bool CreateAccount(string email, string passwordHash, long now)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        // On a taken e-mail the insert does nothing and RETURNING yields no row, hence the null.
        // The unique constraint decides, so two simultaneous sign-ups cannot both succeed.
        var id = Scalar(c, tx, "INSERT INTO accounts (email, password_hash, created) VALUES (@e, @h, @n) ON CONFLICT (email) DO NOTHING RETURNING id",
            ("@e", email), ("@h", passwordHash), ("@n", now));
        if (id == null) { tx.Rollback(); return false; }
        Exec(c, tx, "INSERT INTO progress (account_id, mission_complete, score, trains, updated) VALUES (@a, 0, 0, '', @n)", ("@a", Convert.ToInt64(id)), ("@n", now));
        tx.Commit();
        return true;
    }

    /// <summary>
    /// Leaves the account's refresh tokens alone; ending those sessions takes a separate
    /// DeleteOtherSessions call.
    /// </summary>
    public void SetPassword(long account, string passwordHash)
    {
        using var c = Open();
        Exec(c, null, "UPDATE accounts SET password_hash = @h WHERE id = @a", ("@h", passwordHash), ("@a", account));
    }

    /// <summary>Stores a new refresh token's hash; returns its row (the session the access tokens name).</summary>
    public long AddRefreshToken(long account, string tokenHash, long now, long expires)
    {
        using var c = Open();
        return Convert.ToInt64(Scalar(c, null, "INSERT INTO refresh_tokens (account_id, token_hash, created, expires) VALUES (@a, @h, @n, @x) RETURNING id",
            ("@a", account), ("@h", tokenHash), ("@n", now), ("@x", expires)));
    }

    /// <summary>The session of a refresh token of that account that has not expired, or null.</summary>
    public long? FindSession(long account, string tokenHash, long now)
    {
        using var c = Open();
        // The bound is strict: a token with expires 1000 is found at 999 but not at 1000, where
        // DeleteExpiredSessions would remove it.
        var v = Scalar(c, null, "SELECT id FROM refresh_tokens WHERE account_id = @a AND token_hash = @h AND expires > @n", ("@a", account), ("@h", tokenHash), ("@n", now));
        return v == null ? null : Convert.ToInt64(v);
    }

    public bool SessionExists(long session, long now)
    {
        using var c = Open();
        return Scalar(c, null, "SELECT id FROM refresh_tokens WHERE id = @s AND expires > @n", ("@s", session), ("@n", now)) != null;
    }

    public void DeleteSession(long session)
    {
        using var c = Open();
        Exec(c, null, "DELETE FROM refresh_tokens WHERE id = @s", ("@s", session));
    }

    /// <summary>Retires every refresh token of the account except <paramref name="keep"/> (none when null).</summary>
    public void DeleteOtherSessions(long account, long? keep)
    {
        using var c = Open();
        // Generated ids start at 1, so -1 matches no row and all the account's tokens go. A NULL
        // here would make the comparison unknown and delete nothing. With rows 4, 7 and 9, keep 7
        // deletes 4 and 9.
        Exec(c, null, "DELETE FROM refresh_tokens WHERE account_id = @a AND id <> @k", ("@a", account), ("@k", keep ?? -1));
    }

    public void DeleteExpiredSessions(long now)
    {
        using var c = Open();
        Exec(c, null, "DELETE FROM refresh_tokens WHERE expires <= @n", ("@n", now));
    }

    public Progress.Record GetProgress(long account)
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT mission_complete, score, trains FROM progress WHERE account_id = @a", ("@a", account));
        using var r = cmd.ExecuteReader();
        // A missing row reads as empty progress, so callers need no null check.
        return r.Read() ? new Progress.Record(r.GetInt32(0), r.GetInt64(1), r.GetString(2)) : new Progress.Record(0, 0, "");
    }

    /// <summary>Joins an upload into the stored progress in one transaction (the row locked meanwhile).</summary>
    public Progress.Record MergeProgress(long account, Progress.Record upload, long now)
    {
        using var c = Open();
        // In SQLite a serializable transaction takes the write lock at the start, so no other
        // writer can slip in between the read and the update. PostgreSQL relies on the row lock
        // below instead.
        using var tx = c.BeginTransaction(IsPostgres ? IsolationLevel.ReadCommitted : IsolationLevel.Serializable);
        // Makes sure a row exists, so the SELECT has something to read and FOR UPDATE something to
        // lock.
        Exec(c, tx, "INSERT INTO progress (account_id, mission_complete, score, trains, updated) VALUES (@a, 0, 0, '', @n) ON CONFLICT (account_id) DO NOTHING", ("@a", account), ("@n", now));
        Progress.Record stored;
        // A second PostgreSQL merge of the same account waits here, then reads the committed
        // result of the first. The reader must be closed before the UPDATE uses the connection.
        using (var cmd = Command(c, tx, "SELECT mission_complete, score, trains FROM progress WHERE account_id = @a" + (IsPostgres ? " FOR UPDATE" : ""), ("@a", account)))
        using (var r = cmd.ExecuteReader())
        {
            r.Read();
            stored = new Progress.Record(r.GetInt32(0), r.GetInt64(1), r.GetString(2));
        }
        // Stored (5, 900, "ice:1") and upload (3, 400, "ice:p2 tgv:4") give (5, 400, "ice:1:p2
        // tgv:4").
        var merged = Progress.Merge(stored, upload);
        Exec(c, tx, "UPDATE progress SET mission_complete = @m, score = @s, trains = @t, updated = @n WHERE account_id = @a",
            ("@m", merged.mission_complete), ("@s", merged.score), ("@t", merged.trains), ("@n", now), ("@a", account));
        tx.Commit();
        return merged;
    }

    public void RecordResetRequest(long account, long now)
    {
        using var c = Open();
        Exec(c, null, "INSERT INTO reset_requests (account_id, requested) VALUES (@a, @n)", ("@a", account), ("@n", now));
    }

    /// <summary>Every text cell of every table (tests read what is stored).</summary>
    public IEnumerable<string> AllText()
    {
        // As an iterator, this opens the connection at the first step of the enumeration and holds
        // it until the enumeration ends or is disposed.
        using var c = Open();
        foreach (var (table, cols) in new[] { ("accounts", "email, password_hash"), ("refresh_tokens", "token_hash"), ("progress", "trains") })
        {
            using var cmd = Command(c, null, $"SELECT {cols} FROM {table}");
            using var r = cmd.ExecuteReader();
            while (r.Read()) for (int i = 0; i < r.FieldCount; i++) yield return r.IsDBNull(i) ? "" : r.GetString(i);
        }
    }

    /// <summary>Counts of the rows of a table (tests).</summary>
    public long Count(string table)
    {
        // A table name cannot be a parameter and goes into the SQL text, so only these fixed names
        // are let through.
        if (table is not ("accounts" or "refresh_tokens" or "progress" or "reset_requests")) throw new ArgumentException("no such table");
        using var c = Open();
        return Convert.ToInt64(Scalar(c, null, $"SELECT COUNT(*) FROM {table}"));
    }
}
