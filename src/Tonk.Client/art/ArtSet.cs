using Engine.Graphics;

namespace Tonk.Client.Art;

/// <summary>
/// The generated pictures by key. Keys carry a folder prefix ("Cards/l-1", "Emoji/3"); each
/// texture's <see cref="Texture.Name"/> is the part after the folder, as screens name pictures.
/// </summary>
public sealed class ArtSet
{
    private readonly Dictionary<string, Texture> _byKey = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    /// <summary>Keys in the order they were made (folders stay together, numbered items in number order).</summary>
    public IReadOnlyList<string> Keys => _order;
    public int Count => _order.Count;

    public Texture this[string key] => _byKey.TryGetValue(key, out var t) ? t : throw new KeyNotFoundException($"no generated picture '{key}'");

    public bool TryGet(string key, out Texture texture) => _byKey.TryGetValue(key, out texture!);
    public bool Contains(string key) => _byKey.ContainsKey(key);

    /// <summary>Every picture of one folder ("Emoji"), in key order.</summary>
    public IReadOnlyList<Texture> Folder(string folder)
    {
        var prefix = folder.TrimEnd('/') + "/";
        return _order.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Select(k => _byKey[k]).ToList();
    }

    internal void Add(string key, Texture texture)
    {
        int slash = key.LastIndexOf('/');
        texture.Name = slash >= 0 ? key[(slash + 1)..] : key;
        texture.MarkDirty();
        if (_byKey.TryAdd(key, texture)) _order.Add(key);
        else _byKey[key] = texture;
    }
}
