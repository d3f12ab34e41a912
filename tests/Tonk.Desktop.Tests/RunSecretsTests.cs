/*
 * Checks that two created pairs differ in both key and IV, that one pair carries a message through
 * the cipher and back, and that neither value appears in the pair's text form.
 */
using Tonk.Desktop.Launch;
using Tonk.Protocol;

namespace Tonk.Desktop.Tests;

public class RunSecretsTests
{
    [Fact]
    public void Each_run_gets_a_new_pair_the_cipher_accepts_and_never_prints()
    {
        var a = RunSecrets.Create();
        var b = RunSecrets.Create();
        Assert.NotEqual(a.AesKey, b.AesKey);
        Assert.NotEqual(a.AesIv, b.AesIv);

        var cipher = new AesEnvelope(a.AesKey, a.AesIv);
        Assert.Equal(256, cipher.KeyBits);
        Assert.Equal("{\"en\":\"GL\"}", cipher.Decrypt(cipher.Encrypt("{\"en\":\"GL\"}")));

        Assert.DoesNotContain(a.AesKey, a.ToString());
        Assert.DoesNotContain(a.AesIv, a.ToString());
    }
}
