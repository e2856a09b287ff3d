/*
 * Opens the login, password, account-centre, real-name and payment screens in a test scene and
 * checks how they react. Apart from the card-number check, which calls its validator directly,
 * each test builds an SdkScene, optionally seeded with remembered accounts or typed names, and
 * opens a screen through SdkProxyModule or the scene's module stack. Type and Click then act on
 * objects found by their path below the screen, and the result is read from the widgets, the last
 * tip, the stack of open screens or the model. Settings and the login account are static, so a
 * test sets what it needs before opening the screen that reads it.
 */
using Morva.Engine;
using Morva.Host.AccountSdk;
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Tests.Engine;
using Morva.Widgets;

namespace Morva.Tests.AccountSdk;

/// <summary>
/// The account screens on the real root and templates, driven by pointer clicks: what each shows, the
/// local checks that stop a request before it is sent, the resend cool-down, and the three centre screens.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SdkAccountScreensTests
{
    /// <summary>
    /// Same record form as the model stores: type, uid, name, sid and an empty fifth field, ended
    /// by the last &amp;. The first entry counts as the newest and is the one selected when the
    /// quick login opens.
    /// </summary>
    private static readonly string[] ThreeAccounts = { "3&u1&first&s1&", "1&u2&13800000002&s2&", "3&u3&third&s3&" };

    private static bool Shown(string screen, string path) => SdkScene.Find(screen, path).activeInHierarchy;

    /// <summary>
    /// With the setting on, the three buttons in the grid show and the two Ex buttons are hidden;
    /// with it off it is the other way round. The same device login is thus reached by a different
    /// path in each case.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_method_choice_offers_the_QR_code_only_with_QR_login_on_and_its_device_button_opens_the_notice(bool qr)
    {
        using var scene = new SdkScene();
        GameSetting.QRcodeLogin = qr;
        try
        {
            SdkProxyModule.OpenLogin();
            const string s = SdkSelectLoginView.NAME;
            Assert.Equal(new[] { qr, qr, qr, !qr, !qr },
                new[] { "BtnGrid/QuickLogin", "BtnGrid/PlatformLogin", "BtnGrid/QRLogin", "QuickLoginEx", "PlatformLoginEx" }.Select(p => Shown(s, p)));
            scene.Click(s, qr ? "BtnGrid/QuickLogin" : "QuickLoginEx");
            // The notice opens on top of the method choice, which stays in the stack beneath it.
            Assert.Equal(new[] { s, SdkDeviceNotice.NAME }, SdkScene.Stack.OpenNames);
        }
        finally { GameSetting.QRcodeLogin = false; }
    }

    /// <summary>
    /// Row 0 deletes the selected u1, so the selection passes to u2, the new front of the list. Row
    /// 2 deletes u3, and u1 remains selected. Both leave two accounts.
    /// </summary>
    [Theory]
    [InlineData("delete the selected one", 0, "u2", 2)]
    [InlineData("delete one not selected", 2, "u1", 2)]
    public void Deleting_a_remembered_account_refreshes_the_list_and_selects_the_newest_left(string _, int row, string selected, int left)
    {
        using var scene = new SdkScene(ThreeAccounts);
        var quick = SdkProxyModule.OpenModule<SdkQuickLoginController>(SdkQuickLoginView.NAME)!;
        Assert.Equal("u1", quick.SelectedAccount!.UID);
        // The deployment's QQ endpoint is the loopback stand-in, which the desktop web view can play.
        Assert.True(Shown(SdkQuickLoginView.NAME, "TencentBtn"));
        Assert.Equal("first", SdkScene.Find(SdkQuickLoginView.NAME, "LastAccount/LastLabel").GetComponent<UILabel>()!.text);
        scene.Click(SdkQuickLoginView.NAME, "LastAccount");
        Assert.True(Shown(SdkQuickLoginView.NAME, "AccountGrid"));
        // The button is looked up from its own row, because the rows all name theirs DeleteBtn and
        // a path from the screen would not tell them apart.
        scene.Click(quick.Items[row].transform.Find("DeleteBtn")!.gameObject);

        Assert.Equal(selected, quick.SelectedAccount!.UID);
        Assert.Equal(left, SdkAccountModel.Instance.GetLastAccount().Count);
        // Counts active rows, so a row object that is kept but hidden after a delete does not
        // count as an account.
        Assert.Equal(left, quick.Items.Count(i => i.gameObject.activeSelf));
        Assert.DoesNotContain(row == 0 ? "u1" : "u3", SdkAccountModel.Instance.GetLastAccount().Select(a => a.UID));
        Assert.False(Shown(SdkQuickLoginView.NAME, "AccountGrid"));
    }

    [Fact]
    public void Deleting_the_last_remembered_account_closes_the_screens_and_offers_the_method_choice()
    {
        using var scene = new SdkScene(new[] { "3&u1&first&s1&" });
        var quick = SdkProxyModule.OpenModule<SdkQuickLoginController>(SdkQuickLoginView.NAME)!;
        scene.Click(SdkQuickLoginView.NAME, "LastAccount");
        scene.Click(quick.Items[0].transform.Find("DeleteBtn")!.gameObject);
        // With no account left there is nothing to offer for quick login, so that screen must be
        // gone from the stack and not merely covered.
        Assert.Equal(new[] { SdkSelectLoginView.NAME }, SdkScene.Stack.OpenNames);
    }

    /// <summary>
    /// One case leaves out the name, the other the password; either gap must stop the login before
    /// it starts.
    /// </summary>
    [Theory]
    [InlineData("", "secret")]
    [InlineData("13800000000", "")]
    public void The_platform_login_sends_nothing_without_both_name_and_password(string account, string password)
    {
        using var scene = new SdkScene(typed: new[] { "13800000001" });
        // Cleared so that the null check after the click shows that the refused login did not
        // store its account name.
        ServerManager.Instance.account = null;
        SdkProxyModule.OpenModule<SdkPlatformLoginController>(SdkPlatformLoginView.NAME);
        const string s = SdkPlatformLoginView.NAME;
        Assert.False(Shown(s, "AutoLoginCheckBox"));
        SdkScene.Type(s, "AccoutInput", account);
        SdkScene.Type(s, "PasswordInput", password);
        scene.Click(s, "EnterBtn");
        Assert.Equal(SdkPlatformLoginController.EmptyTip, SdkScene.Tip);
        Assert.Null(ServerManager.Instance.account);
        // A loading count of zero shows that no request is waiting for an answer.
        Assert.Equal(0, SdkLoadingTipController.Current!.loadingCount);
    }

    [Fact]
    public void The_typed_name_list_fills_the_account_and_closes_on_a_click_outside_it()
    {
        using var scene = new SdkScene(typed: new[] { "13800000001", "13800000002" });
        const string s = SdkPlatformLoginView.NAME;
        SdkProxyModule.OpenModule<SdkPlatformLoginController>(s);
        scene.Click(s, "AccoutInput/ExpandSprite");
        Assert.True(Shown(s, "LastAccountGroup"));
        // A row's delete button is a UIButton as well; leaving those out makes index 1 the second
        // name in the list.
        var rows = SdkScene.Find(s, "LastAccountGroup/AccountGrid").GetComponentsInChildren<UIButton>().Where(b => b.gameObject.name != "DeleteBtn").ToArray();
        scene.Click(rows[1].gameObject);
        Assert.Equal("13800000002", SdkScene.Find(s, "AccoutInput").GetComponent<UIInput>()!.value);
        Assert.False(Shown(s, "LastAccountGroup"));
        scene.Click(s, "AccoutInput/ExpandSprite");
        // Closes the list again without choosing, by a click on something that is not part of it.
        scene.Click(s, "TitleBg");
        Assert.False(Shown(s, "LastAccountGroup"));
    }

    /// <summary>
    /// The columns are screen, commit button, name of the first password field, typed input and
    /// expected tip. The input is code,password,repeat, so 1234,a,b is a code with two passwords
    /// that differ. The case ,a,b breaks two rules at once and must give the code tip, which fixes
    /// the order of the checks. The bind case passes every field check and stops at the missing
    /// login.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Confirms => new()
    {
        { SdkRegisterConfirmView.NAME, "RegisterBtn", "PasswordInput", "", "验证码不能为空" },
        { SdkRegisterConfirmView.NAME, "RegisterBtn", "PasswordInput", "1234,,", "密码不能为空" },
        { SdkFindPasswordConfirmView.NAME, "ConfirmBtn", "PasswordInput", "1234,a,b", "两次密码不一致" },
        { SdkModifyPasswordConfirmView.NAME, "ConfirmBtn", "PasswordInput1", ",a,b", "验证码不能为空" },
        { SdkModifyPasswordConfirmView.NAME, "ConfirmBtn", "PasswordInput1", "1234,a,", "两次密码不一致" },
        { SdkBindConfirmView.NAME, "CommitBtn", "PasswordInput", "1234,a,a", "未登录的情况下不能绑定" },
    };

    [Theory]
    [MemberData(nameof(Confirms))]
    public void Confirm_screens_check_the_code_then_the_passwords_and_send_nothing_on_a_failure(string screen, string commit, string password1, string input, string tip)
    {
        using var scene = new SdkScene();
        SdkScene.Stack.OpenModule(screen);
        // The screen is opened by name alone, and a generic type argument cannot be taken from the
        // case data, so the controller is picked here by screen name. It has to be on the screen
        // before the commit button is clicked.
        switch (screen)
        {
            case SdkRegisterConfirmView.NAME: SdkScene.Screen(screen).GetMissingComponent<SdkRegisterConfirmController>(); break;
            case SdkFindPasswordConfirmView.NAME: SdkScene.Screen(screen).GetMissingComponent<SdkFindPasswordConfirmController>(); break;
            case SdkModifyPasswordConfirmView.NAME: SdkScene.Screen(screen).GetMissingComponent<SdkModifyPasswordConfirmController>(); break;
            default: SdkScene.Screen(screen).GetMissingComponent<SdkBindConfirmController>(); break;
        }
        // An empty input becomes three empty parts, so all three fields are typed into, even if
        // with nothing.
        var parts = (input.Length == 0 ? ",," : input).Split(',');
        SdkScene.Type(screen, "CodeInput", parts[0]);
        SdkScene.Type(screen, password1, parts.Length > 1 ? parts[1] : "");
        SdkScene.Type(screen, "PasswordInput2", parts.Length > 2 ? parts[2] : "");
        scene.Click(screen, commit);
        Assert.Equal(tip, SdkScene.Tip);
        Assert.Equal(0, SdkLoadingTipController.Current!.loadingCount);
    }

    /// <summary>
    /// After 0.1 s some 99.9 s remain and the label reads 100; after 50.1 s some 49.9 s remain and
    /// it reads 50, so a started second is not cut off. At 100.2 s the time is over and the button
    /// works again.
    /// </summary>
    [Fact]
    public void The_resend_button_waits_100_seconds_counting_down_and_then_reads_resend()
    {
        using var scene = new SdkScene();
        var confirm = SdkProxyModule.OpenModule<SdkRegisterConfirmController>(SdkRegisterConfirmView.NAME)!;
        confirm.Phone = "13800000000";
        confirm.StartCodeLimit();
        var button = SdkScene.Find(SdkRegisterConfirmView.NAME, "ReSendBtn").GetComponent<UIButton>()!;
        var label = SdkScene.Find(SdkRegisterConfirmView.NAME, "ReSendBtn/Label").GetComponent<UILabel>()!;
        Assert.False(button.isEnabled);
        scene.Wait(0.1);
        Assert.Equal("100秒", label.text);
        scene.Wait(50);
        Assert.Equal("50秒", label.text);
        Assert.False(button.isEnabled);
        scene.Wait(50.1);
        Assert.Equal("重发验证码", label.text);
        Assert.True(button.isEnabled);

        // Closing the screen cancels its countdown by name.
        confirm.StartCodeLimit();
        SdkProxyModule.ClearModule();
        // Gives the closing a frame to take effect. The countdown is held by CSTimer under its
        // name and not by the screen, so it has to be cancelled explicitly.
        scene.Run.Frame();
        Assert.False(CSTimer.Instance!.IsCdExist(SdkRegisterConfirmController.CodeTimer));
    }

    [Fact]
    public void A_password_change_for_an_eleven_character_account_shows_it_masked_and_locked()
    {
        using var scene = new SdkScene();
        // The login account must be set before the screen opens, since the screen fills and locks
        // its account field from it.
        SdkAccountModel.Instance.loginAccount = new AccountDto(new LoginResponseDto { item = new LoginSessionDto { accountName = "13812345678", sid = "s", uid = "u" } })
            { type = AccountDto.AccountType.phone };
        var step1 = SdkProxyModule.OpenModule<SdkModifyPasswordController>(SdkModifyPasswordView.NAME)!;
        var input = SdkScene.Find(SdkModifyPasswordView.NAME, "AccoutInput");
        // The first seven of the eleven characters are masked and the last four stay readable.
        // With its collider off the field takes no pointer clicks, so the account cannot be
        // edited.
        Assert.Equal("*******5678", input.GetComponent<UIInput>()!.value);
        Assert.False(input.GetComponent<BoxCollider>()!.enabled);
        Assert.True(step1.isUseSystemAccount);
        Assert.Equal(SdkModuleType.ModuleType.BigArea, SdkScene.Stack.CurModuleType);
    }

    [Fact]
    public void The_account_centre_shows_nickname_and_uid_on_a_plate_120_wider_than_the_longer_line()
    {
        using var scene = new SdkScene();
        SdkAccountModel.Instance.loginAccount = new AccountDto(new LoginResponseDto { item = new LoginSessionDto { nickname = "云中鹤", uid = "100000123456789", sid = "s" } })
            { type = AccountDto.AccountType.device };
        var center = SdkProxyModule.OpenModule<SdkGameCenterController>(SdkGameCenterView.NAME)!;
        center.RefreshShow();
        UILabel L(string p) => SdkScene.Find(SdkGameCenterView.NAME, p).GetComponent<UILabel>()!;
        Assert.Equal("昵称：云中鹤", L("AccountInfo/NameLabel").text);
        Assert.Equal("UID：100000123456789", L("AccountInfo/UIDLabel").text);
        // The plate follows the wider of the two labels: widths of 200 and 260 would give 380. The
        // check above zero keeps the test from passing on labels that were never measured.
        int longer = Math.Max(L("AccountInfo/NameLabel").width, L("AccountInfo/UIDLabel").width);
        Assert.True(longer > 0);
        Assert.Equal(longer + 120, SdkScene.Find(SdkGameCenterView.NAME, "AccountInfo/bg").GetComponent<UISprite>()!.width);
    }

    /// <summary>
    /// The validator gets the text so far, the position and the new character, and returns the
    /// character to accept it or the null character to refuse it. Lower-case x passes while X does
    /// not.
    /// </summary>
    [Theory]
    [InlineData('0', true)]
    [InlineData('9', true)]
    [InlineData('x', true)]
    [InlineData('X', false)]
    [InlineData('a', false)]
    [InlineData(' ', false)]
    [InlineData('-', false)]
    public void The_identity_card_field_takes_digits_and_a_lower_case_x_only(char c, bool taken) =>
        Assert.Equal(taken ? c : '\0', SdkOfficialController.IsValidCardNumber("11010", 5, c));

    /// <summary>
    /// A null answer marks the case in which the form stays open: committing without a name shows
    /// the tip and does not call back. Cancel and back close the form and answer false exactly
    /// once.
    /// </summary>
    [Theory]
    [InlineData("CommitBtn", null)]
    [InlineData("CancelBtn", false)]
    [InlineData("BackBtn", false)]
    public void The_real_name_form_answers_false_when_left_and_sends_nothing_without_a_name(string button, bool? answer)
    {
        using var scene = new SdkScene();
        var answers = new List<bool>();
        SdkProxyModule.OpenOfficialCardView(answers.Add);
        scene.Click(SdkOfficialView.NAME, button);
        if (answer is null)
        {
            Assert.Equal("姓名不能为空", SdkScene.Tip);
            Assert.Empty(answers);
            Assert.True(SdkScene.Stack.IsModuleOpen(SdkOfficialView.NAME));
            return;
        }
        Assert.Equal(new[] { answer.Value }, answers);
        Assert.False(SdkScene.Stack.HashModuleShow());
    }

    [Theory]
    [InlineData("BtnGrid/AliPayLogin", 1, true)]
    [InlineData("BtnGrid/WechatPayLogin", 2, false)]
    [InlineData("BackBtn", 0, null)]
    public void Each_pay_choice_is_stored_before_its_callback_hears_it(string button, int choice, bool? ali)
    {
        using var scene = new SdkScene();
        // Starts from the opposite of the expected value, so a choice that stored nothing would be
        // noticed. For the first button it starts false and must be true when heard. The back
        // button has no expected value: it starts false, must leave that alone and reports choice
        // 0.
        PayManager.thirdPayIsAli = !(ali ?? true);
        bool before = PayManager.thirdPayIsAli;
        var heard = new List<(int, bool)>();
        // Reads the setting inside the callback, not after the click, so the recorded pair shows
        // what was already stored at the moment of the call.
        SdkProxyModule.OpnePaySelectView(c => heard.Add((c, PayManager.thirdPayIsAli)));
        scene.Click(SdkPayView.NAME, button);
        Assert.Equal(new[] { (choice, ali ?? before) }, heard);
        Assert.False(SdkScene.Stack.HashModuleShow());
    }
}
