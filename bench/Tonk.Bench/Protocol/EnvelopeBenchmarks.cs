/*
 * Times encryption, decryption and both together on one JSON text, for keys of 16 and 32
 * characters. Setup must run first, since Decrypt needs a cipher text made with the same key.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Tonk.Protocol;

namespace Tonk.Bench.Protocol;

/// <summary>One message's cipher cost: encipher + Base64, then the way back, for a typical 300-byte message.</summary>
[MemoryDiagnoser]
public class EnvelopeBenchmarks
{
    private AesEnvelope _cipher = null!;
    private string _plain = "";
    private string _cipherText = "";

    [Params(16, 32)]
    public int KeyLength { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _cipher = new AesEnvelope(new string('k', KeyLength), "fedcba9876543210");
        // The opening is 57 characters and each entry 20, so the loop stops after 12 entries at
        // 297.
        var sb = new StringBuilder("{\"en\":\"GT\",\"status\":\"success\",\"message\":\"\",\"data\":{\"pi\":[");
        while (sb.Length < 290) sb.Append("{\"_id\":\"p1\",\"si\":0},");
        // Drops the last comma to keep the JSON valid; with the three closing characters the text
        // is 299 long.
        sb.Length--;
        _plain = sb.Append("]}}").ToString();
        _cipherText = _cipher.Encrypt(_plain);
    }

    [Benchmark]
    public string Encrypt() => _cipher.Encrypt(_plain);

    [Benchmark]
    public string Decrypt() => _cipher.Decrypt(_cipherText);

    [Benchmark(Baseline = true)]
    public string RoundTrip() => _cipher.Decrypt(_cipher.Encrypt(_plain));
}
