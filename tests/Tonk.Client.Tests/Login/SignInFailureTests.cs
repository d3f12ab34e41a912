/*
 * Covers how the sign-in sheet ends for each provider: cancelled, failed or accepted. The helpers
 * open a sheet through the login screen and submit it with valid fields, while the fake endpoint's
 * Outcome decides the answer. Providers differ on failure: Facebook opens a dialog, whereas Google
 * only writes to the log. Without an accepted account no GL request may leave the client.
 */
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Core.Login;
using Tonk.Client.Platform.SignIn;
using Tonk.Client.Tests.Core;

namespace Tonk.Client.Tests.Login;

public class SignInFailureTests
{
    /// <summary>
    /// Takes the provider name as the button id and checks that the sheet opened for that provider.
    /// </summary>
    private static SignInSheet OpenSheet(LobbyHarness h, string provider)
    {
        LoginUI.Inst!.OnUIBtnClick(provider);
        h.Frames(2);
        var sheet = h.Find<SignInSheet>()!;
        Assert.Equal(provider, sheet.Provider);
        return sheet;
    }

    /// <summary>
    /// Expects a sheet that closes itself after the answer, whether it succeeded or failed. The
    /// last two frames let the login screen react to the result.
    /// </summary>
    private static void Submit(LobbyHarness h, SignInSheet sheet)
    {
        sheet.NameField.Content = "Ann";
        sheet.EmailField.Content = "ann@x.io";
        sheet.PasswordField.Content = "secret-1";
        sheet.Submit();
        AsyncWait.Until(() => sheet.IsDestroyed, dt => h.Frames(1, dt));
        h.Frames(2);
    }

    [Fact]
    public void Each_field_label_sits_clear_above_its_field()
    {
        using var h = new LobbyHarness().Connected();
        var sheet = OpenSheet(h, "google");
        // One second of game time passes before anything is measured.
        h.Frames(20);
        foreach (var (label, field) in new[] { ("NameLabel", sheet.NameField), ("EmailLabel", sheet.EmailField), ("PasswordLabel", sheet.PasswordField) })
        {
            var l = sheet.Box.Find(label)!;
            // Positions are centres with Y pointing up, so half the scaled height is subtracted
            // for the bottom edge. A label at 100 with height 20 ends at 90, and the field's top
            // may reach 90 but not pass it.
            float labelBottom = l.CanvasPosition.Y - l.Size.Y * l.WorldScale.Y / 2;
            float fieldTop = field.Node.CanvasPosition.Y + field.Node.Size.Y * field.Node.WorldScale.Y / 2;
            Assert.True(labelBottom >= fieldTop, $"{label} runs into its field");
        }
    }

    [Fact]
    public void Facebook_error_opens_the_Alert_dialog_and_stays_on_the_login_screen()
    {
        using var h = new LobbyHarness().Connected();
        h.SignIn.Outcome = (_, _, _) => SignInOutcome.Failed("A valid e-mail address is required.");
        Submit(h, OpenSheet(h, "facebook"));
        var dialog = h.Find<NativeDialog>()!;
        Assert.Equal(("Alert", "A valid e-mail address is required.", "CLOSE"), (dialog.TitleText.Content, dialog.MessageText.Content, dialog.ButtonText.Content));
        Assert.False(Preloader.Inst!.IsShowing);
        Assert.Equal(UIState.Login, h.GS.currentState);
        Assert.Empty(h.Sent("GL"));
    }

    [Fact]
    public void Cancelled_sheets_send_nothing_and_hide_the_loader()
    {
        using var h = new LobbyHarness().Connected();
        // One client serves all three in turn, so each cancel must leave the login screen ready
        // for the next sheet.
        foreach (var provider in new[] { "facebook", "google", "apple" })
        {
            var sheet = OpenSheet(h, provider);
            Assert.True(Preloader.Inst!.IsShowing);
            sheet.Cancel();
            h.Frames(2);
            Assert.False(Preloader.Inst!.IsShowing, provider);
            Assert.Null(h.Find<NativeDialog>());
        }
        // Cancelling must end the attempt before the endpoint is asked.
        Assert.Equal(0, h.SignIn.Calls);
        Assert.Empty(h.Requests());
        Assert.Equal(1f, h.App.Game.Clock.TimeScale); // the game runs again once the Facebook sheet is gone
    }

    [Fact]
    public void Google_failure_goes_to_the_log_only_and_apple_signs_in_through_the_same_sheet()
    {
        using var h = new LobbyHarness().Connected();
        h.SignIn.Outcome = (_, _, _) => SignInOutcome.Failed("down");
        Submit(h, OpenSheet(h, "google"));
        Assert.Null(h.Find<NativeDialog>());
        Assert.True(h.Services.Log.Contains("Got Error: Error down"));
        Assert.Empty(h.Sent("GL"));

        // Without a scripted outcome the fake accepts again, and the earlier failure must not
        // block this login.
        h.SignIn.Outcome = null;
        Submit(h, OpenSheet(h, "apple"));
        var gl = Assert.Single(h.Sent("GL"));
        Assert.Equal(("apple-ann@x.io", "apple", "tok-apple"), ((string)gl["aid"]!, (string)gl["ult"]!, (string)gl["idToken"]!));
        // The fake's account has an empty picture, and an Apple login has no picture field at all.
        Assert.False(gl.ContainsKey("pp"));
    }
}
