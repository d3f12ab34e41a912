/*
 * Drives the profile card from the server's answer to its own destruction. SocialInbox creates a
 * card through the template and calls SetPlayerDetails, which fills the fields and opens it.
 * Gallery, camera and dropped files meet in OnPicturePicked, which decodes and shrinks the file
 * and opens the cropper; TextureSetProfile then uploads the result. A finished upload and a
 * built-in avatar both store their reference in GS.myProfile.profileUrl before
 * UploadProfileOnServer sends it. Closing plays a short animation that ends by destroying the
 * node, and OnDestroyed then releases the input handler.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Graphics;
using Engine.Graphics.Imaging;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Lobby;
using Tonk.Client.Platform.Camera;
using Tonk.Client.Platform.Cropper;
using Tonk.Client.Platform.Gallery;
using Tonk.Client.Services.Images;
using Tonk.Protocol.Messages.Social;

namespace Tonk.Client.Social;

/// <summary>
/// One player's card: picture, name, chips, games, wins, Tonks, id and level. Another player's card offers add,
/// remove or unblock by the buddy state; one's own card (away from a table) changes the picture: a built-in
/// avatar, or a photo from the camera or the gallery, cropped square, uploaded and announced to the server.
/// </summary>
public sealed class ProfileUI : Behaviour
{
    public const string UploadErrorToast = "Upload error!";
    public const string UploadedToast = "Upload successfully.";
    /// <summary>
    /// Serves both as the limit for a decoded picture's largest side and as the side of the
    /// uploaded square.
    /// </summary>
    public const int PictureSize = 512;

    public static ProfileUI? Inst { get => ClientScope.Get<ProfileUI>(); private set => ClientScope.Set(value); }

    /// <summary>Platform services; the client sets the desktop ones, tests their fakes.</summary>
    public static IGalleryPicker Gallery
    {
        // Falls back to the shared default when this scope has no Pickers yet, so a read works
        // before anything was set.
        get => ClientScope.LocalOrNull<Pickers>()?.Gallery ?? DefaultGallery;
        set => ClientScope.Local<Pickers>().Gallery = value;
    }
    public static ICameraPicker? Camera
    {
        // Null is a valid state: OnProfileOptionBtnClick then makes a DesktopCamera for that
        // press.
        get => ClientScope.LocalOrNull<Pickers>()?.Camera;
        set => ClientScope.Local<Pickers>().Camera = value;
    }
    public static IPictureUploader? Uploader
    {
        // When null, UploadProfile builds an HttpPictureUploader for that upload.
        get => ClientScope.LocalOrNull<Pickers>()?.Uploader;
        set => ClientScope.Local<Pickers>().Uploader = value;
    }

    private static readonly IGalleryPicker DefaultGallery = new DesktopGallery();

    // Each game's own services, like every Inst.
    private sealed class Pickers
    {
        /// <summary>
        /// Starts at the default so that a scope which sets just Camera or Uploader still has a
        /// gallery.
        /// </summary>
        public IGalleryPicker Gallery = DefaultGallery;
        public ICameraPicker? Camera;
        public IPictureUploader? Uploader;
    }

    public Node profileUI = null!;
    public Node popup = null!;
    public IMGLoader profilePic = null!;
    public Text nametxt = null!, chipTxt = null!, uniqueIDTxt = null!, playTxt = null!, wonTxt = null!, percentageTxt = null!,
        tonkTxt = null!, lvlNumberTxt = null!;
    public Node addBuddy = null!, removeBuddy = null!, unblockBuddy = null!, editObj = null!;
    public PlayerDetail _playerDetail = new();
    public Node _storeRect = null!;
    public Node _storeParent = null!;
    public Func<Node, Sprite, IMGLoader> _profileTemplate = null!;
    /// <summary>
    /// Set once a new picture is announced; OnDestroyed reads it to choose between a certain and a
    /// random advert request.
    /// </summary>
    public bool isChangeProfile;
    /// <summary>
    /// Latched by the first close, so a second press cannot start the closing tweens again. It is
    /// not reset, because the node is destroyed at their end.
    /// </summary>
    private bool _closing;
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was subscribed.
    /// </summary>
    private Action<IReadOnlyList<string>>? _onDrop;

    /// <summary>
    /// The aspect ratio of 1 matters to TextureSetProfile, which scales the crop to a square and
    /// would distort any other shape.
    /// </summary>
    public CropSettings getCropSettings { get; } = new(Oval: false, AspectRatio: 1, AutoZoom: true, TransparentBackground: true,
        ReadableOutput: true, KeepSelectedSize: true);

    protected override void OnCreated()
    {
        Inst = this;
        // Takes the first picture among the dropped files and ignores the rest; with the chooser
        // closed its scale is 0 and the drop does nothing.
        _onDrop = files => { if (_storeRect.Scale.X > 0.5f && files.FirstOrDefault(FolderListing.IsPicture) is { } f) OnPicturePicked(f); };
        Game.Input.FilesDropped += _onDrop;
    }

    protected override void OnFirstFrame()
    {
        var gs = GS.Inst;
        // A missing or empty list in GS falls back to the sprites of the avatar folder, so the
        // grid does not depend on GS being there.
        var avatars = gs?._avatarList is { Count: > 0 } list ? list : Game.Assets.GetSprites(IMGLoader.AvatarFolder);
        foreach (var avatar in avatars.Where(a => AvatarName(a) != "0"))
        {
            var choice = _profileTemplate(_storeParent, avatar);
            choice.Node.SetActive(true);
            var count = _storeParent.Children.Count;
            // Shuffles while filling: from the third tile on, each new one moves to a random
            // place. The upper bound is exclusive, so with five tiles the draw is 0 to 3 and the
            // newcomer lands ahead of at least one other.
            if (gs is not null && count > 2) choice.Node.SiblingIndex = gs.RandomRange(0, count - 1);
            choice.LoadedImage(avatar);
        }
    }

    protected override void OnDestroyed()
    {
        if (_onDrop is not null) Game.Input.FilesDropped -= _onDrop;
        // Each profile answer builds its own card, so a newer one may already have taken Inst;
        // clearing it unchecked would lose that card.
        if (Inst == this) Inst = null;
        // No advert is requested at a table. Elsewhere a changed picture requests one outright,
        // and otherwise a draw from 0 to 9 must exceed 6, which is 3 chances in 10.
        if (GS.Inst?.currentState != UIState.Play)
        {
            if (isChangeProfile) Ads.AdsManager.Inst?.showInterstitialAd();
            else SocialKit.MaybeInterstitial(6);
        }
    }

    public void SetPlayerDetails(ProfileAnswer data)
    {
        var gs = GS.Inst;
        _playerDetail = new PlayerDetail(data);
        profilePic.LoadIMG(_playerDetail.profileUrl);
        nametxt.Content = _playerDetail.username;
        chipTxt.Content = SocialKit.Chips(_playerDetail.userchips);
        playTxt.Content = SocialKit.Chips(_playerDetail.totalPlay);
        wonTxt.Content = SocialKit.Chips(_playerDetail.totalWin);
        percentageTxt.Content = _playerDetail.getWinPercentage + " %";
        tonkTxt.Content = data.TonkCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        uniqueIDTxt.Content = data.PublicId;
        lvlNumberTxt.Content = "<color=black>Level: </color>" + data.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Without GS the card counts as another player's, which also keeps the edit button off.
        var own = gs is not null && _playerDetail._id == gs.myProfile._id;
        editObj.SetActive(own && gs!.currentState != UIState.Play);
        // Blocking outranks friendship: IsFriend 1 with IsBlocked 1 shows just the unblock button.
        // The conditions exclude one another, and an unblocked player with a friend value other
        // than 0 or 1 gets no button.
        addBuddy.SetActive(!own && data.IsFriend == 0 && data.IsBlocked == 0);
        removeBuddy.SetActive(!own && data.IsFriend == 1 && data.IsBlocked == 0);
        unblockBuddy.SetActive(!own && data.IsBlocked == 1);
        OpenScreen(true);
    }

    public void OnProfileBtnClick(string name)
    {
        GS.Inst?.PlaySFX(0);
        // Turned off before the action runs, so a second press cannot repeat the request.
        // SetPlayerDetails is what turns them on.
        addBuddy.SetActive(false);
        removeBuddy.SetActive(false);
        unblockBuddy.SetActive(false);
        switch (name)
        {
            case "edit": _storeRect.Scale = Vector2.One; break;
            case "close": OpenScreen(false); break;
            case "addbuddy": onOptionClick("AB"); break;
            case "removebuddy": onOptionClick("RB"); break;
            case "unblockbuddy": onOptionClick("UBU"); break;
        }
    }

    public void onOptionClick(string code)
    {
        Preloader.Inst?.EnablePreloader(10);
        var id = _playerDetail._id;
        switch (code)
        {
            // Not awaited, so the press returns while the answer is pending.
            case "AB": _ = AddBuddyAsync(id, _playerDetail.username); break;
            case "RB": SocialKit.Send(new RemoveBuddyRequest { BuddyId = id }); break;
            case "UBU": SocialKit.Send(new UnblockPlayerRequest { BuddyId = id }); break;
        }
    }

    // The button goes away on the press; the server's answer says whether the request went out.
    private static async Task AddBuddyAsync(string id, string name)
    {
        // The method is static and holds gs and the name itself, so the toast can still appear
        // after the card is destroyed.
        if (GS.Inst is not { } gs) return;
        var answer = await gs.Ask(new AddBuddyRequest { BuddyId = id });
        if (answer.Outcome == AnswerOutcome.Answered) gs.ShowToastMsg(SocialTexts.BuddyRequestSent(name), 0);
    }

    public void OnProfileOptionBtnClick(string name)
    {
        var gs = GS.Inst;
        gs?.PlaySFX(0);
        switch (name)
        {
            case "camera":
                (Camera ?? new DesktopCamera((t, d) => gs?.ShowToastMsg(t, d))).TakePicture(PictureSize, OnPicturePicked);
                break;
            case "gallery":
                Gallery.PickImage(Node, "Select Profile Image", "image/png", OnPicturePicked);
                break;
            case "close":
                _storeRect.Scale = Vector2.Zero;
                break;
        }
    }

    /// <summary>A picked file: loaded with its largest side at most 512 pixels, then cropped square.</summary>
    public void OnPicturePicked(string? path)
    {
        var log = Game.Services.Log;
        // A null path ends here without a message and leaves the chooser as it was.
        if (path is null) return;
        log.Info("Image path: " + path);
        Texture? picture = null;
        try
        {
            var info = new FileInfo(path);
            // The size limit, 20,971,520 bytes, is checked before the whole file is read into
            // memory. A missing or larger file leaves picture null and takes the same exit as a
            // read error.
            if (info.Exists && info.Length <= 20 * 1024 * 1024) picture = ImageCodec.Decode(File.ReadAllBytes(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { picture = null; }
        if (picture is null)
        {
            log.Info("Couldn't load texture from " + path);
            return;
        }
        var largest = Math.Max(picture.Width, picture.Height);
        // Integer scaling keeps the proportions: 2000 x 1000 becomes 512 x 256. For 4000 x 5 the
        // height would be 5 * 512 / 4000 = 0, so Math.Max lifts it to 1. Smaller pictures are not
        // enlarged here.
        if (largest > PictureSize)
            picture = GS.ScaleTexture(picture, Math.Max(1, picture.Width * PictureSize / largest), Math.Max(1, picture.Height * PictureSize / largest));
        CropperUI.Open(Node, picture, getCropSettings, cropped =>
        {
            // The card may be gone by the time the cropper answers; a null crop leaves the picture
            // unchanged.
            if (cropped is not null && !IsDestroyed) TextureSetProfile(cropped);
        });
    }

    public void TextureSetProfile(Texture picture)
    {
        // The card shows the new picture only once the server has it: a failed upload changes nothing.
        var square = GS.ScaleTexture(picture, PictureSize, PictureSize);
        _storeRect.Scale = Vector2.Zero;
        Preloader.Inst?.EnablePreloader(10);
        // The parts are joined without a separator, so the base address must bring its own slash.
        // With no socket handler the address is relative, which HttpPictureUploader reports as a
        // failed upload.
        UploadProfile((Core.SocketHandler.Inst?.ServerBaseAddress ?? "") + "uploadImage", ImageCodec.EncodePng(square));
    }

    /// <summary>The upload outlives the screen: its end still updates the player's picture.</summary>
    public void UploadProfile(string address, byte[] bytes)
    {
        // The token is passed as a function, so the uploader reads it when it builds the form, not
        // here.
        var uploader = Uploader ?? new HttpPictureUploader(Game.Services.MainThread, () => SocialInbox.Inst?.SessionToken ?? "");
        var log = Game.Services.Log;
        uploader.Upload(address, bytes, result =>
        {
            var gs = GS.Inst;
            Preloader.Inst?.DisableLoader();
            // A failed transfer and a successful answer without an image both give null, so they
            // share the error toast and differ in the log.
            var image = result.Ok ? UploadAnswer.ImageOf(result.Text) : null;
            if (gs is null || image is null)
            {
                log.Info("upload failed: " + (result.Ok ? "no picture in the answer" : result.Error));
                gs?.ShowToastMsg(UploadErrorToast, 0);
                return;
            }
            gs.ShowToastMsg(UploadedToast, 0);
            // Must come before UploadProfileOnServer, which sends whatever this field holds.
            gs.myProfile.profileUrl = image;
            log.Info("GS.Inst.myProfile.profileUrl: " + image);
            DashboardUI.Inst?.ImageUpdate();
            // Just the card's own picture depends on the card being alive; the announcement below
            // goes out either way.
            if (!IsDestroyed) profilePic.LoadIMG(image);
            UploadProfileOnServer();
        });
    }

    /// <summary>
    /// Needs no upload, because the avatar's short name, such as "3", is itself the reference sent
    /// to the server.
    /// </summary>
    public void onProfileStoreClick(Sprite choice)
    {
        GS.Inst?.PlaySFX(0);
        var name = AvatarName(choice);
        if (GS.Inst is { } gs) gs.myProfile.profileUrl = name;
        DashboardUI.Inst?.ImageUpdate();
        profilePic.LoadIMG(name);
        UploadProfileOnServer();
        _storeRect.Scale = Vector2.Zero;
    }

    /// <summary>A built-in avatar's name, the reference that selects it ("3"), whatever folder its picture was registered under.</summary>
    public static string AvatarName(Sprite avatar) => avatar.Name[(avatar.Name.LastIndexOf('/') + 1)..];

    public void UploadProfileOnServer()
    {
        // Once the card is destroyed, OnDestroyed has already read the flag, so setting it would
        // have no use.
        if (!IsDestroyed) isChangeProfile = true;
        Preloader.Inst?.EnablePreloader(3);
        if (GS.Inst is { } gs) SocialKit.Send(new UpdateAvatarRequest { AvatarImage = gs.myProfile.profileUrl });
    }

    public void OpenScreen(bool open)
    {
        if (open)
        {
            Node.Scale = Vector2.One;
            // The starting position, alpha and scale are set before their tweens: the board slides
            // in from x = 1000 in 0.4 s and goes on growing until 0.8 s.
            popup.LocalPosition = new Vector2(1000, 0);
            profileUI.Alpha = 0;
            profileUI.FadeTo(1, 0.2f);
            popup.Scale = new Vector2(0.001f, 0.001f);
            popup.ScaleTo(1, 0.8f);
            popup.MoveLocalTo(Vector2.Zero, 0.4f).WithEase(Ease.InBack);
            SocialKit.Banner(false);
            return;
        }
        if (_closing) return;
        _closing = true;
        profileUI.FadeTo(0, 0.4f);
        // This tween decides the card's lifetime: it ends after 0.2 s and destroys the node, while
        // the fade and the slide are set for 0.4 s.
        popup.ScaleTo(0.001f, 0.2f).WithEase(Ease.InBack).OnDone(CloseScreen);
        popup.MoveLocalTo(new Vector2(-1000, 0), 0.4f).WithEase(Ease.OutBack);
        // Opening hides the banner everywhere, but closing brings it back just at a table.
        if (GS.Inst?.currentState == UIState.Play) SocialKit.Banner(true);
    }

    public void CloseScreen() => Node.Destroy();

    public void ValueUpdateAlpha(float value) => profileUI.Alpha = value;
}
