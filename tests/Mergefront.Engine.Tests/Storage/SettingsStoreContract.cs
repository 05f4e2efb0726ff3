using Mergefront.Engine.Storage;

namespace Mergefront.Engine.Tests.StorageTests;

/// <summary>What every settings store must do, run against each implementation.</summary>
public abstract class SettingsStoreContract
{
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
        store = Reopen(store);

        Assert.Equal(0, store.GetInt("coins"));
        Assert.Equal("ten", store.GetString("coins"));
        StoredValue only = Assert.Single(store.Entries());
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
        store.DeleteKey("never-set");
        // Checked in the same session and after a restart.
        for (int pass = 0; pass < 2; pass++, store = Reopen(store))
        {
            Assert.False(store.HasKey("b"));
            Assert.Equal(-1f, store.GetFloat("b", -1f));
            Assert.Equal(["a", "c"], store.Entries().Select(e => e.Key));
        }

        store.DeleteAll();
        for (int pass = 0; pass < 2; pass++, store = Reopen(store))
        {
            Assert.Empty(store.Entries());
            Assert.False(store.HasKey("a"));
        }

        // The store keeps working after being emptied.
        store.SetInt("a", 5);
        Assert.Equal(5, Reopen(store).GetInt("a"));
    }
}

public sealed class MemorySettingsStoreTests : SettingsStoreContract
{
    protected override ISettingsStore CreateStore() => new MemorySettingsStore();

    protected override ISettingsStore Reopen(ISettingsStore store) => store;
}

public sealed class SqliteSettingsStoreContractTests : SettingsStoreContract, IDisposable
{
    private readonly TestFolder _folder = new();
    private readonly List<SqliteSettingsStore> _open = new();

    protected override ISettingsStore CreateStore() => Track(new SqliteSettingsStore(_folder.Path, new Mergefront.Engine.Services.MemoryLog()));

    protected override ISettingsStore Reopen(ISettingsStore store)
    {
        ((SqliteSettingsStore)store).Dispose();
        return CreateStore();
    }

    public void Dispose()
    {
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
