using Engine.Platform;

namespace Tonk.Client.Platform.Share;

/// <summary>Stand-in for the share sheet: the text goes to the clipboard and a toast says so.</summary>
public sealed class ShareSheet
{
    public const string CopiedToast = "Share text copied to the clipboard";
    private readonly HostServices _host;
    private readonly Action<string, int> _toast;

    public ShareSheet(HostServices host, Action<string, int> toast)
    {
        _host = host;
        _toast = toast;
    }

    public string? LastSubject { get; private set; }

    public void Share(string? filePath, string subject, string text)
    {
        LastSubject = subject;
        _host.Clipboard = text;
        _host.Log.Info($"share: {subject}");
        _toast(CopiedToast, 0);
    }
}
