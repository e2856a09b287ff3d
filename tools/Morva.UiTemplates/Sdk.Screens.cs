/*
 * Builds the account SDK's screens: choosing a login method, logging in, registering, binding,
 * password recovery, the account centre, real-name check and payment. Most methods start from
 * Screen, add pieces through B and the class's own helpers, and return the root for Program.Write
 * to save. PhoneStep and ConfirmStep hold the two layouts shared by the phone-code flows, and
 * MethodButton the icon tile. The two account rows are separate templates without a panel. B's art
 * and the SDK atlas have to be registered before any of this runs.
 */
using Morva.Engine;
using Morva.Widgets;

namespace Morva.UiTemplates;

internal static partial class Sdk
{
    /// <summary>The login-method choice: three grid buttons (QR among them) or the two standalone ones.</summary>
    public static GameObject SelectLoginView()
    {
        var root = Screen("SdkSelectLoginView", "选择登录方式");
        var grid = B.Node(root, "BtnGrid", 0, 20);
        Grid(grid, UIGrid.Arrangement.Horizontal, 180, 180);
        MethodButton(grid, "QuickLogin", "游客登录", "device-icon", -180);
        MethodButton(grid, "PlatformLogin", "账号登录", "phone-icon", 0);
        MethodButton(grid, "QRLogin", "扫码登录", "qq-icon", 180);
        // The two standalone tiles overlap the grid: QuickLoginEx spans x -200..-40 and QuickLogin
        // -260..-100 at the same height. All five start active, so whoever shows the screen has to
        // hide one set.
        MethodButton(root, "QuickLoginEx", "游客登录", "device-icon", -120, 20);
        MethodButton(root, "PlatformLoginEx", "账号登录", "phone-icon", 120, 20);
        Hint(root, "AgreeLabel", "登录即表示您同意《用户协议》和《隐私政策》", 0, -170, 520, 40, 20);
        return root;
    }

    /// <summary>
    /// A 160 by 170 tile with the icon above its centre and the text below. The background goes on
    /// the clickable object itself, before the collider call, so the whole tile reacts and not just
    /// the icon.
    /// </summary>
    private static void MethodButton(GameObject parent, string name, string text, string icon, float x, float y = 0)
    {
        var go = B.Node(parent, name, x, y);
        B.Tex(go, "inner", 160, 170, 3, null, 8);
        go.AddComponent<UIButton>();
        UITools.AddWidgetCollider(go);
        Sprite(go, "Icon", icon, 0, 22, 80, 80, 5);
        B.Label(go, "Label", text, 0, -52, 150, 40, 6, 24, B.Text);
    }

    /// <summary>The device-login notice: what a guest account means, then enter or go back.</summary>
    public static GameObject DeviceNotice()
    {
        var root = Screen("SdkDeviceNotice", "游客登录");
        Sprite(root, "Icon", "device-icon", 0, 110, 80, 80, 4);
        Hint(root, "NoticeLabel", "游客账号只保存在本设备上，卸载游戏或更换设备后将无法找回。\n进入游戏后可随时绑定手机号，成为正式账号。", 0, 0, 500, 110, 22);
        Btn(root, "LoginButton", "进入游戏", 0, -150);
        Back(root);
        return root;
    }

    /// <summary>The automatic login: the account being logged in and a switch button.</summary>
    public static GameObject AutoLoginView()
    {
        // A lower screen than usual, as it holds only a status line and one button.
        const int h = 260;
        var root = Screen("SdkAutoLoginView", "自动登录", false, h);
        var group = B.Node(root, "LoginGroup", 0, 30);
        // Also lets the tween be set up inside the chain without a local variable. The icon makes
        // one full turn of -360 degrees each second and repeats.
        Sprite(group, "Spinner", "spinner", -200, 0, 48, 48, 4).gameObject.AddComponent<TweenRotation>().Also(t =>
        {
            t.to = new Vector3(0, 0, -360);
            t.duration = 1f;
            t.style = UITweener.Style.Loop;
        });
        // Centred at 20 with width 380, the text spans -170..210 and so clears the spinner, whose
        // right edge is at -176.
        B.Label(group, "AccountLabel", "正在登录：", 20, 0, 380, 44, 5, 26, B.Text, UIWidget.Pivot.Center);
        Btn(root, "SwichAccountBtn", "切换账号", 0, -70, 260, 60, "btn_plain");
        return root;
    }

