using Morva.Engine;
using Morva.Render;

namespace Morva.Devices;

/// <summary>
/// A live camera picture as a texture. On the desktop a camera is a folder of images
/// (<see cref="DeviceSettings.cameraFramesFolder"/>) shown in name order at the frame rate asked
/// for, looping; the texture takes each image's own size (16 × 16 until the first frame). Frames
/// advance on the engine's unscaled clock, once per frame at most. Main thread.
/// </summary>
public sealed class WebCamTexture : Texture2D
{
    private const long CacheBudgetBytes = 128L << 20;
    private static readonly string[] ImageExtensions = { ".png", ".jpg", ".jpeg" };

    private readonly Dictionary<int, (int W, int H, Color32[] Pixels, TextureFormat Format)> _decoded = new();
    private long _cachedBytes;
    private string[] _frames = Array.Empty<string>();
    private bool _playing;
    private bool _ticking;
    private double _startedAt;
    private double _pausedOffset;
    private int _shown = -1;
    private int _updatedFrame = -1;

    public WebCamTexture() : this("", 0, 0, 0) { }

    public WebCamTexture(string deviceName) : this(deviceName, 0, 0, 0) { }

    public WebCamTexture(int requestedWidth, int requestedHeight, int requestedFPS) : this("", requestedWidth, requestedHeight, requestedFPS) { }

    public WebCamTexture(int requestedWidth, int requestedHeight) : this("", requestedWidth, requestedHeight, 0) { }

    public WebCamTexture(string deviceName, int requestedWidth, int requestedHeight) : this(deviceName, requestedWidth, requestedHeight, 0) { }

    public WebCamTexture(string deviceName, int requestedWidth, int requestedHeight, int requestedFPS) : base(16, 16)
    {
        Name = "WebCamTexture";
        this.deviceName = deviceName ?? "";
        this.requestedWidth = requestedWidth;
        this.requestedHeight = requestedHeight;
        this.requestedFPS = requestedFPS;
    }

    /// <summary>The cameras of <see cref="DeviceSettings.cameraFramesFolder"/>, read now.</summary>
    public static WebCamDevice[] devices => ScanDevices();

    /// <summary>The camera to open; empty is the first one. Takes effect at the next Play.</summary>
    public string deviceName { get; set; }

    /// <summary>Asked-for size; desktop frames keep their own size.</summary>
    public int requestedWidth { get; set; }

    public int requestedHeight { get; set; }

    /// <summary>Asked-for frame rate; 0 or less plays at <see cref="DeviceSettings.DefaultCameraFps"/>.</summary>
    public float requestedFPS { get; set; }

    public bool isPlaying => _playing;

    /// <summary>True in a frame in which the picture changed.</summary>
    public bool didUpdateThisFrame
    {
        get
        {
            Sync();
            return _updatedFrame == Time.frameCount;
        }
    }

    /// <summary>
    /// Opens the camera and shows its current frame. Logs an error and stays stopped when there is
    /// no such camera or it has no readable frames.
    /// </summary>
    public void Play()
    {
        if (!IsAlive || _playing) return;
        var device = Find(deviceName);
        if (device is null)
        {
            Debug.LogError(string.IsNullOrEmpty(deviceName) ? "WebCamTexture: there is no camera" : $"WebCamTexture: no camera named '{deviceName}'");
            return;
        }
        var frames = Frames(device.Value.Folder);
        if (frames.Length == 0)
        {
            Debug.LogError($"WebCamTexture: camera '{device.Value.name}' has no frames");
            return;
        }
        if (!frames.SequenceEqual(_frames))
        {
            _frames = frames;
            _decoded.Clear();
            _cachedBytes = 0;
            _shown = -1;
        }
        _playing = true;
        _startedAt = Time.unscaledTimeAsDouble - _pausedOffset;
        _pausedOffset = 0;
        Sync();
        if (_ticking) return;
        _ticking = true;
        DeviceTicker.Add(() =>
        {
            Sync();
            _ticking = _playing && IsAlive;
            return _ticking;
        });
    }

    /// <summary>Keeps the picture and the place in the frames; Play goes on from there.</summary>
    public void Pause()
    {
        if (!_playing) return;
        Sync();
        _pausedOffset = Time.unscaledTimeAsDouble - _startedAt;
        _playing = false;
    }

    /// <summary>Closes the camera; the last picture stays, the next Play starts from the first frame.</summary>
    public void Stop()
    {
        _playing = false;
        _pausedOffset = 0;
    }

    /// <summary>The current picture, bottom row first.</summary>
    public new Color32[] GetPixels32()
    {
        Sync();
        return base.GetPixels32();
    }

    private double Fps => requestedFPS > 0 ? requestedFPS : DeviceSettings.DefaultCameraFps;

    private void Sync()
    {
        if (!_playing || !IsAlive || _frames.Length == 0) return;
        long step = (long)Math.Floor(Math.Max(0, Time.unscaledTimeAsDouble - _startedAt) * Fps);
        int index = (int)(step % _frames.Length);
        if (index == _shown) return;
        if (Show(index)) _updatedFrame = Time.frameCount;
        _shown = index;
    }

    private bool Show(int index)
    {
        if (!_decoded.TryGetValue(index, out var frame))
        {
            var image = new Texture2D(0, 0);
            byte[] bytes;
            try { bytes = File.ReadAllBytes(_frames[index]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"WebCamTexture: cannot read {_frames[index]}: {e.Message}");
                return false;
            }
            if (!image.LoadImage(bytes))
            {
                Debug.LogError($"WebCamTexture: {_frames[index]} is not an image");
                return false;
            }
            frame = (image.width, image.height, image.Pixels, image.format);
            long size = (long)frame.W * frame.H * 4;
            if (_cachedBytes + size <= CacheBudgetBytes)
            {
                _decoded[index] = frame;
                _cachedBytes += size;
            }
        }
        // The cache keeps its own copy, so drawing on the texture cannot change a later frame.
        if (frame.W == width && frame.H == height) Array.Copy(frame.Pixels, Pixels, frame.Pixels.Length);
        else Replace(frame.W, frame.H, (Color32[])frame.Pixels.Clone(), frame.Format);
        Apply();
        return true;
    }

    private static WebCamDevice? Find(string name)
    {
        foreach (var d in ScanDevices())
            if (string.IsNullOrEmpty(name) || d.name == name) return d;
        return null;
    }

    private static WebCamDevice[] ScanDevices()
    {
        var root = DeviceSettings.cameraFramesFolder;
        if (string.IsNullOrEmpty(root) || !Directory.Exists(root)) return Array.Empty<WebCamDevice>();
        var list = new List<WebCamDevice>();
        try
        {
            if (Frames(root).Length > 0) list.Add(new WebCamDevice("Desktop camera", false, root));
            foreach (var dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
            {
                if (Frames(dir).Length == 0) continue;
                string name = Path.GetFileName(dir);
                list.Add(new WebCamDevice(name, name.StartsWith("front", StringComparison.OrdinalIgnoreCase), dir));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"WebCamTexture: cannot read the camera folder {root}: {e.Message}");
        }
        return list.ToArray();
    }

    private static string[] Frames(string folder)
    {
        try
        {
            return Directory.GetFiles(folder)
                .Where(f => ImageExtensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
    }
}
