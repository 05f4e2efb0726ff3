/*
 * Describes the behaviour shared by all settings stores as tests in an abstract class, which the
 * subclasses at the end run against the memory and the SQLite store. A test gets its store from
 * CreateStore, changes it, and often passes it through Reopen to see what a restart would find.
 * The old instance may be closed by that, so the test must go on with the returned one. The tests
 * cover typed reads, exact round trips, deletion, and groups of writes that are kept or undone as
 * a whole.
 */
using Mergefront.Engine.Storage;

namespace Mergefront.Engine.Tests.StorageTests;

/// <summary>What every settings store must do, run against each implementation.</summary>
public abstract class SettingsStoreContract
{
    /// <summary>
    /// A subclass must supply a store that starts empty for each test, as several tests compare the
    /// full list of entries.
    /// </summary>
    protected abstract ISettingsStore CreateStore();

    /// <summary>The same store's data seen through a fresh instance (a restart, for stores that persist).</summary>
    protected abstract ISettingsStore Reopen(ISettingsStore store);

    [Theory]
    [InlineData(StoredKind.Int)]
    [InlineData(StoredKind.Float)]
    [InlineData(StoredKind.String)]
    public void ReadingAKeyAsAnotherTypeGivesTheDefault(StoredKind written)
    {
        ISettingsStore store = CreateStore();
        switch (written)
        {
            case StoredKind.Int: store.SetInt("k", 42); break;
            case StoredKind.Float: store.SetFloat("k", 2.5f); break;
            default: store.SetString("k", "hello"); break;
        }

        Assert.True(store.HasKey("k"));
        // Only the read that matches the written type finds the value. Nothing is converted: a
        // stored 42 read as a float gives −7, and the key still exists.
        Assert.Equal(written == StoredKind.Int ? 42 : -7, store.GetInt("k", -7));
        Assert.Equal(written == StoredKind.Float ? 2.5f : -7f, store.GetFloat("k", -7f));
        Assert.Equal(written == StoredKind.String ? "hello" : "none", store.GetString("k", "none"));

        // A key that never existed reads as the default too, and does not exist.
        Assert.False(store.HasKey("missing"));
        Assert.Equal(9, store.GetInt("missing", 9));
        Assert.Equal("", store.GetString("missing"));
    }

    [Fact]
    public void SettingAnotherTypeReplacesTheValueAndItsType()
    {
        ISettingsStore store = CreateStore();
        store.SetInt("coins", 10);
        store.SetString("coins", "ten");
        // The variable is replaced because reopening can dispose the store it held.
        store = Reopen(store);

        Assert.Equal(0, store.GetInt("coins"));
        Assert.Equal("ten", store.GetString("coins"));
        StoredValue only = Assert.Single(store.Entries());
        // An entry has a slot for each type, and the unused ones are 0 or null. The old 10 must
        // therefore be gone, not merely hidden behind the new type.
        Assert.Equal(new StoredValue("coins", StoredKind.String, 0, 0, "ten"), only);
    }