    /// <summary>The quick login: the selected remembered account with its drop-down list, enter, and the other ways in.</summary>
    public static GameObject QuickLoginView()
    {
        var root = Screen("SdkQuickLoginView", "快速登录");
        // The whole field is the button that stands for the remembered account; the icon, name and
        // arrow are plain children without colliders of their own.
        var last = B.Node(root, "LastAccount", 0, 120);
        B.Tex(last, "field", 420, 64, 3, null, 6);
        last.AddComponent<UIButton>();
        UITools.AddWidgetCollider(last);
        Sprite(last, "LastIcon", "device-icon", -175, 0, 48, 48, 5);
        // The Left pivot puts the name's left edge at -140, just right of the icon, which ends at
        // -151. Its 300 units end at 160, before the arrow begins at 162.
        B.Label(last, "LastLabel", "", -140, 0, 300, 44, 5, 24, B.Text, UIWidget.Pivot.Left);
        Sprite(last, "Arrow", "arrow-down", 180, 0, 36, 36, 5);
        Btn(root, "LoginButton", "进入游戏", 0, 30);
        Btn(root, "PlatformBtn", "账号登录", -105, -60, 190, 60, "btn_plain");
        Btn(root, "RegButton", "注册账号", 105, -60, 190, 60, "btn_plain");
        var qq = B.Node(root, "TencentBtn", -60, -150);
        // TencentBtn has no widget of its own, so the icon is created before the collider call; it
        // is the only thing here with a size.
        Sprite(qq, "Icon", "qq-icon", 0, 0, 56, 56, 5);
        qq.AddComponent<UIButton>();
        UITools.AddWidgetCollider(qq);
        Hint(root, "OtherLabel", "其他方式", -180, -150, 120, 40, 20);
        Btn(root, "BackBtn", "扫码登录", 140, -150, 170, 54, "btn_plain");
        // The drop-down list overlays the buttons below it, so it has a panel of its own above the screen's.
        var list = B.Node(root, "AccountGrid", 0, 60);
        list.AddComponent<UIPanel>().depth = ScreenDepth + 2;
        // The cell height of 58 equals the height of the LastAccountItem row, so rows stack
        // without gaps. Change both together.
        Grid(list, UIGrid.Arrangement.Vertical, 420, 58).pivot = UIWidget.Pivot.Top;
        // Starts closed; open, its rows would cover the enter button at y 30.
        list.SetActive(false);
        return root;
    }

    /// <summary>A remembered account row: icon, name and a delete disc.</summary>
    public static GameObject LastAccountItem()
    {
        // Made directly instead of through B.Root, so the row has no UIPanel and is drawn by the
        // panel of the list it is placed in. The layer must then be set by hand.
        var root = new GameObject("SdkLastAccountItem") { layer = B.UILayer };
        B.Tex(root, "field", 420, 58, 1, null, 6);
        root.AddComponent<UIButton>();
        UITools.AddWidgetCollider(root);
        Sprite(root, "LastIcon", "device-icon", -175, 0, 44, 44, 3);
        // Ends at -140 + 290 = 150, just short of the delete disc, which begins at 154.
        B.Label(root, "LastLabel", "", -140, 0, 290, 40, 3, 22, B.Text, UIWidget.Pivot.Left);
        B.CloseButton(root, "DeleteBtn", 180, 0, 4);
        return root;
    }

