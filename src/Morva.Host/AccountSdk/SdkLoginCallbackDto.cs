namespace Morva.Host.AccountSdk;

/// <summary>Declared for the protocol; nothing creates or reads it.</summary>
public class SdkLoginCallbackDto
{
    public string? sessionId;
    public string? uid;
    public string? payExt;
}

/// <summary>Declared for the protocol; nothing creates or reads it.</summary>
public class SdkCallbackInfo
{
    public string? type;
    public int code;
    public string? data;
}
