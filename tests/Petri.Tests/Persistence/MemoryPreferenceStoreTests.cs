/*
 * Runs the inherited contract tests against the in-memory store.
 */
using Petri.Engine;

namespace Petri.Tests.Persistence;

public sealed class MemoryPreferenceStoreTests : PreferenceStoreContractTests
{
    protected override IPreferenceStore CreateStore() => new MemoryPreferenceStore();
}
