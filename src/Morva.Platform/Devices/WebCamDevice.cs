/*
 * Pairs a camera's public name with the image folder WebCamTexture plays.
 */
namespace Morva.Devices;

/// <summary>A camera of the device.</summary>
public readonly struct WebCamDevice
{
    internal WebCamDevice(string name, bool isFrontFacing, string folder)
    {
        this.name = name;
        this.isFrontFacing = isFrontFacing;
        Folder = folder;
    }

    public string name { get; }

    /// <summary>
    /// True when a subfolder's name starts with "front", ignoring case.
    /// </summary>
    public bool isFrontFacing { get; }

    internal string Folder { get; }
}
