namespace Morva.Host.AccountSdk.SdkAccountDto;

/// <summary>The answer of a login or session check: the session in <see cref="item"/>.</summary>
public class LoginResponseDto : ResponseDto
{
    public LoginSessionDto? item;
}
