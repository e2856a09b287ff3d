/*
 * Shows a player's place in the login queue and then the time left to enter the game. UpdateData
 * refreshes the labels while waiting, and both buttons leave the queue. SetCloseTime switches to
 * the second phase: it stores the enter-game action, gives the first button to Login and starts a
 * JSTimer countdown that ends in OnCloseBtnClick. The two phases share the position and wait
 * labels, so UpdateData should not follow SetCloseTime. OnDispose cancels the countdown by its
 * name.
 */
using System.Globalization;
using System.Text;
using Morva.Host.Launcher;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>The login queue window's widgets ("QueueWindowPrefab").</summary>
public sealed class QueueWindowPrefab : BaseView
{
    public UILabel? ServerName_UILabel;
    public UILabel? QueuePositionLbl_UILabel;
    public UILabel? WaitTimeLbl_UILabel;
    public UIButton? ChangeServerBtn_UIButton;
    public UIButton? CloseBtn_UIButton;
    public UILabel? ChangeServerBtnNameLbl_UILabel;

    /// <summary>
    /// The paths are relative to the prefab's root. The close button sits directly under it, the
    /// other widgets under "Bg".
    /// </summary>
    protected override void InitElementBinding()
    {
        var r = transform;
        ServerName_UILabel = DialogKit.Bind<UILabel>(r, "Bg/ServerNameBg/ServerName");
        QueuePositionLbl_UILabel = DialogKit.Bind<UILabel>(r, "Bg/QueuePositionLbl");
        WaitTimeLbl_UILabel = DialogKit.Bind<UILabel>(r, "Bg/WaitTimeLbl");
        ChangeServerBtn_UIButton = DialogKit.Bind<UIButton>(r, "Bg/ChangeServerBtn");
        CloseBtn_UIButton = DialogKit.Bind<UIButton>(r, "CloseBtn");
        ChangeServerBtnNameLbl_UILabel = DialogKit.Bind<UILabel>(r, "Bg/ChangeServerBtn/ChangeServerBtnNameLbl");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>
/// The login queue: position and expected wait, then an enter-game countdown. Leaving it in any way
/// but entering the game starts a re-login. Main thread.
/// </summary>
public sealed class QueueWindowPrefabController : MonoViewController<QueueWindowPrefab>
{
    /// <summary>
    /// SetCloseTime starts the countdown under this name and OnDispose cancels it by the same one.
    /// </summary>
    public const string TimeTaskName = "CloseLoginQueueWindow";
    public const string QueuePositionFormat = "队列位置:{0}";
    public const string WaitTimeFormat = "预计等待时间:{0}";
    public const string EnterGameTip = "请在倒计时结束前进入游戏";
    public const string EnterGameLabel = "进入游戏";
    public const string CountdownPrefix = "倒计时:";

    /// <summary>
    /// Null until SetCloseTime stores an action, and null again after disposal; Login does nothing
    /// while it is null.
    /// </summary>
    [NonSerialized] private Action? _loginAction;

    private QueueWindowPrefab V => _view!;

    /// <summary>
    /// Guards the calls that can arrive late, such as a queue update or a timer tick after the
    /// window has gone.
    /// </summary>
    private bool ViewAlive => !BaseView.IsViewDestroy(_view);

    protected override void RegisterEvent()
    {
        DialogKit.SetClick(V.ChangeServerBtn_UIButton, OnChangeServerBtnClick);
        DialogKit.SetClick(V.CloseBtn_UIButton, OnCloseBtnClick);
    }

    /// <summary>"1天1小时1分1秒": only the units that are not zero, seconds always; a negative time counts as 0.</summary>
    public static string DurationText(double seconds)
    {
        // Fractions are dropped: 90061.9 becomes 90061, which splits into 1 day, 1 hour, 1 minute
        // and 1 second. NaN also counts as 0, since it is not greater than 0.
        long total = seconds > 0 ? (long)Math.Floor(seconds) : 0;
        long days = total / 86400, hours = total / 3600 % 24, minutes = total / 60 % 60, secs = total % 60;
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        // A zero unit is left out even between two others: 86405 gives "1天5秒", and 3600 gives
        // "1小时0秒".
        if (days != 0) sb.Append(days.ToString(inv)).Append('天');
        if (hours != 0) sb.Append(hours.ToString(inv)).Append("小时");
        if (minutes != 0) sb.Append(minutes.ToString(inv)).Append('分');
        return sb.Append(secs.ToString(inv)).Append('秒').ToString();
    }

    public void Open(string? serverName, int queuePosition, double waitTime) => UpdateData(serverName, queuePosition, waitTime);

    /// <summary>
    /// Does nothing once the view is gone. A missing label is skipped and the others are still
    /// written.
    /// </summary>
    public void UpdateData(string? serverName, int queuePosition, double waitTime)
    {
        if (!ViewAlive) return;
        if (V.ServerName_UILabel != null) V.ServerName_UILabel.text = serverName ?? "";
        if (V.QueuePositionLbl_UILabel != null)
            V.QueuePositionLbl_UILabel.text = string.Format(CultureInfo.InvariantCulture, QueuePositionFormat, queuePosition);
        if (V.WaitTimeLbl_UILabel != null)
            V.WaitTimeLbl_UILabel.text = string.Format(CultureInfo.InvariantCulture, WaitTimeFormat, DurationText(waitTime));
    }

    /// <summary>The enter-game phase: the button enters the game, and the end of the countdown leaves the queue.</summary>
    public void SetCloseTime(float time, Action? finishCallBack)
    {
        // Call this on an open window, since the labels are reached without a ViewAlive test.
        if (V.QueuePositionLbl_UILabel != null) V.QueuePositionLbl_UILabel.text = EnterGameTip;
        if (V.ChangeServerBtnNameLbl_UILabel != null) V.ChangeServerBtnNameLbl_UILabel.text = EnterGameLabel;
        _loginAction = finishCallBack;
        if (finishCallBack is null) Core.GameDebuger.LogError("QueueWindow: entering without an enter-game action; the button does nothing");
        // This is the button that left the queue until now; its label was changed above to match.
        DialogKit.SetClick(V.ChangeServerBtn_UIButton, Login);
        // The end of the countdown takes the same path as the close button, so a player who lets
        // it run out is sent to a re-login.
        Core.JSTimer.Instance.SetupCoolDown(TimeTaskName, time, UpdateCloseTimeOfView, OnCloseBtnClick, 0.1f, false);
    }

    public void Login()
    {
        if (_loginAction is not { } action) return;
        // The action runs before the window closes; if it throws, the close is not reached.
        action();
        ProxyWindowModule.CloseQueueWindow();
    }

    public void UpdateCloseTimeOfView(float time)
    {
        if (!ViewAlive || V.WaitTimeLbl_UILabel == null) return;
        // Reuses the wait-time label; 9.6 seconds left shows as "倒计时:9秒".
        V.WaitTimeLbl_UILabel.text = CountdownPrefix + DurationText(time);
    }

    public void CloseTimeFinish() { }

    public void OnChangeServerBtnClick() => OnCloseBtnClick();

    /// <summary>Leaves the queue: a re-login, then the window closes.</summary>
    public void OnCloseBtnClick()
    {
        // Without the service there is no re-login, but the window still closes and does not trap
        // the player.
        var service = ExitGameScript.Instance;
        if (service is null) Core.GameDebuger.LogError("QueueWindow: no ExitGameScript on GameRoot to re-login");
        else service.HanderRelogin(true);
        ProxyWindowModule.CloseQueueWindow();
    }

    protected override void OnDispose()
    {
        // After Login has closed the window, a countdown left running would end in OnCloseBtnClick
        // and start a re-login for a player who is entering the game.
        Core.JSTimer.Instance.CancelCd(TimeTaskName);
        _loginAction = null;
    }
}
