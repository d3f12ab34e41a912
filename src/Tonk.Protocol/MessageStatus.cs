namespace Tonk.Protocol;

/// <summary>The "status" words of a server message; only "error" marks a refusal.</summary>
public static class MessageStatus
{
    public const string Success = "success";
    public const string Error = "error";
}
