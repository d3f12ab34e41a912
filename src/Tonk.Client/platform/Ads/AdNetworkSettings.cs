namespace Tonk.Client.Platform.Ads;

/// <summary>How an in-process ad network behaves: how often it has an ad, how long a load takes, and its cards.</summary>
public sealed class AdNetworkSettings
{
    /// <summary>Share of loads that come back with an ad, 0 to 1.</summary>
    public double FillRate { get; set; } = 1;
    public float LoadDelaySeconds { get; set; } = 1.5f;
    /// <summary>Every load and show fails (to try the fallbacks).</summary>
    public bool Fail { get; set; }
    /// <summary>Length of a rewarded video; it pays only when this runs out.</summary>
    public float VideoSeconds { get; set; } = 15;
    /// <summary>How long a full-screen card stays before its close button appears.</summary>
    public float CloseAfterSeconds { get; set; } = 3;
    /// <summary>Initialising the network takes this long.</summary>
    public float InitDelaySeconds { get; set; } = 0.5f;
    public int? Seed { get; set; }

    /// <summary>Reads "fill=0.5,delay=2,fail=1,video=10,close=3" (any subset); unknown or malformed parts are ignored.</summary>
    public static AdNetworkSettings Parse(string? text)
    {
        var s = new AdNetworkSettings();
        foreach (var part in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var kv = part.Split('=', 2, StringSplitOptions.TrimEntries);
            if (kv.Length != 2 || !double.TryParse(kv[1], System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v)) continue;
            switch (kv[0])
            {
                case "fill": s.FillRate = Math.Clamp(v, 0, 1); break;
                case "delay": s.LoadDelaySeconds = (float)Math.Clamp(v, 0, 600); break;
                case "fail": s.Fail = v != 0; break;
                case "video": s.VideoSeconds = (float)Math.Clamp(v, 0, 600); break;
                case "close": s.CloseAfterSeconds = (float)Math.Clamp(v, 0, 60); break;
                case "init": s.InitDelaySeconds = (float)Math.Clamp(v, 0, 600); break;
            }
        }
        return s;
    }
}
