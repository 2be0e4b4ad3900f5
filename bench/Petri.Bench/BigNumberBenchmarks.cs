using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Petri.Bench;

/// <summary>
/// The big-number type against the two obvious alternatives, for the operations the game runs most:
/// income added to a much larger balance, a profit factor applied, and the balance redrawn as text.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BigNumberBenchmarks
{
    // A balance around 1.23 × 10^30 receiving a payout around 4.56 × 10^12.
    private AlphabeticNotation alphaBalance;
    private AlphabeticNotation alphaPayout;
    private double doubleBalance;
    private double doublePayout;
    private BigInteger bigBalance;
    private BigInteger bigPayout;

    private double factor;
    private BigInteger bigFactor;

    private readonly char[] buffer = new char[64];

    [GlobalSetup]
    public void Setup()
    {
        alphaBalance = new AlphabeticNotation(1.23456, 10);
        alphaPayout = new AlphabeticNotation(4.56, 4);
        doubleBalance = alphaBalance.ToDouble();
        doublePayout = alphaPayout.ToDouble();
        bigBalance = new BigInteger(doubleBalance);
        bigPayout = new BigInteger(doublePayout);
        factor = 1.07;
        bigFactor = new BigInteger(107);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Add")]
    public double AddDouble() => doubleBalance + doublePayout;

    [Benchmark, BenchmarkCategory("Add")]
    public AlphabeticNotation AddAlphabetic() => alphaBalance + alphaPayout;

    [Benchmark, BenchmarkCategory("Add")]
    public BigInteger AddBigInteger() => bigBalance + bigPayout;

    [Benchmark(Baseline = true), BenchmarkCategory("Multiply")]
    public double MultiplyDouble() => doubleBalance * factor;

    [Benchmark, BenchmarkCategory("Multiply")]
    public AlphabeticNotation MultiplyAlphabetic() => alphaBalance * factor;

    [Benchmark, BenchmarkCategory("Multiply")]
    public BigInteger MultiplyBigInteger() => bigBalance * bigFactor;

    [Benchmark(Baseline = true), BenchmarkCategory("Format")]
    public string FormatDouble() => doubleBalance.ToString("F2", CultureInfo.InvariantCulture);

    [Benchmark, BenchmarkCategory("Format")]
    public string FormatAlphabetic() => alphaBalance.ToString("F2");

    [Benchmark, BenchmarkCategory("Format")]
    public int TryFormatAlphabetic()
    {
        alphaBalance.TryFormat(buffer, out int written, "F2");
        return written;
    }

    [Benchmark, BenchmarkCategory("Format")]
    public string FormatBigInteger() => bigBalance.ToString(CultureInfo.InvariantCulture);
}
