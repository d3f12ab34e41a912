namespace Tonk.Client.Platform.Update;

public enum UpdateAvailability { Unknown, UpdateNotAvailable, UpdateAvailable, DeveloperTriggeredUpdateInProgress }

public enum UpdateErrorCode
{
    NoError, NoErrorPartiallyAllowed, ErrorUnknown, ErrorApiNotAvailable, ErrorInvalidRequest, ErrorUpdateUnavailable,
    ErrorUpdateNotAllowed, ErrorDownloadNotPresent, ErrorUpdateInProgress, ErrorInternalError, ErrorUserCanceled,
    ErrorUpdateFailed, ErrorPlayStoreNotFound, ErrorAppNotOwned,
}

/// <summary>What the update check found.</summary>
public sealed record UpdateInfo(UpdateAvailability Availability, bool ImmediateAllowed, string LatestVersion);

/// <summary>The platform's in-app update: ask whether a newer version exists, and start an immediate update.</summary>
public interface IUpdateService
{
    void RequestUpdateInfo(Action<UpdateInfo?, UpdateErrorCode> done);
    void StartImmediateUpdate(UpdateInfo info, Action<UpdateErrorCode> done);
}
