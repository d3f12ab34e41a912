using Engine.Platform;

namespace Tonk.Client.Platform.Review;

/// <summary>Stand-in for the in-app review: nothing to show on a desktop, so it is only logged.</summary>
public sealed class ReviewPrompt
{
    private readonly HostServices _host;
    public ReviewPrompt(HostServices host) => _host = host;
    public int Requests { get; private set; }

    public void RequestReview()
    {
        Requests++;
        _host.Log.Info("review requested");
    }
}
