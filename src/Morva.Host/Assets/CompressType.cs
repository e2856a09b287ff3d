namespace Morva.Host.Assets;

/// <summary>How a bundle's CDN copy is stored; stored as a 32-bit integer in the manifest.</summary>
public enum CompressType
{
    Raw = 0,
    VexilLZMA = 1,
    VexilLZ4 = 2,
    CustomZip = 10,
    CustomLZMA = 11,
    CustomLZ4 = 12,
    CustomTex = 13,
}
