/*
 * Settles the cipher key, the IV and the token secret, and holds them with the cipher built from
 * the first two. Resolve looks to the settings first, then to a file in the folder it is given,
 * then to fresh random text. The cipher pair and the token are chosen separately, so one can be
 * configured while the other is generated.
 */
using Tonk.Protocol;

namespace Tonk.Server.Hosting;

/// <summary>The key, IV and token secret in use, resolved once at start. Never printed.</summary>
public sealed class ServerSecrets
{
    public const string AesFile = "aes.key";
    public const string TokenFile = "token.secret";

    public ServerSecrets(string aesKey, string aesIv, string tokenSecret)
    {
        AesKey = aesKey;
        AesIv = aesIv;
        TokenSecret = tokenSecret;
        Cipher = new AesEnvelope(aesKey, aesIv);
    }

    public string AesKey { get; }
    public string AesIv { get; }
    internal string TokenSecret { get; }
    public AesEnvelope Cipher { get; }

    /// <summary>
    /// Settings win; otherwise a persistent server keeps generated values in its data folder,
    /// and a throw-away one (no data folder to keep them) makes fresh ones.
    /// </summary>
    public static ServerSecrets Resolve(ServerOptions options, string? keepCipherIn, string? keepTokenIn)
    {
        string key, iv;
        if (!string.IsNullOrEmpty(options.AesKey) || !string.IsNullOrEmpty(options.AesIv))
        {
            // Half a pair is refused, because filling the gap with a generated value would give a
            // cipher that nobody configured.
            if (string.IsNullOrEmpty(options.AesKey) || string.IsNullOrEmpty(options.AesIv))
                throw new InvalidOperationException("Set both Tonk:AesKey and Tonk:AesIv, or neither.");
            key = options.AesKey;
            iv = options.AesIv;
        }
        else if (keepCipherIn is not null)
        {
            // Key and IV share one file as two lines, so they are kept or replaced together. Text
            // with a further line break splits into three parts and is refused below.
            var pair = SecretFiles.LoadOrCreate(keepCipherIn, AesFile,
                () => SecretFiles.NewSecretText(32) + "\n" + SecretFiles.NewSecretText(16)).Split('\n', StringSplitOptions.TrimEntries);
            if (pair.Length != 2) throw new InvalidOperationException($"The kept cipher file {AesFile} is damaged; remove it to make a new one.");
            key = pair[0];
            iv = pair[1];
        }
        else
        {
            key = SecretFiles.NewSecretText(32);
            iv = SecretFiles.NewSecretText(16);
        }

        var token = !string.IsNullOrEmpty(options.TokenSecret) ? options.TokenSecret
            : keepTokenIn is not null ? SecretFiles.LoadOrCreate(keepTokenIn, TokenFile, () => SecretFiles.NewSecretText(48))
            : SecretFiles.NewSecretText(48);
        return new ServerSecrets(key, iv, token);
    }

    public override string ToString() => $"ServerSecrets({Cipher})";
}
