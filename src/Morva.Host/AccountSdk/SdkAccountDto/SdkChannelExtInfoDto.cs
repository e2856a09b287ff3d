namespace Morva.Host.AccountSdk.SdkAccountDto;

/// <summary>The channel area answer.</summary>
public class SdkChannelExtInfoDto : ResponseDto
{
    public SdkChannelExtItem? item;
}

/// <summary>One channel's area facts; the client carries them without acting on them.</summary>
public class SdkChannelExtItem
{
    public string? area;
    public int channelId;
    public bool close;
    public string? notice;
    public bool closeQRCodeScan;
}
