using Tonk.Client.Core;
using Tonk.Client.Platform.Share;

namespace Tonk.Client.Lobby;

/// <summary>The private code at the table: copy it, then share an invitation that carries it.</summary>
public static class PrivateTableShare
{
    public const string CopiedToast = "Private code coppied";

    /// <summary>The share sheet of this run; the lobby installs it.</summary>
    public static ShareSheet? Sheet
    {
        get => ClientScope.LocalOrNull<Holder>()?.Sheet;
        set => ClientScope.Local<Holder>().Sheet = value;
    }

    private sealed class Holder
    {
        public ShareSheet? Sheet;
    }

    public static string Text(string code, bool noKnock, double bootAmount, string storeLink) =>
        "Hey, Let's go! Use my private table code " + "'" + code + "'" +
        " and come on the game to play a private table with " + (noKnock ? "NoKnock" : "Classic") +
        " mode on " + GS.FormatNumber(bootAmount) +
        " coin amount. If you had not installed yet then go to store and download now! You can download that Fennimar from" +
        "\n" + storeLink;

    /// <summary>What the table's "privatecode" option does.</summary>
    public static void Share(string code)
    {
        var gs = GS.Inst;
        if (gs is null) return;
        GS.CopyToClipboard(code);
        gs.ShowToastMsg(CopiedToast, 0);
        Sheet?.Share(gs.GameIconPath, DashboardUI.ShareSubject(gs.Game.Services),
            Text(code, gs._gameMode == GameMODE.NoKnock, gs.boot_amount, DashboardUI.StoreLink(gs)));
    }
}
