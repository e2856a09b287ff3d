/*
 * Declares the command-line switches for simulated devices and copies their values into the static
 * AudioSettings and DeviceSettings. AppOptions lists the switches for lookup and usage, and
 * CommandLine.Parse passes the ones it collected to Apply; a switch that was not given leaves its
 * setting untouched.
 */
using System.Globalization;
using Morva.Audio;
using Morva.Devices;

namespace Morva.App;

/// <summary>The desktop stand-ins of the phone's devices, set from the command line before the first frame.</summary>
public static class DeviceOptions
{
    /// <summary>
    /// A null value marks a flag: the parser then takes no following argument and stores "".
    /// </summary>
    public static readonly AppOption[] Switches =
    [
        new("--mic-wav", "FILE", "a 16-bit PCM WAV file the microphone hears (default: no microphone)"),
        new("--camera-frames", "DIR", "a folder of PNG frames the camera shows (sub-folders are more cameras)"),
        new("--photos", "FILE|DIR", "the photo album the pickers take from, in name order (default: none, every pick is cancelled)"),
        new("--store-products", "FILE", "the products of the desktop app store (JSON)"),
        new("--movie-seconds", "N", "how long a movie plays before it ends by itself (default 3)"),
        new("--no-audio", null, "no sound output"),
    ];

    /// <summary>Applies the switches given; a bad number throws <see cref="ArgumentException"/> naming the switch.</summary>
    public static void Apply(IReadOnlyDictionary<string, string> given)
    {
        ArgumentNullException.ThrowIfNull(given);
        // Paths are made absolute against the current directory now, so a later change of
        // directory does not move them.
        if (given.TryGetValue("--mic-wav", out var wav)) AudioSettings.microphoneWavPath = Path.GetFullPath(wav);
        if (given.TryGetValue("--camera-frames", out var frames)) DeviceSettings.cameraFramesFolder = Path.GetFullPath(frames);
        if (given.TryGetValue("--photos", out var photos)) DeviceSettings.photosPath = Path.GetFullPath(photos);
        if (given.TryGetValue("--store-products", out var store)) DeviceSettings.storeProductsFile = Path.GetFullPath(store);
        if (given.TryGetValue("--movie-seconds", out var seconds))
        {
            // Written as !(s > 0) so that NaN is refused along with 0 and negatives; "2.5" passes
            // in any locale, "2,5" does not.
            if (!float.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0))
                throw new ArgumentException($"--movie-seconds needs a positive number, not '{seconds}'", nameof(given));
            DeviceSettings.movieDuration = s;
        }
        if (given.ContainsKey("--no-audio")) AudioSettings.outputEnabled = false;
    }
}