    /// <summary>A typed-name row: the name and a delete disc.</summary>
    public static GameObject LastEnterAccountItem()
    {
        var root = new GameObject("SdkLastEnterAccountItem") { layer = B.UILayer };
        // Height 54 matches the cell height of the drop-down in PlatformLoginView, as 58 does for
        // the quick login list.
        B.Tex(root, "field", 420, 54, 1, null, 6);
        root.AddComponent<UIButton>();
        UITools.AddWidgetCollider(root);
        // There is no icon in this row, so the name starts further left, at -190, and ends at 130.
        B.Label(root, "LastLabel", "", -190, 0, 320, 40, 3, 22, B.Text, UIWidget.Pivot.Left);
        B.CloseButton(root, "DeleteBtn", 180, 0, 4);
        return root;
    }

    /// <summary>The platform login: account (with the typed-name drop-down) and password, enter, register, find password.</summary>
    public static GameObject PlatformLoginView()
    {
        var root = Screen("SdkPlatformLoginView", "账号登录");
        var account = Field(root, "AccoutInput", 0, 120, "请输入手机号/账号");
        // Sits inside the account field but has its own button and collider, so that opening the
        // list is a separate click from focusing the input.
        var expand = Sprite(account.gameObject, "ExpandSprite", "arrow-down", 180, 0, 40, 40, 6);
        expand.gameObject.AddComponent<UIButton>();
        UITools.AddWidgetCollider(expand.gameObject);
        Field(root, "PasswordInput", 0, 40, "请输入密码", password: true);
        B.Toggle(root, "AutoLoginCheckBox", -190, -20, 5, "Label", "记住密码");
        Link(root, "FindpasswordBtn", "忘记密码？", 150, -20);
        Btn(root, "EnterBtn", "登录", 0, -95);
        Link(root, "RegisterBtn", "没有账号？立即注册", 0, -170, 260);
        Back(root);
        // The group, not the grid, is switched off, which hides the list and its panel together.
        // The panel's depth of ScreenDepth + 2 lifts the open list above the password field and
        // buttons it covers.
        var group = B.Node(root, "LastAccountGroup", 0, 85);
        var list = B.Node(group, "AccountGrid");
        list.AddComponent<UIPanel>().depth = ScreenDepth + 2;
        Grid(list, UIGrid.Arrangement.Vertical, 420, 54).pivot = UIWidget.Pivot.Top;
        group.SetActive(false);
        return root;
    }

    /// <summary>Register, step 1: the phone number that receives the code.</summary>
    public static GameObject PlatformRegisterView() => PhoneStep("SdkPlatformRegisterView", "注册账号", "RegisterBtn", "获取验证码",
        "验证码将发送到您的手机，用于注册新的账号。");

    /// <summary>
    /// Second step of registration. The string arguments are the object names this screen uses for
    /// its first password field, commit button and resend button.
    /// </summary>
    public static GameObject RegisterConfirmView() => ConfirmStep("SdkRegisterConfirmView", "注册账号", "PasswordInput", "RegisterBtn", "注册", "ReSendBtn");

    /// <summary>The bind choice: phone, WeChat, QQ.</summary>
    public static GameObject BindView()
    {
        var root = Screen("SdkBindView", "绑定账号");
        Hint(root, "NoticeLabel", "您正在使用游客账号，绑定后可在其他设备登录，账号更安全。", 0, 130, 520, 70, 22);
        BindChoice(root, "PhoneBtn", "手机绑定", "phone-icon", -180);
        BindChoice(root, "WeixinBtn", "微信绑定", "wechat-icon", 0);
        BindChoice(root, "QQBtn", "QQ绑定", "qq-icon", 180);
        Back(root);
        return root;
    }

    /// <summary>
    /// Fixes the tile height at -40 to leave room for the notice above. Tiles are 160 wide and 180
    /// apart, so 20 stays free between them.
    /// </summary>
    private static void BindChoice(GameObject parent, string name, string text, string icon, float x) =>
        MethodButton(parent, name, text, icon, x, -40);

