namespace Tonk.Client.Platform.Camera;

/// <summary>Takes a picture; <c>done</c> gets the file's path or null.</summary>
public interface ICameraPicker
{
    void TakePicture(int maxSize, Action<string?> done);
}

/// <summary>
/// The desktop's camera: capturing needs a camera library this build does not carry, so it only tells the
/// player what there is — no camera attached, or a camera it cannot use — and points to the gallery.
/// </summary>
public sealed class DesktopCamera(Action<string, int> toast, Func<bool>? hasCamera = null) : ICameraPicker
{
    public const string NoCameraToast = "No camera is attached.";
    public const string UnsupportedToast = "The camera cannot be used here. Please pick a picture from the gallery.";

    public void TakePicture(int maxSize, Action<string?> done)
    {
        toast((hasCamera ?? AnyVideoDevice)() ? UnsupportedToast : NoCameraToast, 0);
        done(null);
    }

    private static bool AnyVideoDevice()
    {
        try { return OperatingSystem.IsLinux() && Directory.Exists("/dev") && Directory.EnumerateFiles("/dev", "video*").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
