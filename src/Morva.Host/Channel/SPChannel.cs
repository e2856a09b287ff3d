namespace Morva.Host.Channel;

/// <summary>One channel's configuration in the facade's channel table; only <see cref="bundleId"/> is read, and nothing fills one.</summary>
public sealed class SPChannel
{
    public string? name;
    public string? alias;
    public string? bundleId;
    public string? projmods;
    public string? symbol;
    public string? platforms;
    public string? domains;
}
