using Engine.Audio;
using Engine.Graphics;

namespace Engine.Assets;

/// <summary>
/// Named pictures, fonts and sounds held in memory. Names may carry folders ("Cards/l-1"); a folder's
/// sprites come back in natural name order ("Emoji/2" before "Emoji/10").
/// </summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Font> _fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    /// <summary>The font texts use when they name none.</summary>
    public Font? DefaultFont { get; set; }

    public Sprite AddTexture(string name, Texture texture)
    {
        texture.Name = name;
        var sprite = new Sprite(texture, null, name);
        _sprites[name] = sprite;
        return sprite;
    }

    public Sprite AddSprite(string name, Sprite sprite)
    {
        _sprites[name] = sprite;
        return sprite;
    }

    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    public bool HasSprite(string name) => _sprites.ContainsKey(name);

    /// <summary>Every sprite under a folder ("Cards/" or "Cards"), in natural name order.</summary>
    public List<Sprite> GetSprites(string folder)
    {
        if (!folder.EndsWith('/')) folder += "/";
        var names = new List<string>();
        foreach (var key in _sprites.Keys) if (key.StartsWith(folder, StringComparison.Ordinal)) names.Add(key);
        names.Sort(NaturalCompare);
        var list = new List<Sprite>(names.Count);
        foreach (var n in names) list.Add(_sprites[n]);
        return list;
    }

    /// <summary>
    /// Registers every PNG under <paramref name="directory"/> (recursively) as "prefix/relative/name" without the
    /// extension. Unreadable files are skipped and counted out; returns how many were added.
    /// </summary>
    public int LoadPngFolder(string directory, string prefix = "")
    {
        if (!Directory.Exists(directory)) return 0;
        int added = 0;
        foreach (var file in Directory.EnumerateFiles(directory, "*.png", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(directory, file).Replace('\\', '/');
            var name = (prefix.Length > 0 ? prefix.TrimEnd('/') + "/" : "") + rel[..^4];
            byte[] bytes;
            try { bytes = File.ReadAllBytes(file); }
            catch (IOException) { continue; }
            var tex = Engine.Graphics.Imaging.ImageCodec.Decode(bytes, name);
            if (tex is null) continue;
            AddTexture(name, tex);
            added++;
        }
        return added;
    }

    public void AddFont(string name, Font font, bool makeDefault = false)
    {
        _fonts[name] = font;
        if (makeDefault || DefaultFont is null) DefaultFont = font;
    }

    public Font? GetFont(string name) => _fonts.GetValueOrDefault(name);

    public void AddClip(AudioClip clip) => _clips[clip.Name] = clip;
    public AudioClip? GetClip(string name) => _clips.GetValueOrDefault(name);
    public IReadOnlyCollection<string> ClipNames => _clips.Keys;

    /// <summary>Orders digit runs by value so numbered pictures sort as people count.</summary>
    public static int NaturalCompare(string? a, string? b)
    {
        if (a is null || b is null) return string.CompareOrdinal(a, b);
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                int si = i, sj = j;
                while (i < a.Length && char.IsAsciiDigit(a[i])) i++;
                while (j < b.Length && char.IsAsciiDigit(b[j])) j++;
                var da = a.AsSpan(si, i - si).TrimStart('0');
                var db = b.AsSpan(sj, j - sj).TrimStart('0');
                if (da.Length != db.Length) return da.Length.CompareTo(db.Length);
                int c = da.SequenceCompareTo(db);
                if (c != 0) return c;
                continue;
            }
            if (a[i] != b[j]) return a[i].CompareTo(b[j]);
            i++; j++;
        }
        return (a.Length - i).CompareTo(b.Length - j);
    }
}
