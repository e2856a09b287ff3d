/*
 * Holds a screen size and refresh rate; changing it resizes nothing.
 */
namespace Morva.Engine;

public struct Resolution
{
    public int width;
    public int height;
    public int refreshRate;
}
