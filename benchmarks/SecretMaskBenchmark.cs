using App;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// Masking the secrets in a 1 MB log line of letters (the run a page message can send), and in a 1 MB line
/// of addresses with logins in them, against a plain copy of the same line (the least any rewriting costs).
/// </summary>
public class SecretMaskBenchmark
{
    const int LENGTH = 1024 * 1024;

    string _letters = "";
    string _addresses = "";

    [GlobalSetup]
    public void Setup()
    {
        _letters = new string('a', LENGTH);
        var text = new System.Text.StringBuilder(LENGTH + 64);
        while (text.Length < LENGTH)
            text.Append("ftp://user:secret@host/ abc://x ");
        _addresses = text.ToString(0, LENGTH);
        SecretMask.Remember("a-remembered-secret");
        if (SecretMask.Apply(_addresses).Contains(":secret@", StringComparison.Ordinal))
            throw new InvalidOperationException("the addresses were not masked");
    }

    [Benchmark(Description = "mask a 1 MB line of letters")]
    public int MaskLetters() => SecretMask.Apply(_letters).Length;

    [Benchmark(Description = "mask a 1 MB line of addresses with logins")]
    public int MaskAddresses() => SecretMask.Apply(_addresses).Length;

    [Benchmark(Baseline = true, Description = "copy the 1 MB line")]
    public int Copy() => new string(_letters.AsSpan()).Length;
}
