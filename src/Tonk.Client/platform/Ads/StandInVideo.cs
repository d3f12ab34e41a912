namespace Tonk.Client.Platform.Ads;

/// <summary>
/// Shows one rewarded video card and turns its run into a reward with the server's proof: the view is
/// registered when the card opens, and the token is asked for only when the countdown ran out.
/// </summary>
internal sealed class StandInVideo
{
    private readonly IRewardProof _proof;
    private string? _viewId;
    private bool _begun, _finishWaiting;
    private Action<string>? _onToken;

    public StandInVideo(IRewardProof proof) => _proof = proof;

    public void Play(AdCard card, string network, string unit, string userId, Action<string> onToken)
    {
        _onToken = onToken;
        _proof.Begin(network, unit, userId, id =>
        {
            _viewId = id;
            _begun = true;
            if (_finishWaiting) Finish(card);
        });
        card.VideoFinished += () =>
        {
            if (_begun) Finish(card);
            else _finishWaiting = true;
        };
    }

    private void Finish(AdCard card)
    {
        _finishWaiting = false;
        if (_viewId is null)
        {
            Deliver(card, "");
            return;
        }
        _proof.Finish(_viewId, token => Deliver(card, token ?? ""));
    }

    private void Deliver(AdCard card, string token)
    {
        if (card.IsDestroyed) return;
        _onToken?.Invoke(token);
        _onToken = null;
        card.RewardReady();
    }
}