    public static GameObject BindCodeView() => PhoneStep("SdkBindCodeView", "账号绑定", "GetCodeBtn", "获取验证码",
        "绑定手机号后，可用手机号和密码登录。");

    /// <summary>
    /// Same layout as the register confirmation, but with CommitBtn and ReSendCodeBtn as the object
    /// names; code that looks these up by name must use this screen's own names.
    /// </summary>
    public static GameObject BindConfirmView() => ConfirmStep("SdkBindConfirmView", "账号绑定", "PasswordInput", "CommitBtn", "确认绑定", "ReSendCodeBtn");

    public static GameObject FindPasswordView() => PhoneStep("SdkFindPasswordView", "找回密码", "GetCodeBtn", "获取验证码",
        "请输入注册时使用的手机号。");

    public static GameObject FindPasswordConfirmView() => ConfirmStep("SdkFindPasswordConfirmView", "找回密码", "PasswordInput", "ConfirmBtn", "确定", "ReSendBtn");

    public static GameObject ModifyPasswordView() => PhoneStep("SdkModifyPasswordView", "修改密码", "GetCodeBtn", "获取验证码",
        "验证码将发送到账号绑定的手机。", big: true);

    /// <summary>
    /// The first password field is called PasswordInput1 here and PasswordInput in the other
    /// confirm screens. The resend button is GetCodeBtn, the name the phone step before it gives
    /// its main button.
    /// </summary>
    public static GameObject ModifyPasswordConfirmView() => ConfirmStep("SdkModifyPasswordConfirmView", "修改密码", "PasswordInput1", "ConfirmBtn", "确定", "GetCodeBtn", big: true);

    /// <summary>
    /// First step of a phone-code flow: one number field, one button and the way back. The field
    /// accepts only digits, up to 11, to match a mainland phone number. The big flag goes to both
    /// Screen and Back so that the two agree on the size.
    /// </summary>
    private static GameObject PhoneStep(string name, string title, string button, string text, string hint, bool big = false)
    {
        var root = Screen(name, title, big);
        Hint(root, "HintLabel", hint, 0, 110, 500, 60);
        Field(root, "AccoutInput", 0, 30, "请输入11位手机号", validation: UIInput.Validation.Integer, limit: 11);
        Btn(root, button, text, 0, -80);
        Back(root, big);
        return root;
    }

    /// <summary>
    /// Second step: the received code, the new password twice and a commit button. It only lays out
    /// the fields; nothing here compares the two passwords. The second field is always
    /// PasswordInput2, while the first takes its name from the caller.
    /// </summary>
    private static GameObject ConfirmStep(string name, string title, string password1, string commit, string text, string resend, bool big = false)
    {
        var root = Screen(name, title, big);
        // Narrowed to 240 so that the resend button fits beside it: the field spans -210..30 and
        // the button 55..225.
        Field(root, "CodeInput", -90, 120, "请输入验证码", validation: UIInput.Validation.Integer, limit: 6, w: 240);
        Btn(root, resend, "重发验证码", 140, 120, 170, 60, "btn_plain");
        Field(root, password1, 0, 40, "请输入新密码", password: true);
        Field(root, "PasswordInput2", 0, -35, "请再次输入密码", password: true);
        Btn(root, commit, text, 0, -130);
        Back(root, big);
        return root;
    }

