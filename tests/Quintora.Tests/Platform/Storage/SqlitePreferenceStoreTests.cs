/*
 * Checks SqlitePreferenceStore, which keeps typed values by key in one SQLite file: reads and
 * writes, damaged and busy files, failed writes, and allocation. Many tests write through one
 * store, close it and read through a second on the same path, so the values come from disk.
 * Problems the store gets over arrive in _warnings, and _clock fixes the time in the names of
 * files moved aside. To hold a lock or build an unusual table, a test opens its own
 * SqliteConnection with pooling off, so that closing it really releases the file.
 */
using Microsoft.Data.Sqlite;

namespace Quintora.Tests.Platform.Storage;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    readonly TempFolder _temp = new();
    readonly List<string> _warnings = [];
    /// <summary>
    /// This time appears in the names of files moved aside as 20260304-050607, which the tests
    /// below spell out.
    /// </summary>
    readonly ManualWallClock _clock = new(new DateTime(2026, 3, 4, 5, 6, 7));

    string StorePath => _temp["prefs.db"];
    SqlitePreferenceStore Open() => new(StorePath, _warnings.Add, _clock);

    public void Dispose() => _temp.Dispose();

    // Each script is run on "key" step by step; the reads must hold on the open store and after reopening.
    [Theory]
    [InlineData("", false, 0, 0f, "")]
    [InlineData("int 42", true, 42, 0f, "")]
    [InlineData("int -7; int 9", true, 9, 0f, "")]
    [InlineData("float 1.5", true, 0, 1.5f, "")]
    [InlineData("text hello", true, 0, 0f, "hello")]
    [InlineData("text ünï 🧩 'quoted'", true, 0, 0f, "ünï 🧩 'quoted'")]
    [InlineData("text hello; text", true, 0, 0f, "")]
    [InlineData("text a\0b", true, 0, 0f, "a\0b")]
    [InlineData("int 42; text hello", true, 0, 0f, "hello")]
    [InlineData("text hello; float 2", true, 0, 2f, "")]
    // 1f has the bits 1065353216: the same bits under another kind are still a new value.
    [InlineData("float 1; int 1065353216", true, 1065353216, 0f, "")]
    [InlineData("int 42; delete", false, 0, 0f, "")]
    [InlineData("int 42; delete; float 3", true, 0, 3f, "")]
    public void Reads_give_the_last_write_of_their_own_kind(string script, bool has, int i, float f, string s)
    {
        using (var store = Open())
        {
            // A second key shows that writes and deletes on "key" leave other rows alone.
            store.SetInt("neighbour", 1);
            // Steps are trimmed, so in "text hello; text" the second step is the bare word "text",
            // which writes an empty text.
            foreach (var step in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                Apply(store, "key", step);
            Check(store);
        }
        using (var reopened = Open())
        {
            Check(reopened);
            Assert.Equal(1, reopened.GetInt("neighbour"));
        }
        Assert.Empty(_warnings);

        // All three getters are called whatever was written last, because reading as another kind
        // must give that kind's default: after "int 42; text hello", GetInt gives 0 and GetString
        // gives "hello".
        void Check(SqlitePreferenceStore store)
        {
            Assert.Equal(has, store.HasKey("key"));
            Assert.Equal(i, store.GetInt("key"));
            Assert.Equal(f, store.GetFloat("key"));
            Assert.Equal(s, store.GetString("key"));
        }
    }

    [Theory]
    [InlineData(0x7FC00001u)] // NaN with a payload
    [InlineData(0xFFC00000u)] // negative NaN
    [InlineData(0x80000000u)] // -0
    [InlineData(0x00000001u)] // smallest subnormal
    [InlineData(0x7F7FFFFFu)] // float.MaxValue
    [InlineData(0xFF800000u)] // -infinity
    [InlineData(0x3DCCCCCDu)] // 0.1f
    public void Floats_come_back_bit_exact(uint bits)
    {
        var value = BitConverter.UInt32BitsToSingle(bits);
        using (var store = Open()) store.SetFloat("f", value);
        using var reopened = Open();
        // Bits are compared because as numbers -0 equals 0 and one NaN cannot be told from
        // another. SQLite turns a NaN bound as a real number into NULL, so storing these as reals
        // would lose them.
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(reopened.GetFloat("f")));
    }

    [Fact]
    public void Flush_leaves_every_value_in_the_database_file_itself()
    {
        using var store = Open();
        store.SetString("name", "kept");
        // The store stays open, so its latest writes may still be in the -wal file; Flush has to
        // bring them into prefs.db itself.
        store.Flush();

        // A copy of the main file alone, without the WAL, already holds the value.
        var copy = _temp["copy.db"];
        File.Copy(StorePath, copy);
        using var fromCopy = new SqlitePreferenceStore(copy, _warnings.Add);
        Assert.Equal("kept", fromCopy.GetString("name"));
    }

    [Theory]
    [InlineData("not a database")]
    [InlineData("damaged page")]
    [InlineData("foreign table")]
    public void A_damaged_store_is_moved_aside_and_a_fresh_one_started(string damage)
    {
        Damage(damage);
        // Taken after the damage and before the store opens the file, to prove below that the file
        // set aside is the same byte for byte.
        var original = File.ReadAllBytes(StorePath);

        using (var store = Open())
        {
            Assert.False(store.HasKey("old"));
            store.SetInt("new", 5);
        }

        var aside = StorePath + ".corrupt-20260304-050607";
        Assert.Equal(original, File.ReadAllBytes(aside));
        var warning = Assert.Single(_warnings);
        Assert.Contains(StorePath, warning);
        Assert.Contains(aside, warning);
        using var reopened = Open();
        Assert.Equal(5, reopened.GetInt("new"));
        // Still one warning after the second opening: the fresh store is sound and is not set
        // aside in turn.
        Assert.Single(_warnings);
    }

    [Fact]
    public void The_wal_and_shm_files_go_aside_with_the_store_and_nothing_is_overwritten()
    {
        // An earlier damaged store moved aside in the same second keeps its name.
        var earlier = StorePath + ".corrupt-20260304-050607";
        File.WriteAllText(earlier, "earlier");
        // 4096 letters do not begin with SQLite's file header, so opening finds no database here.
        File.WriteAllText(StorePath, new string('x', 4096));
        File.WriteAllText(StorePath + "-wal", "wal bytes");
        File.WriteAllText(StorePath + "-shm", "shm bytes");

        using (Open()) { }

        // The plain name is taken, so the store picks the same name with "-2". The -wal and -shm
        // files take that name as well, which keeps the three together as SQLite expects them.
        var aside = earlier + "-2";
        Assert.Equal("earlier", File.ReadAllText(earlier));
        Assert.Equal(new string('x', 4096), File.ReadAllText(aside));
        Assert.Equal("wal bytes", File.ReadAllText(aside + "-wal"));
        // The -shm is only SQLite's index of the WAL, rebuilt by any reader: it moves, its bytes may not stay.
        Assert.True(File.Exists(aside + "-shm"));
        // A -wal left behind would belong to the old database but lie beside the new one. The new
        // store has been closed by now, so its own files are gone too.
        Assert.False(File.Exists(StorePath + "-wal") || File.Exists(StorePath + "-shm"));
        Assert.Contains(aside, Assert.Single(_warnings));
    }

    [Fact]
    public void A_busy_store_is_an_error_and_stays_where_it_is()
    {
        using (var holder = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            holder.Open();
            Sql(holder, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value NOT NULL)");
            // The exclusive transaction stays open on this connection after the call returns,
            // which locks others out until the COMMIT below.
            Sql(holder, "BEGIN EXCLUSIVE; INSERT INTO prefs VALUES ('held', 1, 5)");

            // A locked file is not a damaged one: opening throws and does not set the file aside,
            // since another program is using it.
            var error = Assert.Throws<PreferenceStoreException>(Open);
            Assert.Contains(StorePath, error.Message);
            Assert.Contains("locked", error.Message);

            Sql(holder, "COMMIT");
        }

        Assert.DoesNotContain(Directory.GetFiles(_temp.Path), f => f.Contains(".corrupt"));
        using var store = Open();
        // The row written as kind 1 with value 5 reads back as the integer 5, so the store accepts
        // a table it did not create itself.
        Assert.Equal(5, store.GetInt("held"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Numbers_are_written_at_once_without_allocating()
    {
        using (var store = Open())
        {
            // These first writes come before the measurement, so one-time costs, such as compiling
            // the methods, are not counted.
            store.SetInt("score", 1);
            store.SetFloat("volume", 0.5f);

            var before = GC.GetAllocatedBytesForCurrentThread();
            // The last round has i = 199, which leaves 199 and 199 / 1000f to be read back after
            // reopening.
            for (var i = 2; i < 200; i++)
            {
                store.SetInt("score", i);
                store.SetFloat("volume", i / 1000f);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        using var reopened = Open();
        Assert.Equal((199, 0.199f), (reopened.GetInt("score"), reopened.GetFloat("volume")));
    }

    [Fact]
    public void Texts_and_numbers_saved_in_a_transaction_allocate_nothing_and_a_text_longer_than_any_before_still_goes_in()
    {
        // The texts are built in advance, because building one inside the save would count as an
        // allocation.
        string[] grids = [new string('7', 600), new string('8', 600)];
        // 20,001 characters, and 20,002 bytes in UTF-8 because ü takes two: far longer than the
        // 600 of the grids, so nothing sized for those can hold it. It is written after the
        // measurement ends.
        var longer = new string('x', 20_000) + "ü";
        // The delegate captures this variable, so the one Action writes new values each time the
        // loop moves round on.
        var round = 0;
        using (var store = Open())
        {
            // One delegate, as the game keeps its save's.
            Action save = () =>
            {
                store.SetString("grid", grids[round % 2]);
                store.SetInt("score", round);
            };
            // Round 0 runs unmeasured and takes the one-time costs; rounds 1 to 49 must allocate
            // nothing.
            store.Transact(save);

            var before = GC.GetAllocatedBytesForCurrentThread();
            for (round = 1; round < 50; round++) store.Transact(save);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            store.SetString("long", longer);
        }
        using var reopened = Open();
        // Round 49 was the last one saved, so the grid is grids[1], the one made of eights.
        Assert.Equal((grids[49 % 2], 49, longer), (reopened.GetString("grid"), reopened.GetInt("score"), reopened.GetString("long")));
        Assert.Empty(_warnings);
    }

    // A game's end clears its saved grid: the first empty text in a process is bound another way than any text before.
    [Fact]
    public void A_text_first_emptied_in_play_allocates_nothing()
    {
        using (var store = Open())
        {
            store.SetString("grid", "1 2 3");
            // Two ordinary texts go first, so the measured write differs from them in being empty
            // and not in being the first.
            store.SetString("grid", "1 2 4");
            var before = GC.GetAllocatedBytesForCurrentThread();
            store.SetString("grid", "");
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        using var reopened = Open();
        // KindOf is needed beside the text, since GetString also gives "" for a key that does not
        // exist.
        Assert.Equal((PreferenceKind.String, ""), (reopened.KindOf("grid"), reopened.GetString("grid")));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_write_that_cannot_be_saved_is_a_warning_and_the_game_keeps_the_value()
    {
        using var store = Open();
        using (var writer = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            writer.Open();
            // Takes SQLite's single write lock from another connection, so the store can still be
            // used but cannot save.
            Sql(writer, "BEGIN IMMEDIATE");

            store.SetInt("score", 10);

            // The value is not in the file at this point; the store answers from what it keeps in
            // memory.
            Assert.Equal(10, store.GetInt("score"));
            Assert.Contains("could not save 'score'", Assert.Single(_warnings));
            Sql(writer, "ROLLBACK");
        }
        // The same key is written again, so 11 takes the place of the kept 10 and the first
        // warning remains the only one.
        store.SetInt("score", 11);
        using var reopened = Open();
        Assert.Equal(11, reopened.GetInt("score"));
        Assert.Single(_warnings);
    }

    // kind, value as SQL: rows of a known key that no version of the game could have written.
    [Theory]
    [InlineData("1", "4294967296", "value of 'bad' is not a 32-bit integer (the integer 4294967296)")]
    [InlineData("1", "'12'", "value of 'bad' is not a 32-bit integer (a text of 2 characters)")]
    [InlineData("1", "NULL", "value of 'bad' is not a 32-bit integer (NULL)")]
    [InlineData("2", "1.5", "value of 'bad' is not a 32-bit float (the real number 1.5)")]
    [InlineData("3", "42", "value of 'bad' is not a text (the integer 42)")]
    [InlineData("3", "x'00ff'", "value of 'bad' is not a text (2 bytes of binary data)")]
    [InlineData("NULL", "5", "kind of 'bad' is not a number (NULL)")]
    [InlineData("'1'", "5", "kind of 'bad' is not a number (a text of 1 character)")]
    public void A_value_that_cannot_be_decoded_is_the_default_with_a_warning_and_its_row_stays(string kind, string value, string warning)
    {
        using (var maker = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            maker.Open();
            // A looser table than the game makes, so that even a NULL can be in it.
            Sql(maker, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind, value)");
            // kind and value are put in as SQL literals, so a row can hold a number, a quoted
            // text, binary data or NULL. The good row shows that one bad row does not spoil the
            // others.
            Sql(maker, $"INSERT INTO prefs VALUES ('good', 1, 7), ('bad', {kind}, {value})");
        }

        using (var store = Open())
        {
            Assert.Equal(7, store.GetInt("good"));
            Assert.False(store.HasKey("bad"));
            Assert.Equal((0, 0f, ""), (store.GetInt("bad"), store.GetFloat("bad"), store.GetString("bad")));
            // One warning in all, although HasKey and three getters have asked for the bad key.
            Assert.Contains(warning, Assert.Single(_warnings));
        }

        using var reader = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        reader.Open();
        using var command = reader.CreateCommand();
        // IS is used because = does not match NULL in SQL. The count of 1 proves that the
        // undecodable row is still there, unchanged.
        command.CommandText = $"SELECT count(*) FROM prefs WHERE key = 'bad' AND kind IS {kind} AND value IS {value}";
        Assert.Equal(1L, command.ExecuteScalar());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Writes_that_failed_are_saved_once_the_store_can_be_written_again(bool inOneTransaction)
    {
        using (var store = Open())
        {
            using (var writer = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
            {
                writer.Open();
                Sql(writer, "BEGIN IMMEDIATE");
                void Both()
                {
                    store.SetInt("level", 4);
                    store.SetString("grid", "1234");
                }
                // The transaction cannot begin, yet the action still has to run and its values be
                // kept, or they could not be saved later.
                if (inOneTransaction) store.Transact(Both);
                else Both();
                Sql(writer, "ROLLBACK");
            }
            Assert.Contains(inOneTransaction ? "could not begin a transaction" : "could not save 'level'", Assert.Single(_warnings));
            // A write to another key is what brings the kept values to disk; no separate retry is
            // called.
            store.SetInt("score", 3);
            // Two values wait in both rows, level and grid. The failed writes are 2 when made
            // singly and 3 in a transaction, where the begin that failed counts as well.
            Assert.Contains($"writing works again; saved the 2 values kept since {(inOneTransaction ? 3 : 2)} failed writes", _warnings[^1]);
            // The first failure and the recovery are reported; the failures in between add no
            // warnings of their own.
            Assert.Equal(2, _warnings.Count);
        }
        using var reopened = Open();
        Assert.Equal((4, "1234", 3), (reopened.GetInt("level"), reopened.GetString("grid"), reopened.GetInt("score")));
    }

    [Fact]
    public void Every_write_survives_a_killed_process()
    {
        const int count = 500;
        using (var probe = StoreProbe.Start("write", StorePath, count.ToString(CultureInfo.InvariantCulture)))
        {
            // The probe reports "done" once its writes are made, and the kill then keeps it from
            // closing the store.
            probe.WaitFor("done");
            probe.Kill();
        }
        // A clean close would have folded the WAL away; it is still there, so this was a crash.
        Assert.True(File.Exists(StorePath + "-wal"));

        using var store = Open();
        // The keys and values must match those the probe writes, so a change to one needs the same
        // change in the other. For i = 4, 4 % 3 is 1, so float4 must hold 4 + 0.1f.
        for (var i = 0; i < count; i++)
        {
            switch (i % 3)
            {
                case 0: Assert.Equal(i, store.GetInt($"int{i}")); break;
                case 1: Assert.Equal(i + 0.1f, store.GetFloat($"float{i}")); break;
                default: Assert.Equal($"value {i}", store.GetString($"text{i}")); break;
            }
        }
        Assert.Empty(_warnings);
    }

    static void Apply(SqlitePreferenceStore store, string key, string step)
    {
        // Splits at the first space, so a text may contain more of them: "text a b" gives "text"
        // and "a b". A step without a space, such as "delete", is all verb with an empty argument.
        var (verb, arg) = step.IndexOf(' ') is var space and > 0 ? (step[..space], step[(space + 1)..]) : (step, "");
        switch (verb)
        {
            case "int": store.SetInt(key, int.Parse(arg, CultureInfo.InvariantCulture)); break;
            case "float": store.SetFloat(key, float.Parse(arg, CultureInfo.InvariantCulture)); break;
            case "text": store.SetString(key, arg); break;
            case "delete": store.DeleteKey(key); break;
            // A misspelled script fails its test here instead of quietly doing nothing.
            default: throw new ArgumentException(step);
        }
    }

    /// <summary>
    /// Each case closes the file before returning, because the caller reads its bytes and then
    /// opens the store on it.
    /// </summary>
    void Damage(string how)
    {
        switch (how)
        {
            case "not a database":
                File.WriteAllText(StorePath, new string('x', 4096));
                break;
            case "damaged page":
                // 300 rows of 100 characters come to over 30,000 bytes, so the table spreads over
                // several pages. The store must be closed before the file is overwritten, so that
                // the rows are in the main file and not in the -wal.
                using (var store = new SqlitePreferenceStore(StorePath, _warnings.Add))
                    for (var i = 0; i < 300; i++) store.SetString($"old{i}", new string('v', 100));
                // Page 2 onwards hold the table's rows; scribble over one of them.
                using (var file = File.OpenWrite(StorePath))
                {
                    // Byte 8200 is eight bytes into the third page of 4096, and 512 bytes are
                    // overwritten from there. The first page, with the file header, stays whole,
                    // so the file still looks like a database.
                    file.Position = 4096 * 2 + 8;
                    file.Write(Enumerable.Repeat((byte)0xA5, 512).ToArray());
                }
                break;
            case "foreign table":
                using (var other = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
                {
                    other.Open();
                    // A healthy database whose prefs table has other columns: it has no key, kind
                    // or value, so the store cannot work with it.
                    Sql(other, "CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('old', x'00')");
                }
                break;
        }
    }

    /// <summary>
    /// The text may hold several statements. A transaction begun here stays open on the connection
    /// after the command is disposed, which the tests that hold a lock rely on.
    /// </summary>
    static void Sql(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
