using System.Diagnostics;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using Quintora.Engine.Timing;

namespace Quintora.Platform.Storage;

/// <summary>
/// One board's preferences in a SQLite file. Reads come from a cache filled at open; every write is
/// committed at once in WAL mode, so a killed process keeps everything it was told to store.
/// A corrupt file is moved aside (never deleted) and a fresh store started; a busy one is an error.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    // Stored in the file: never renumber. The numbers match PreferenceKind's.
    enum Kind { Int = 1, Float = 2, String = 3 }

    readonly record struct Entry(Kind Kind, int Bits, string? Text)
    {
        // Field by field: the generated equality asks each field type's default comparer, which is made at
        // its first use, so the first write of a value already stored allocated.
        public bool Equals(Entry other) => Kind == other.Kind && Bits == other.Bits && string.Equals(Text, other.Text);

        public override int GetHashCode() => HashCode.Combine((int)Kind, Bits, Text);
    }

    const int SqliteBusy = 5, SqliteLocked = 6, SqliteCorrupt = 11, SqliteNotADatabase = 26;

    // A process kill loses nothing under NORMAL in WAL mode: a commit is in the WAL once written, and
    // the OS keeps it. FULL adds an fsync to every write (measured: ~30 µs a write under NORMAL,
    // ~170 µs under FULL on this machine's disk, milliseconds on a spinning one) only to guard the last
    // writes against a power cut; Flush at pause and quit covers that instead.
    const string OpenPragmas = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;";
    const string CreateTable = "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value NOT NULL)";
    static readonly string[] Columns = ["key", "kind", "value"];

    // Room for every key the game has, so a key first written in play does not grow it.
    readonly Dictionary<string, Entry> _cache = new(256, StringComparer.Ordinal);
    // Keys whose last write or delete did not reach the file; saved again once a write gets through.
    readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    int _failedWrites;
    readonly Action<string> _warn;
    readonly SqliteConnection _connection;
    readonly SqliteCommand _delete, _checkpoint;
    // What a move's save runs goes straight through SQLite's own interface: its key and text are bound from
    // a kept UTF-8 buffer, and a number from the stack, where a command would box the value, copy the key
    // and text and make a reader for every statement.
    readonly sqlite3_stmt _upsert, _begin, _commit, _rollback;
    // Room for a key and its text; it grows only for a text longer than any before.
    byte[] _utf8 = new byte[8192];
    static readonly byte[] EmptyText = [0];
    // Keys written since the open transaction began: unsaved again if its commit fails.
    readonly HashSet<string> _inTransaction = new(StringComparer.Ordinal);
    int _transactionDepth;
    // Inside a begun transaction a write that went through proves nothing until the commit does.
    bool _transactionBegun;
    bool _disposed;

    public SqlitePreferenceStore(string path, Action<string> warn, IWallClock? clock = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        _warn = warn;
        _connection = OpenOrStartFresh(clock ?? new SystemWallClock());

        _delete = Prepare("DELETE FROM prefs WHERE key = $key", "$key");
        _checkpoint = Prepare("PRAGMA wal_checkpoint(FULL)");
        _upsert = PrepareRaw(UpsertSql);
        // The empty text is bound another way (see Bind), first in play when a game ends and clears its save: the
        // first bind of it, and the first clearing of bindings, make what they keep here instead.
        Bind(_upsert, 3, default);
        raw.sqlite3_clear_bindings(_upsert);
        _begin = PrepareRaw("BEGIN IMMEDIATE");
        _commit = PrepareRaw("COMMIT");
        _rollback = PrepareRaw("ROLLBACK");
    }

    sqlite3_stmt PrepareRaw(string sql)
    {
        if (raw.sqlite3_prepare_v2(_connection.Handle, sql, out var statement) != raw.SQLITE_OK)
            throw new InvalidOperationException($"Preference store {Path}: {raw.sqlite3_errmsg(_connection.Handle).utf8_to_string()}");
        return statement;
    }

    const string UpsertSql = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                             "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

    public string Path { get; }

    public bool HasKey(string key) => _cache.ContainsKey(key);
    public int GetInt(string key) => _cache.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Bits : 0;
    public float GetFloat(string key) =>
        _cache.TryGetValue(key, out var e) && e.Kind == Kind.Float ? BitConverter.Int32BitsToSingle(e.Bits) : 0f;
    public string GetString(string key) => _cache.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : string.Empty;

    public void SetInt(string key, int value) => Write(key, new Entry(Kind.Int, value, null));
    // A float goes in as its 32 bits: SQLite would turn NaN into NULL and may drop the sign of -0.
    public void SetFloat(string key, float value) => Write(key, new Entry(Kind.Float, BitConverter.SingleToInt32Bits(value), null));
    public void SetString(string key, string value) => Write(key, new Entry(Kind.String, 0, value ?? string.Empty));

    public void DeleteKey(string key)
    {
        if (!_cache.Remove(key)) return;
        Saved(key, Delete(key));
    }

    /// <summary>Saves what failed before if it can, then copies the WAL into the database file and syncs it.</summary>
    public void Flush()
    {
        // A checkpoint cannot run inside a transaction; the commit at its end is durable enough.
        if (_transactionDepth > 0) return;
        if (_unsaved.Count > 0) SaveAgain();
        Execute(_checkpoint, "flush", null);
    }

    public IReadOnlyList<string> Keys => [.. _cache.Keys];

    public PreferenceKind KindOf(string key) => _cache.TryGetValue(key, out var e) ? (PreferenceKind)e.Kind : PreferenceKind.None;

    /// <summary>
    /// One SQLite transaction around <paramref name="write"/>: a process killed before the commit leaves
    /// none of its writes on disk. An exception still commits what was written, as single writes would have.
    /// A commit that fails keeps every write of the transaction to be saved again, as failed single writes are.
    /// </summary>
    public void Transact(Action write)
    {
        if (_transactionDepth > 0)
        {
            write();
            return;
        }
        var begun = Step(_begin, raw.SQLITE_OK, "begin a transaction", null);
        _transactionDepth = 1;
        _transactionBegun = begun;
        try
        {
            write();
        }
        finally
        {
            _transactionDepth = 0;
            _transactionBegun = false;
            if (begun)
            {
                if (Step(_commit, raw.SQLITE_OK, "commit", null)) WentThrough();
                else
                {
                    Step(_rollback, raw.SQLITE_OK, "roll back", null);
                    _unsaved.UnionWith(_inTransaction);
                }
            }
            _inTransaction.Clear();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (_unsaved.Count > 0) SaveAgain();
        if (_unsaved.Count > 0)
            _warn($"Preference store {Path}: closed with {_unsaved.Count} value{(_unsaved.Count == 1 ? "" : "s")} it could not save " +
                  $"({string.Join(", ", _unsaved.Order(StringComparer.Ordinal).Take(5))}{(_unsaved.Count > 5 ? ", …" : "")}); the next start has their older values.");
        _disposed = true;
        _delete.Dispose();
        _checkpoint.Dispose();
        _upsert.Dispose();
        _begin.Dispose();
        _commit.Dispose();
        _rollback.Dispose();
        _connection.Dispose();
    }

    void Write(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_cache.TryGetValue(key, out var old) && old == entry) return;
        _cache[key] = entry;
        Saved(key, Upsert(key, entry));
    }

    bool Upsert(string key, Entry entry)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var keyLength = Encoding.UTF8.GetByteCount(key);
        var textLength = entry.Kind == Kind.String ? Encoding.UTF8.GetByteCount(entry.Text!) : 0;
        if (_utf8.Length < keyLength + textLength) _utf8 = new byte[Math.Max(keyLength + textLength, 2 * _utf8.Length)];
        var keyBytes = _utf8.AsSpan(0, keyLength);
        Encoding.UTF8.GetBytes(key, keyBytes);
        var stmt = _upsert;
        var rc = Bind(stmt, 1, keyBytes);
        if (rc == raw.SQLITE_OK) rc = raw.sqlite3_bind_int64(stmt, 2, (int)entry.Kind);
        if (rc == raw.SQLITE_OK)
        {
            if (entry.Kind != Kind.String) rc = raw.sqlite3_bind_int64(stmt, 3, entry.Bits);
            else
            {
                var text = _utf8.AsSpan(keyLength, textLength);
                Encoding.UTF8.GetBytes(entry.Text, text);
                rc = Bind(stmt, 3, text);
            }
        }
        var saved = Step(stmt, rc, "save", key);
        raw.sqlite3_clear_bindings(stmt);
        return saved;
    }

    // An empty span would bind NULL, which the table refuses: the empty text is bound as a terminated one.
    static int Bind(sqlite3_stmt stmt, int index, ReadOnlySpan<byte> text) =>
        text.Length > 0 ? raw.sqlite3_bind_text(stmt, index, text) : raw.sqlite3_bind_text(stmt, index, utf8z.FromSpan(EmptyText));

    /// <summary>
    /// Runs a prepared statement whose binding gave <paramref name="rc"/>; waits as long as the commands
    /// do for a file another program holds. A failure is reported as <see cref="Execute"/> reports one.
    /// </summary>
    bool Step(sqlite3_stmt stmt, int rc, string verb, string? key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (rc == raw.SQLITE_OK)
        {
            var start = Stopwatch.GetTimestamp();
            var patience = Stopwatch.Frequency * _connection.DefaultTimeout;
            while ((rc = raw.sqlite3_step(stmt)) is SqliteBusy or SqliteLocked && Stopwatch.GetTimestamp() - start < patience)
            {
                raw.sqlite3_reset(stmt);
                Thread.Sleep(1);
            }
        }
        raw.sqlite3_reset(stmt);
        if (rc == raw.SQLITE_DONE) return true;
        if (_failedWrites++ == 0)
            _warn($"Preference store {Path}: could not {verb}{(key is null ? "" : $" '{key}'")}: {raw.sqlite3_errmsg(_connection.Handle).utf8_to_string().TrimEnd('.')}; " +
                  "the game keeps its values and saves them once the store can be written (further failures are not reported).");
        return false;
    }

    bool Delete(string key)
    {
        _delete.Parameters[0].Value = key;
        return Execute(_delete, "delete", key);
    }

    void Saved(string key, bool ok)
    {
        if (!ok)
        {
            _unsaved.Add(key);
            return;
        }
        _unsaved.Remove(key);
        if (_transactionBegun) _inTransaction.Add(key);
        else WentThrough();
    }

    void WentThrough()
    {
        if (_unsaved.Count > 0) SaveAgain();
        else _failedWrites = 0;
    }

    // The store can be written again (a disk that had filled has room): what the cache kept goes in now.
    void SaveAgain()
    {
        var keys = _unsaved.ToArray();
        foreach (var key in keys)
        {
            if (!(_cache.TryGetValue(key, out var entry) ? Upsert(key, entry) : Delete(key))) return;
            _unsaved.Remove(key);
        }
        _warn($"Preference store {Path}: writing works again; saved the {keys.Length} value{(keys.Length == 1 ? "" : "s")} kept since {_failedWrites} failed write{(_failedWrites == 1 ? "" : "s")}.");
        _failedWrites = 0;
    }

    // A failed write must not stop the game: the cache keeps the value for this run and it is saved
    // again once writing works. Only the first failure of a run of them is a warning.
    bool Execute(SqliteCommand command, string verb, string? key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        try
        {
            command.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException e)
        {
            if (_failedWrites++ == 0)
                _warn($"Preference store {Path}: could not {verb}{(key is null ? "" : $" '{key}'")}: {e.Message.TrimEnd('.')}; " +
                      "the game keeps its values and saves them once the store can be written (further failures are not reported).");
            return false;
        }
    }

    SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        command.Prepare();
        return command;
    }

    SqliteConnection OpenOrStartFresh(IWallClock clock)
    {
        string reason;
        try
        {
            return Open();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            reason = e.Message;
        }
        catch (SqliteException e)
        {
            throw new PreferenceStoreException(e.SqliteErrorCode is SqliteBusy or SqliteLocked
                ? $"The preference store {Path} is locked by another program; close it and start again."
                : $"The preference store {Path} cannot be opened: {e.Message}", e);
        }

        var aside = MoveAside(clock.Now);
        _warn($"The preference store {Path} was unreadable ({reason}); moved it to {aside} and started a fresh one.");
        try
        {
            return Open();
        }
        catch (SqliteException e)
        {
            throw new PreferenceStoreException($"The preference store {Path} cannot be created: {e.Message}", e);
        }
    }

    SqliteConnection Open()
    {
        _cache.Clear();
        if (File.Exists(Path)) Check();
        var connection = Connect(SqliteOpenMode.ReadWriteCreate);
        try
        {
            Run(connection, OpenPragmas);
            Run(connection, CreateTable);
            Load(connection);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // Looks before anything can write: a read-only connection never checkpoints the WAL into the file
    // nor removes it on close, so a damaged store is moved aside exactly as it was found.
    void Check()
    {
        using var connection = Connect(SqliteOpenMode.ReadOnly);
        if (Scalar(connection, "PRAGMA quick_check") is not "ok" and var problem)
            throw new SqliteException($"integrity check failed: {problem}", SqliteCorrupt);

        var columns = new List<string>();
        ForEachRow(connection, "SELECT name FROM pragma_table_info('prefs') ORDER BY cid", row => columns.Add(row.GetString(0)));
        // Someone else's layout cannot be read safely; it counts as damage and is kept for study.
        if (columns.Count > 0 && !columns.SequenceEqual(Columns)) throw new SqliteException("unexpected table layout", SqliteCorrupt);
    }

    SqliteConnection Connect(SqliteOpenMode mode)
    {
        // No pooling: a closed store must really close its file, or it could not be moved aside.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = 1, // seconds of retrying while another program holds the file
        }.ToString());
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    void Load(SqliteConnection connection) => ForEachRow(connection, "SELECT key, kind, value FROM prefs", row =>
    {
        // Someone else may have written anything into the file: each value is checked for the exact
        // kind and range the game writes, and one that does not fit is the default for this run, with
        // its row left as it is until the game saves that key again.
        if (row.GetValue(0) is not string key)
        {
            _warn($"Preference store {Path}: a row has a key that is not text ({Describe(row.GetValue(0))}); it is ignored.");
            return;
        }
        var kind = row.GetValue(1);
        var value = row.GetValue(2);
        switch (kind)
        {
            case long k when k is (long)Kind.Int or (long)Kind.Float && value is long bits and >= int.MinValue and <= int.MaxValue:
                _cache[key] = new Entry((Kind)k, (int)bits, null);
                break;
            case long k when k == (long)Kind.String && value is string text:
                _cache[key] = new Entry(Kind.String, 0, text);
                break;
            case long k when k is (long)Kind.Int or (long)Kind.Float or (long)Kind.String:
                _warn($"Preference store {Path}: the value of '{key}' is not a {(Kind)k switch { Kind.Int => "32-bit integer", Kind.Float => "32-bit float", _ => "text" }} " +
                      $"({Describe(value)}); using the default and leaving the row as it is.");
                break;
            case long:
                // Rows of a kind this version does not know are left alone in the file.
                break;
            default:
                _warn($"Preference store {Path}: the kind of '{key}' is not a number ({Describe(kind)}); using the default and leaving the row as it is.");
                break;
        }
    });

    static string Describe(object value) => value switch
    {
        DBNull => "NULL",
        long n => $"the integer {n}",
        double d => $"the real number {d.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        string t => $"a text of {t.Length} character{(t.Length == 1 ? "" : "s")}",
        byte[] b => $"{b.Length} bytes of binary data",
        _ => value.GetType().Name,
    };

    /// <summary>Renames the store and its WAL and shared-memory files to one stamped name.</summary>
    string MoveAside(DateTime now)
    {
        var stamp = now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{Path}.corrupt-{stamp}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{Path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(Path, aside);
            // The suffixes follow the new name, so SQLite opens the kept copy together with its WAL.
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(Path + suffix)) File.Move(Path + suffix, aside + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PreferenceStoreException($"The preference store {Path} is damaged and could not be moved aside: {e.Message}", e);
        }
        return aside;
    }

    static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    static void ForEachRow(SqliteConnection connection, string sql, Action<SqliteDataReader> row)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        while (reader.Read()) row(reader);
    }
}

public sealed class PreferenceStoreException(string message, Exception? inner = null) : Exception(message, inner);
