/*
 * Runs one sign-in dialog from opening to its reported outcome. Open lets SignInSheetTemplate
 * build and wire the nodes, then stores the endpoint and the callback. Submit checks the fields
 * and starts the request on the thread pool; the answer is posted to the main thread, where Finish
 * accepts it only if that attempt is still current. Cancel and Finish both end in Complete, which
 * destroys the sheet and calls back. _pending marks the running attempt, and _finished shuts out
 * further input.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Platform.SignIn;

/// <summary>
/// The provider's sign-in sheet drawn inside the game: name, e-mail, password, sign in or cancel. The first
/// sign-in of an e-mail sets its password; later ones must give it. It checks the fields, signs in through
/// the endpoint off the main thread and reports once on the main thread.
/// </summary>
public sealed class SignInSheet : Behaviour
{
    public string Provider = "";
    public InputField NameField = null!;
    public InputField EmailField = null!;
    public InputField PasswordField = null!;
    public Text ErrorText = null!;
    public Button SignInButton = null!;
    public Node Box = null!;

    private ISignInEndpoint _endpoint = null!;
    private Action<SignInOutcome> _done = null!;
    /// <summary>
    /// Non-null while a request runs. It also identifies the attempt: Finish compares it by
    /// reference with the source the answer belongs to.
    /// </summary>
    private CancellationTokenSource? _pending;
    private bool _finished;

    public bool IsBusy => _pending is not null;

    public static SignInSheet Open(Node parent, string provider, ISignInEndpoint endpoint, Action<SignInOutcome> done)
    {
        var sheet = SignInSheetTemplate.Create(parent, provider);
        sheet._endpoint = endpoint;
        sheet._done = done;
        return sheet;
    }

    /// <summary>
    /// The back button acts as Cancel only while the sheet is active; the matching removal keeps
    /// the input event from calling a deactivated sheet.
    /// </summary>
    protected override void OnActivated() => Game.Input.BackPressed += Cancel;
    protected override void OnDeactivated() => Game.Input.BackPressed -= Cancel;

    protected override void OnFirstFrame()
    {
        Box.Scale = new Vector2(0.85f, 0.85f);
        // Real time keeps the pop-in moving even when game time is stopped behind the sheet.
        Box.ScaleTo(1, 0.2f).WithEase(Ease.OutBack).UseRealTime();
        NameField.Focus();
    }

    /// <summary>
    /// Stops a running request when the sheet is destroyed from elsewhere. _pending stays set, so
    /// the posted outcome still passes the check in Finish; after Complete it is already null and
    /// nothing happens here.
    /// </summary>
    protected override void OnDestroyed() => _pending?.Cancel();

    public void Submit()
    {
        // Disabling the button is not enough, because submitting the password field also calls
        // this method.
        if (_finished || IsBusy) return;
        GS.Inst?.PlaySFX(0);
        var missing = SignInForm.Missing(NameField.Content, EmailField.Content, PasswordField.Content);
        if (missing is not null)
        {
            ErrorText.Content = missing;
            return;
        }
        ErrorText.Content = "Signing in…";
        SignInButton.Interactable = false;
        var cancel = _pending = new CancellationTokenSource();
        // Field texts and the post delegate are read here, before the work moves to a pool thread,
        // so the task itself does not touch the UI.
        string name = NameField.Content, email = EmailField.Content, password = PasswordField.Content;
        var post = Game.Services.MainThread.Post;
        Task.Run(() => _endpoint.SignInAsync(Provider, name, email, password, cancel.Token))
            .ContinueWith(t =>
            {
                // The continuation also runs when the endpoint throws. Reading Result would
                // rethrow then, so that case becomes a failed outcome and the sheet does not stay
                // busy.
                var outcome = t.IsCompletedSuccessfully ? t.Result : SignInOutcome.Failed("Sign-in failed.");
                post(() => Finish(outcome, cancel));
            }, TaskScheduler.Default);
    }

    public void Cancel()
    {
        if (_finished) return;
        GS.Inst?.PlaySFX(0);
        // Cancels without waiting for the request to stop; Finish drops its late answer, because
        // Complete has set _finished by then.
        _pending?.Cancel();
        _pending = null;
        Complete(SignInOutcome.Canceled);
    }

    private void Finish(SignInOutcome outcome, CancellationTokenSource source)
    {
        if (_finished || _pending != source) return;
        _pending = null;
        Complete(outcome);
    }

    private void Complete(SignInOutcome outcome)
    {
        // The flag is set first, so anything triggered by the destruction or the callback finds
        // the sheet closed. The callback comes last, after the sheet has been told to go.
        _finished = true;
        Node.Destroy();
        _done(outcome);
    }
}

public static class SignInSheetTemplate
{
    /// <summary>
    /// Gives the title, header colour and title colour for a provider; an unknown name gets a
    /// neutral "Sign in" look instead of an error.
    /// </summary>
    private static (string Title, Color Brand, Color Text) Look(string provider) => provider switch
    {
        "facebook" => ("Log in with Facebook", new Color(24, 119, 242), Color.White),
        "google" => ("Sign in with Google", new Color(255, 255, 255), new Color(60, 64, 67)),
        "apple" => ("Sign in with Apple", new Color(0, 0, 0), Color.White),
        _ => ("Sign in", UiKit.ButtonBlue, Color.White),
    };

    public static SignInSheet Create(Node parent, string provider)
    {
        var (title, brand, titleColor) = Look(provider);
        var root = parent.AddChild("SignInSheet");
        root.StretchToParent();
        UiKit.Fill(root, "Dim", new Color(0, 0, 0, 170));
        var box = UiKit.Panel(root, "Box", new Vector2(640, 580), new Color(248, 248, 248)).Node;
        // The header's centre at 248 plus half its height, 42, makes 290, half the box's 580, so
        // it sits flush with the top edge. Change these numbers together.
        var header = UiKit.Panel(box, "Header", new Vector2(640, 84), brand, new Vector2(0, 248));
        header.Node.HitTarget = false;
        UiKit.Label(header.Node, "Title", title, 32, titleColor, new Vector2(600, 70), bold: true);

        // The component is added before the fields and buttons because their handlers are bound to
        // it.
        var s = root.Add<SignInSheet>();
        s.Provider = provider;
        s.Box = box;
        var ink = new Color(50, 50, 50);
        UiKit.Label(box, "NameLabel", "Name", 22, ink, new Vector2(540, 30), new Vector2(0, 180), align: AlignX.Left);
        s.NameField = UiKit.Input(box, "Name", "Your name", new Vector2(540, 56), new Vector2(0, 134), 64);
        UiKit.Label(box, "EmailLabel", "E-mail", 22, ink, new Vector2(540, 30), new Vector2(0, 90), align: AlignX.Left);
        s.EmailField = UiKit.Input(box, "Email", "you@example.com", new Vector2(540, 56), new Vector2(0, 44), 254);
        UiKit.Label(box, "PasswordLabel", "Password (the first sign-in sets it)", 22, ink, new Vector2(540, 30), new Vector2(0, 0), align: AlignX.Left);
        s.PasswordField = UiKit.Input(box, "Password", "at least " + SignInForm.MinPassword + " characters", new Vector2(540, 56),
            new Vector2(0, -46), SignInForm.MaxPassword);
        s.PasswordField.MaskCharacter = '•';
        foreach (var f in new[] { s.NameField, s.EmailField, s.PasswordField }) f.Node.Get<Image>()!.Color = new Color(232, 236, 240);
        s.NameField.Submitted += _ => s.EmailField.Focus();
        s.EmailField.Submitted += _ => s.PasswordField.Focus();
        s.PasswordField.Submitted += _ => s.Submit();
        s.ErrorText = UiKit.Label(box, "Error", "", 22, new Color(198, 40, 40), new Vector2(560, 34), new Vector2(0, -102));
        // The button takes the brand colour with two exceptions: Google's white gives way to the
        // standard blue, and pure black is softened to dark grey.
        s.SignInButton = UiKit.Button(box, "SignIn", provider == "facebook" ? "LOG IN" : "SIGN IN", new Vector2(240, 66),
            provider == "google" ? UiKit.ButtonBlue : brand == Color.Black ? new Color(40, 40, 40) : brand, new Vector2(130, -198), s.Submit);
        UiKit.Button(box, "Cancel", "CANCEL", new Vector2(240, 66), UiKit.Muted, new Vector2(-130, -198), s.Cancel);
        return s;
    }
}