    [Fact]
    public void KeysAreCaseSensitive()
    {
        ISettingsStore store = CreateStore();
        store.SetInt("Level", 1);
        store.SetInt("level", 2);
        store = Reopen(store);

        Assert.Equal(1, store.GetInt("Level"));
        Assert.Equal(2, store.GetInt("level"));
        Assert.False(store.HasKey("LEVEL"));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    public void IntegersSurviveExactly(int value)
    {
        ISettingsStore store = CreateStore();
        store.SetInt("n", value);
        // The default differs from all the tested values, so a lost entry cannot pass for a stored
        // 0.
        Assert.Equal(value, Reopen(store).GetInt("n", 12345));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void FloatsSurviveBitForBit(float value)
    {
        ISettingsStore store = CreateStore();
        store.SetFloat("f", value);
        float read = Reopen(store).GetFloat("f", 123f);
        // The bits are compared because −0 equals 0 by value, and NaN does not equal itself under
        // ==.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("unicode: Größe, 勝利, 🪖")]
    [InlineData("quote ' and \" and line\nbreak")]
    [InlineData("embedded\0nul")]
    public void StringsSurviveExactly(string value)
    {
        ISettingsStore store = CreateStore();
        store.SetString("s", value);
        // The default is not empty, so a stored empty string can be told from a missing key.
        Assert.Equal(value, Reopen(store).GetString("s", "default"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllLast()
    {
        ISettingsStore store = CreateStore();
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");
        store.DeleteKey("b");
        // Deleting a key that was never set must do nothing, not throw.
        store.DeleteKey("never-set");
        // Checked in the same session and after a restart.
        for (int pass = 0; pass < 2; pass++, store = Reopen(store))
        {
            Assert.False(store.HasKey("b"));
            Assert.Equal(-1f, store.GetFloat("b", -1f));
            Assert.Equal(["a", "c"], store.Entries().Select(e => e.Key));
        }

        store.DeleteAll();
        // The loop's last step reopens the store after each pass, so the first pass looks at the
        // same session and the second at a restarted one. The store left afterwards is a fresh one
        // too.
        for (int pass = 0; pass < 2; pass++, store = Reopen(store))
        {
            Assert.Empty(store.Entries());
            Assert.False(store.HasKey("a"));
        }

        // The store keeps working after being emptied.
        store.SetInt("a", 5);
        Assert.Equal(5, Reopen(store).GetInt("a"));
    }

    [Fact]
    public void AGroupIsSeenByItsOwnReadsAndStoredWhole()
    {
        ISettingsStore store = CreateStore();
        store.SetInt("VIRTUAL_CURRENCY", 2400);
        store.SetString("QUNIT_1", "SwordMan");

        store.Atomically(() =>
        {
            // Inside the group the read sees 2400 and the write makes it 2100, which the next read
            // must already return before the group has ended.
            store.SetInt("VIRTUAL_CURRENCY", store.GetInt("VIRTUAL_CURRENCY") - 300);
            Assert.Equal(2100, store.GetInt("VIRTUAL_CURRENCY"));
            store.DeleteKey("QUNIT_1");
            Assert.False(store.HasKey("QUNIT_1"));
            store.SetString("QUNIT_2", "Archer");
            store.SetInt("PURCHASE_COUNTER", 1);
            // Entries come sorted by key, not in the order of writing: VIRTUAL_CURRENCY was set
            // first and is listed last.
            Assert.Equal(["PURCHASE_COUNTER", "QUNIT_2", "VIRTUAL_CURRENCY"], store.Entries().Select(e => e.Key));
        });

        Assert.True(store.SaveState.IsSaved);
        store = Reopen(store);
        Assert.Equal(2100, store.GetInt("VIRTUAL_CURRENCY"));
        Assert.False(store.HasKey("QUNIT_1"));
        Assert.Equal("Archer", store.GetString("QUNIT_2"));
        Assert.Equal(1, store.GetInt("PURCHASE_COUNTER"));
    }

    [Theory]
    [InlineData("sets and deletes")]
    [InlineData("everything deleted")]
    [InlineData("a nested group")]
    public void AGroupThatThrowsLeavesNoTrace(string failing)
    {
        ISettingsStore store = CreateStore();
        store.SetInt("a", 1);
        store.SetString("b", "two");
        store.SetFloat("c", 3f);
        // One exception object is used throughout, so the test can tell that the very same one
        // comes out, not a wrapper or a copy.
        var boom = new InvalidOperationException("boom");

        var thrown = Assert.Throws<InvalidOperationException>(() => store.Atomically(() =>
        {
            store.SetInt("a", 10);
            store.DeleteKey("b");
            store.SetInt("new", 5);
            // "sets and deletes" has no case of its own: it skips the switch and fails at the
            // throw below with just the three changes above.
            switch (failing)
            {
                case "everything deleted":
                    store.DeleteAll();
                    // A write after DeleteAll checks that undoing restores the deleted keys and
                    // also removes what was added since.
                    store.SetInt("after", 6);
                    break;
                case "a nested group":
                    store.Atomically(() =>
                    {
                        store.SetInt("a", 20);
                        store.DeleteKey("c");
                        // This leaves both groups at once, so the throw after the switch is not
                        // reached. The changes of the inner and the outer group must all be
                        // undone, including the deletion of "c".
                        throw boom;
                    });
                    break;
            }
            throw boom;
        }));

        Assert.Same(boom, thrown);
        for (int pass = 0; pass < 2; pass++, store = Reopen(store))
        {
            // The three starting entries must be back with their old values and types, at once and
            // after a restart.
            Assert.Equal(
                [new StoredValue("a", StoredKind.Int, 1, 0, null), new StoredValue("b", StoredKind.String, 0, 0, "two"), new StoredValue("c", StoredKind.Float, 0, 3f, null)],
                store.Entries());
            Assert.True(store.SaveState.IsSaved);
        }
        // Nothing of the failed group lingers to be written with the next change.
        store.SetInt("later", 7);
        store = Reopen(store);
        Assert.Equal(["a", "b", "c", "later"], store.Entries().Select(e => e.Key));
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void ANestedGroupJoinsTheOuterOneAndAFailingOneUndoesOnlyItsOwnWrites()
    {
        ISettingsStore store = CreateStore();
        store.SetInt("outer", 0);

        store.Atomically(() =>
        {
            store.SetInt("outer", 1);
            // The inner group finishes normally, and the outer one sees its write straight away.
            store.Atomically(() => store.SetInt("inner", 2));
            Assert.Equal(2, store.GetInt("inner"));
            try
            {
                store.Atomically(() =>
                {
                    store.SetInt("outer", 99);
                    store.SetInt("failed", 3);
                    // The exception is caught inside the outer action, so only the inner group
                    // fails and the outer one carries on.
                    throw new InvalidOperationException();
                });
            }
            catch (InvalidOperationException)
            {
            }
            // The value goes back to the 1 set earlier in the outer group, not to the 0 from
            // before it: 0, 1, 99, then 1 again.
            Assert.Equal(1, store.GetInt("outer"));
            Assert.False(store.HasKey("failed"));
            store.SetInt("last", 4);
        });

        store = Reopen(store);
        Assert.Equal(["inner", "last", "outer"], store.Entries().Select(e => e.Key));
        Assert.Equal(1, store.GetInt("outer"));
        Assert.Equal(2, store.GetInt("inner"));
        Assert.Equal(4, store.GetInt("last"));
    }

    [Fact]
    public void AWorkingStoreSaysItIsSaving()
    {
        ISettingsStore store = CreateStore();
        Assert.Equal(SaveState.Saved, store.SaveState);
        store.SetInt("a", 1);
        store.Atomically(() => store.DeleteKey("a"));
        // With nothing waiting to be written, a retry reports success and leaves the state at
        // Saved.
        Assert.True(store.RetryPendingWrites());
        Assert.Equal(SaveState.Saved, store.SaveState);
    }
}

public sealed class MemorySettingsStoreTests : SettingsStoreContract
{
    protected override ISettingsStore CreateStore() => new MemorySettingsStore();

    /// <summary>
    /// Memory has nothing to restart from, so the same instance is returned and the checks after a
    /// reopen look at the same data again.
    /// </summary>
    protected override ISettingsStore Reopen(ISettingsStore store) => store;
}

public sealed class SqliteSettingsStoreContractTests : SettingsStoreContract, IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test has its own folder.
    /// All stores opened within one test share it, which is how a reopened store finds the earlier
    /// data.
    /// </summary>
    private readonly TestFolder _folder = new();
    private readonly List<SqliteSettingsStore> _open = new();

    protected override ISettingsStore CreateStore() => Track(new SqliteSettingsStore(_folder.Path, new Mergefront.Engine.Services.MemoryLog()));

    protected override ISettingsStore Reopen(ISettingsStore store)
    {
        ((SqliteSettingsStore)store).Dispose();
        // The old store is closed first, so the new one on the same folder can only know what was
        // really written there.
        return CreateStore();
    }

    public void Dispose()
    {
        // Stores are closed before their folder is removed. The list also holds those already
        // closed by Reopen, so disposing a store twice must be harmless.
        foreach (SqliteSettingsStore store in _open)
        {
            store.Dispose();
        }
        _folder.Dispose();
    }

    private SqliteSettingsStore Track(SqliteSettingsStore store)
    {
        _open.Add(store);
        return store;
    }
}
