namespace Tonk.Client.Ads;

/// <summary>Which network is asked first.</summary>
public enum AdsPriority { Admob = 0, Unity = 1 }

/// <summary>What runs when a rewarded video was watched to the end.</summary>
public delegate void OnRewardedVideoCOMPLETE();
