namespace Tonk.Server.Accounts;

/// <summary>Which player uploaded which picture, so only its uploader may show it and unused ones can go.</summary>
public interface IUploadRegistry
{
    /// <summary>The avatar text of an uploaded picture: the path the upload answered with.</summary>
    public const string UploadPrefix = "uploads/";

    /// <summary>Records an upload unless the player has reached <paramref name="perHour"/> in the last hour.</summary>
    Task<bool> TryRecordUploadAsync(string name, string playerId, int perHour);

    Task<bool> IsUploadOfAsync(string name, string playerId);

    /// <summary>Forgets and returns uploads older than <paramref name="olderThan"/> that no player shows.</summary>
    Task<IReadOnlyList<string>> TakeUnreferencedUploadsAsync(TimeSpan olderThan);
}
