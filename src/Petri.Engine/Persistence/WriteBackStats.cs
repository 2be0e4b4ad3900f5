namespace Petri.Engine;

/// <summary>What the saved store's write-backs have done so far; for tests, benchmarks and diagnostics.</summary>
/// <param name="WriteBacks">Write transactions committed to the file.</param>
/// <param name="LastRowCount">Rows written by the last committed write-back (a delete of all rows counts as none).</param>
/// <param name="LastDeletedAll">Whether the last committed write-back began by deleting every row.</param>
/// <param name="Failures">Write-backs that failed and were kept for a retry.</param>
public readonly record struct WriteBackStats(long WriteBacks, int LastRowCount, bool LastDeletedAll, long Failures);
