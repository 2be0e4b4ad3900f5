/*
 * Pins down how a preference store treats keys, kinds and deletion, whatever holds the data. A
 * subclass supplies CreateStore, and the inherited tests work through Store, which creates the
 * instance on first use and keeps it until Dispose. xUnit constructs the class anew for each test,
 * so no store field is carried from one test to the next.
 */
using Petri.Engine;

namespace Petri.Tests.Persistence;

/// <summary>The semantics both stores share; each store runs these through its own subclass.</summary>
public abstract class PreferenceStoreContractTests : IDisposable
{
    private IPreferenceStore? store;

    /// <summary>
    /// Created lazily because CreateStore is overridden: calling it from a base constructor would
    /// run it before the subclass constructor body.
    /// </summary>
    protected IPreferenceStore Store => store ??= CreateStore();

    protected abstract IPreferenceStore CreateStore();

    public virtual void Dispose()
    {
        // The field is null when a test never touched Store; going through the property here would
        // create a store just to dispose of it.
        store?.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void KeysReadBackOnlyAsTheKindTheyHold()
    {
        Store.SetInt("INT", 42);
        Store.SetFloat("FLOAT", 1.5f);

        Assert.Equal(42, Store.GetInt("INT", -1));
        Assert.Equal(1.5f, Store.GetFloat("FLOAT", -1f));
        // The other kind reads as the default, not as a converted value.
        Assert.Equal(-1, Store.GetInt("FLOAT", -1));
        Assert.Equal(-1f, Store.GetFloat("INT", -1f));
        Assert.True(Store.HasKey("INT"));
        Assert.True(Store.HasKey("FLOAT"));
        Assert.False(Store.HasKey("MISSING"));
        Assert.Equal(7, Store.GetInt("MISSING", 7));
        Assert.Equal(0f, Store.GetFloat("MISSING"));
    }

    [Fact]
    public void SettingTheOtherKindReplacesTheValue()
    {
        Store.SetInt("KEY", 3);
        Store.SetFloat("KEY", 2.5f);

        Assert.Equal(2.5f, Store.GetFloat("KEY", -1f));
        Assert.Equal(-1, Store.GetInt("KEY", -1));

        Store.SetInt("KEY", 4);
        Assert.Equal(4, Store.GetInt("KEY", -1));
        Assert.Equal(-1f, Store.GetFloat("KEY", -1f));
        // Three writes of both kinds leave one entry, so a key has a single slot whose kind
        // follows the last write.
        Assert.Equal(["KEY"], Store.Keys);
    }

    [Fact]
    public void DeleteAllRemovesEveryKeyAndLaterSetsStay()
    {
        Store.SetInt("A", 1);
        Store.SetFloat("B", 2f);

        Store.DeleteAll();

        Assert.Empty(Store.Keys);
        Assert.False(Store.HasKey("A"));
        Assert.Equal(-1, Store.GetInt("A", -1));

        Store.SetInt("A", 1);
        Assert.Equal(["A"], Store.Keys);
        Assert.Equal(1, Store.GetInt("A", -1));
    }

    [Fact]
    public void KeysHoldsEachKeyOnce()
    {
        for (int i = 0; i < 10; i++)
        {
            Store.SetInt("SAME", i);
            Store.SetFloat("OTHER", i);
        }

        // Twenty writes must leave two keys. Sorting first keeps the test from depending on the
        // order in which a store lists them.
        Assert.Equal(["OTHER", "SAME"], Store.Keys.Order(StringComparer.Ordinal));
    }
}
