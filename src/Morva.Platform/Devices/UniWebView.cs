using Morva.Engine;
using Morva.Render;

namespace Morva.Devices;

public enum UniWebViewTransitionEdge { None = 0, Top, Left, Bottom, Right }

/// <summary>Distances of the web view from the screen's edges, in the web view's units.</summary>
public struct UniWebViewEdgeInsets
{
    public int top, left, bottom, right;

    public UniWebViewEdgeInsets(int top, int left, int bottom, int right)
    {
        this.top = top;
        this.left = left;
        this.bottom = bottom;
        this.right = right;
    }
}

/// <summary>
/// The in-app web view. There is no browser engine on the desktop: the view remembers its URL,
/// insets and options, answers a load with "load complete" on the next frame (a page on this machine is
/// fetched for real, see the loopback partial), and while shown puts
/// a panel over its screen rectangle with a developer input (see the partial beside this one) that
/// opens the page in the system browser or raises a pasted callback URL as the page's message.
/// Its units are screen pixels. Main thread; notifications come from the frame's Update.
/// </summary>
public sealed partial class UniWebView : Behaviour
{
    public delegate void LoadCompleteDelegate(UniWebView webView, bool success, string errorMessage);

    public delegate void ReceivedMessageDelegate(UniWebView webView, UniWebViewMessage message);

    [NonSerialized] private readonly List<string> _history = new();
    [NonSerialized] private int _current = -1;
    [NonSerialized] private bool _loadPending;
    [NonSerialized] private bool _shown;

    /// <summary>Raised on the frame after a load, reload or history step.</summary>
    public event LoadCompleteDelegate? OnLoadComplete;

    /// <summary>Raised for each message the page sends (on the desktop: each callback URL entered).</summary>
    public event ReceivedMessageDelegate? OnReceivedMessage;

    public UniWebViewEdgeInsets insets;

    /// <summary>The address the next <see cref="Load()"/> opens.</summary>
    public string url = "";

    public bool immersiveMode = true;

    public bool zoomEnable;

    public bool showSpinnerWhenLoading { get; private set; } = true;

    public bool useWideViewPort { get; private set; }

    public bool loadWithOverviewMode { get; private set; }

    public bool isShown => _shown;

    /// <summary>The page showing now, or null before the first load.</summary>
    public string? currentUrl => _current >= 0 ? _history[_current] : null;

    public bool CanGoBack => _current > 0;

    public bool CanGoForward => _current >= 0 && _current < _history.Count - 1;

    /// <summary>Screen pixels to the view's units, which on the desktop are pixels too.</summary>
    public int ConvertPixelToPoint(float pixel, bool height) => (int)pixel;

    public void SetShowSpinnerWhenLoading(bool show) => showSpinnerWhenLoading = show;

    public void SetUseWideViewPort(bool use) => useWideViewPort = use;

    public void SetLoadWithOverviewMode(bool overview) => loadWithOverviewMode = overview;

    /// <summary>Loads <see cref="url"/>.</summary>
    public void Load() => Load(url);

    /// <summary>Loads <paramref name="address"/>; it becomes the newest history entry.</summary>
    public void Load(string address)
    {
        url = address ?? "";
        if (_current < _history.Count - 1) _history.RemoveRange(_current + 1, _history.Count - _current - 1);
        _history.Add(url);
        _current = _history.Count - 1;
        _loadPending = true;
    }

    public void Reload()
    {
        if (_current >= 0) _loadPending = true;
    }

    public void GoBack()
    {
        if (!CanGoBack) return;
        _current--;
        _loadPending = true;
    }

    public void GoForward()
    {
        if (!CanGoForward) return;
        _current++;
        _loadPending = true;
    }

    /// <summary>Shows the panel; <paramref name="finishAction"/> runs when the (instant) transition is over.</summary>
    public bool Show(bool fade = false, UniWebViewTransitionEdge direction = UniWebViewTransitionEdge.None, float duration = 0.4f, Action? finishAction = null)
    {
        _shown = true;
        if (isActiveAndEnabled) ScreenOverlays.Show(this);
        Finish(finishAction);
        return true;
    }

    public bool Hide(bool fade = false, UniWebViewTransitionEdge direction = UniWebViewTransitionEdge.None, float duration = 0.4f, Action? finishAction = null)
    {
        _shown = false;
        ScreenOverlays.Hide(this);
        Finish(finishAction);
        return true;
    }

    /// <summary>Opens the current page (or <see cref="url"/>) in the desktop's browser; false when it cannot be opened.</summary>
    public bool OpenInBrowser() => Application.OpenURL(currentUrl ?? url);

    protected override void OnEnable()
    {
        if (_shown) ScreenOverlays.Show(this);
    }

    protected override void OnDisable() => ScreenOverlays.Hide(this);

    protected override void OnDestroy()
    {
        ScreenOverlays.Hide(this);
        OnLoadComplete = null;
        OnReceivedMessage = null;
    }

    protected override void Update()
    {
        if (_fetch is not null) PollLoopbackLoad();
        else if (_loadPending)
        {
            _loadPending = false;
            var page = currentUrl ?? "";
            if (IsLoopbackPage(page)) StartLoopbackLoad(page);
            else
            {
                bool ok = IsLoadable(page, out string error);
                _status = ok ? "loaded" : error;
                Raise(() => OnLoadComplete?.Invoke(this, ok, error));
            }
        }
        if (_shown) HandleDeveloperInput();
    }

    /// <summary>Raises the page's message, as a page would by navigating to a callback URL.</summary>
    internal void ReceiveMessage(UniWebViewMessage message) => Raise(() => OnReceivedMessage?.Invoke(this, message));

    private static bool IsLoadable(string page, out string error)
    {
        error = "";
        if (!Uri.TryCreate(page, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "file"))
        {
            error = "not a web address";
            return false;
        }
        if (uri.IsFile && !File.Exists(uri.LocalPath))
        {
            error = "file not found";
            return false;
        }
        return true;
    }

    private void Finish(Action? action)
    {
        if (action is not null) Raise(action);
    }

    // A throwing handler is reported like any engine callback and the view goes on.
    private static void Raise(Action call)
    {
        try { call(); } catch (Exception e) { Debug.LogException(e); }
    }
}
