using System.Globalization;
using Engine.Platform;

namespace Tonk.Client.Services.Rating;

/// <summary>Whether the player has been asked for a rating ("rate", "rateDate"), forgotten eight calendar days later.</summary>
public static class RatingMemory
{
    public const string RateKey = "rate", DateKey = "rateDate";
    public const int ForgetAfterDays = 8;

    public static bool WasAsked(Preferences prefs) => prefs.HasKey(RateKey);

    /// <summary>Keeps the ask with the local time in the default text form.</summary>
    public static void RememberAsk(Preferences prefs, DateTime now)
    {
        prefs.SetInt(RateKey, 1);
        prefs.SetString(DateKey, now.ToString(CultureInfo.CurrentCulture));
        prefs.Save();
    }

    /// <summary>Deletes the ask when its calendar date is eight or more days before today; an unreadable date counts as long ago.</summary>
    public static bool ForgetOldAsk(Preferences prefs, DateTime now)
    {
        if (!prefs.HasKey(DateKey)) return false;
        if (!DateTime.TryParse(prefs.GetString(DateKey), CultureInfo.CurrentCulture, DateTimeStyles.None, out var asked))
            asked = DateTime.MinValue;
        if ((now.Date - asked.Date).TotalDays < ForgetAfterDays) return false;
        prefs.DeleteKey(RateKey);
        prefs.DeleteKey(DateKey);
        prefs.Save();
        return true;
    }
}
