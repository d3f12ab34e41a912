namespace Tonk.Server.Realtime;

/// <summary>Refusal texts shared by the router and the endpoint in front of it.</summary>
public static class RouterMessages
{
    public const string Unknown = "This request is not supported.";
    public const string Failed = "Something went wrong. Please try again.";
}
