namespace Morva.Host.Assets;

/// <summary>The first folder of an asset path; in lower case the first part of a bundle name.</summary>
public enum ResGroup
{
    None = 0,
    Common = 1,
    Map2d = 2,
    Map3d = 3,
    Audio = 4,
    Config = 5,
    Script = 6,
    Scene = 7,
    Live2d = 8,
    UI = 10,
    Atlas = 11,
    Font = 12,
    Texture = 14,
    Material = 15,
    Model = 20,
    Effect = 30,
    TileMap = 40,
}
