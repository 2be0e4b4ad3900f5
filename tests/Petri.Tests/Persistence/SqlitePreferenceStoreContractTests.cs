/*
 * Runs the tests inherited from PreferenceStoreContractTests against a SqlitePreferenceStore whose
 * save file lies in a temporary folder.
 */
using Petri.Engine;

namespace Petri.Tests.Persistence;

public sealed class SqlitePreferenceStoreContractTests : PreferenceStoreContractTests
{
    private readonly TempFolder folder = new();

    protected override IPreferenceStore CreateStore() => SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog());

    public override void Dispose()
    {
        base.Dispose();
        folder.Dispose();
    }
}