    /// <summary>The account centre: avatar, nickname and UID on a plate that fits the longer line, and four actions.</summary>
    public static GameObject GameCenterView()
    {
        var root = Screen("SdkGameCenterView", "账号中心", big: true);
        var info = B.Node(root, "AccountInfo", 0, 120);
        var bg = Sprite(info, "bg", "info-bg", 40, 0, 360, 140, 2);
        // With a Left pivot the plate grows to the right when it is widened, and its left edge
        // stays put. The position is set after the pivot: centre 40 minus half of 360 gives the
        // same left edge, -140.
        bg.pivot = UIWidget.Pivot.Left;
        bg.transform.localPosition = new Vector3(-140, 0, 0);
        Sprite(info, "AvatarIcon", "avatar", -210, 0, 110, 110, 3);
        // Replaces the ShrinkContent that B.Label sets, so the widget takes the width of its text
        // and a plate can be fitted to it. The 600 is only a starting width.
        B.Label(info, "NameLabel", "昵称：", -110, 28, 600, 40, 4, 26, B.Text, UIWidget.Pivot.Left).overflowMethod = UILabel.Overflow.ResizeFreely;
        B.Label(info, "UIDLabel", "UID：", -110, -24, 600, 40, 4, 22, B.Dim, UIWidget.Pivot.Left).overflowMethod = UILabel.Overflow.ResizeFreely;
        var grid = B.Node(root, "BtnGrid", 0, -110);
        // Four cells of 190 around the centre give -285, -95, 95 and 285, the x values used below;
        // 170-wide buttons leave 20 between them.
        Grid(grid, UIGrid.Arrangement.Horizontal, 190, 90);
        Btn(grid, "BindBtn", "绑定手机", -285, 0, 170, 64, "btn_plain");
        Btn(grid, "ModifyPasswordBtn", "修改密码", -95, 0, 170, 64, "btn_plain");
        Btn(grid, "ChangeAccountBtn", "切换账号", 95, 0, 170, 64, "btn_cancel");
        Btn(grid, "ModifyNameBtn", "修改昵称", 285, 0, 170, 64, "btn_plain");
        return root;
    }

    /// <summary>The real-name form: name and identity-card number, commit, cancel and back.</summary>
    public static GameObject OfficialView()
    {
        var root = Screen("SdkOfficialView", "实名认证", big: true);
        Hint(root, "HintLabel", "根据国家规定，充值前需要完成实名认证。您的信息仅用于身份验证。", 0, 170, 700, 60);
        // Both groups name their children Title and Input, so a lookup has to go through NameGroup
        // or CardGroup to reach the right field.
        var name = B.Node(root, "NameGroup", 0, 80);
        B.Label(name, "Title", "真实姓名", -270, 0, 140, 40, 4, 24, B.Text);
        Field(name, "Input", 70, 0, "请输入真实姓名", w: 460);
        var card = B.Node(root, "CardGroup", 0, 0);
        B.Label(card, "Title", "身份证号", -270, 0, 140, 40, 4, 24, B.Text);
        // Limited to 18 characters without asking for Integer validation, since an identity number
        // can end in the letter X.
        Field(card, "Input", 70, 0, "请输入18位身份证号", limit: 18, w: 460);
        Btn(root, "CancelBtn", "取消", -130, -140, 220, 64, "btn_cancel");
        Btn(root, "CommitBtn", "提交", 130, -140, 220, 64);
        Back(root, big: true);
        return root;
    }

    /// <summary>The pay-method choice: Alipay or WeChat.</summary>
    public static GameObject PayView()
    {
        // Passed to both Screen and Back, so the back button is laid out for the same height as
        // the screen.
        const int h = 320;
        var root = Screen("SdkPayView", "选择支付方式", false, h);
        var grid = B.Node(root, "BtnGrid", 0, -10);
        Grid(grid, UIGrid.Arrangement.Horizontal, 240, 90);
        Btn(grid, "AliPayLogin", "支付宝支付", -120, 0, 220, 70, "btn_plain");
        Btn(grid, "WechatPayLogin", "微信支付", 120, 0, 220, 70, "btn_ok");
        Back(root, false, h);
        return root;
    }

    /// <summary>
    /// Runs the action on the value and returns that same value, so a component can be configured
    /// in the middle of an expression.
    /// </summary>
    private static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
