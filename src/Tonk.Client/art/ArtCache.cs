using System.Security.Cryptography;
using System.Text;
using Engine.Graphics;

namespace Tonk.Client.Art;

/// <summary>
/// Keeps the generated pictures on disk so a start after the first reads them instead of drawing them again.
/// The file is named by a hash of the code that draws them (this assembly and the engine's, fonts included),
/// so a build that draws anything differently never reads an older build's pictures; its contents end with a
/// SHA-256 of the rest, so a damaged or half-written file is drawn afresh instead of shown.
/// </summary>
public static class ArtCache
{
    private static readonly byte[] Magic = "TONKART1"u8.ToArray();
    private const string Extension = ".art";

    /// <summary>The cache file's name for this build's pictures.</summary>
    public static string FileName { get; } = BuildKey() + Extension;

    /// <summary>
    /// The pictures from <paramref name="folder"/> when this build stored them there and the file is intact; otherwise
    /// drawn, and stored for next time (a folder that cannot be written only costs the next start the drawing again).
    /// With <paramref name="storeInBackground"/> the pictures are handed back before the file is written.
    /// </summary>
    public static ArtSet LoadOrGenerate(string folder, Action<string>? log = null, bool storeInBackground = false)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path) && TryRead(File.ReadAllBytes(path), out var cached)) return cached;
            if (File.Exists(path)) log?.Invoke($"art cache {path} is damaged; drawing the pictures again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"art cache not read: {e.Message}");
        }
        var set = ArtLibrary.Generate();
        if (storeInBackground) _ = Task.Run(() => TryStore(folder, path, set, log));
        else TryStore(folder, path, set, log);
        return set;
    }

    private static void TryStore(string folder, string path, ArtSet set, Action<string>? log)
    {
        try
        {
            Store(folder, path, set);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"art cache not written: {e.Message}");
        }
    }

    private static void Store(string folder, string path, ArtSet set)
    {
        Directory.CreateDirectory(folder);
        var bytes = Write(set);
        // Written aside and moved into place, so a reader never sees half a file under the real name.
        var temp = path + "." + Environment.ProcessId + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        // Pictures of older builds are never read again, and a file a stopped run left half-written is no use.
        foreach (var old in Directory.EnumerateFiles(folder, "*" + Extension + "*"))
            if (!string.Equals(Path.GetFileName(old), FileName, StringComparison.Ordinal) && !old.EndsWith("." + Environment.ProcessId + ".tmp", StringComparison.Ordinal))
                try { File.Delete(old); } catch (IOException) { }
    }

    /// <summary>The pictures as one file: magic, count, then key, size and pixels of each, then a SHA-256 of all that.</summary>
    public static byte[] Write(ArtSet set)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(set.Count);
            foreach (var key in set.Keys)
            {
                var t = set[key];
                w.Write(key);
                w.Write(t.Width);
                w.Write(t.Height);
                w.Write(t.Pixels);
            }
        }
        var hash = SHA256.HashData(body.GetBuffer().AsSpan(0, (int)body.Length));
        body.Write(hash);
        return body.ToArray();
    }

    /// <summary>Reads a file made by <see cref="Write"/>; false when it is not one, or not whole.</summary>
    public static bool TryRead(byte[] file, out ArtSet set)
    {
        set = new ArtSet();
        const int hashSize = 32;
        if (file.Length < Magic.Length + 4 + hashSize || !file.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return false;
        var content = file.AsSpan(0, file.Length - hashSize);
        if (!SHA256.HashData(content).AsSpan().SequenceEqual(file.AsSpan(file.Length - hashSize))) return false;
        try
        {
            using var r = new BinaryReader(new MemoryStream(file, 0, content.Length, writable: false), Encoding.UTF8);
            r.ReadBytes(Magic.Length);
            int count = r.ReadInt32();
            if (count < 0) return false;
            for (int i = 0; i < count; i++)
            {
                var key = r.ReadString();
                int width = r.ReadInt32(), height = r.ReadInt32();
                if (width <= 0 || height <= 0 || (long)width * height * 4 > content.Length) return false;
                var pixels = r.ReadBytes(width * height * 4);
                if (pixels.Length != width * height * 4) return false;
                set.Add(key, new Texture(width, height, pixels));
            }
            return r.BaseStream.Position == content.Length;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }

    private static string BuildKey()
    {
        Span<byte> ids = stackalloc byte[32];
        typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(ids);
        typeof(Texture).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(ids[16..]);
        return Convert.ToHexString(SHA256.HashData(ids))[..24].ToLowerInvariant();
    }
}
