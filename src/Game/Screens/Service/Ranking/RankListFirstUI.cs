/*
 * Takes a new name through two services in turn. Submit checks it and asks the web service,
 * Reserved passes an accepted name to the game's rules, and Named applies the result locally,
 * closes the dialog and runs the caller's callback. A failure at any step shows a message and
 * leaves the dialog open for another try.
 */
namespace Tarnby.Game;

/// <summary>Asks for the name under which the player is ranked. The web service reserves it, then the rules take it.</summary>
public sealed class RankListFirstUI : Screen
{
    private const int MaxLength = 18;

    /// <summary>Some services say this in place of <see cref="VelSDKHttp.ErrorCode.WebResponseCodeNameExist"/>.</summary>
    private const int NameExists = 100001;

    private readonly InputField nameInput;
    private readonly DiamondBT confirm;
    /// <summary>
    /// Set at each Show, so a callback from an earlier opening isn't kept.
    /// </summary>
    private Action? callBack;

    public RankListFirstUI()
    {
        Add(
            Kit.Dialog(
                    width: 620,
                    title: out var title,
                    close: out Button closeBtn,
                    Row(16, Icon(120, "Icons/rank"), Kit.Body(26).Aligned(Anchor.Left).Growing().Says("kNameInfo")),
                    new InputField().As(out nameInput),
                    Row(
                        16,
                        Kit.Button(out Button closeBtn2, Tone.Quiet).High(104).Growing().Says("Cancel"),
                        DiamondBT.Make(out confirm, Tone.Confirm)
                    )
                )
                .WithMask(out var maskBtn)
        );
        title.Says("kMyName");
        ClosedBy(closeBtn, closeBtn2, maskBtn);
        confirm.Clicked += () => Submit(nameInput.Text);
    }

    /// <param name="onNamed">Runs after a successful naming only.</param>
    public void Show(Action? onNamed = null)
    {
        GameManager.GuideActionDone(ProgressType.Rank, true);
        (Active, callBack, nameInput.Text) = (true, onNamed, User.Name);
        confirm.Label.Text = User.RenameTime == 0 ? Tr("OK") : Tr("kNameChange");
        // The price depends on how often the player has renamed, so it is quoted afresh at each
        // opening.
        confirm.Quote(Prices.Naming(User.RenameTime));
        nameInput.Focus();
    }

    public void OpenRankList() => GlobalController.rankListUi.Show();

    private void Submit(string name)
    {
        // The first failing check decides the message. Length counts UTF-16 units, so an emoji can
        // take two or more of the 18. An unchanged name sends nothing.
        if (AntiIndulgence.Api.HasSensitiveWords(name))
            Wording.Toast("SensitiveWordsWarn");
        else if (name == "")
            Wording.Toast("NameTooShort");
        else if (name.Length > MaxLength)
            Wording.Toast("NameTooLong", MaxLength);
        else if (name != User.Name)
            // The wait keeps a second tap from naming, and charging, the player again.
            VelSDKHttp.Rename(name, WaitingFor<int>("玩家改名", code => Reserved(name, code)));
    }

    private void Reserved(string name, int code)
    {
        // Both codes mean that the name is taken; any other code except 0 is reported as a network
        // error.
        if (code is NameExists or (int)VelSDKHttp.ErrorCode.WebResponseCodeNameExist)
            Wording.Toast("NameExisted");
        else if (code != 0)
            Wording.Toast("NetworkError");
        else if (!IsDestroyed)
            Gs.RenameMiner(
                new() { MinerId = 0, NewName = name },
                Waiting<Protocol.RenameMinerResp>("玩家改名", result => Named(name, result))
            );
    }

    private void Named(string name, CommonResp<Protocol.RenameMinerResp> result)
    {
        // Until this succeeds, neither the local name nor the diamonds change.
        if (!result.Succeeded)
        {
            // Uses the translation for this error code if there is one, otherwise the server's own
            // message.
            var key = $"Error{result.Error.Code}";
            GlobalTips.addTipLite(VelTranslate.HasTranslate(key) ? Tr(key) : result.Error.Msg);
            return;
        }
        User.Name = name;
        // Moves the next quote on to the following price step.
        User.RenameTime++;
        // The response carries the cost, negated here because the method adds.
        Store.UserAddDiamond(-result.Resp.Diamond);
        Wording.Toast("SuccessfullyNamed");
        Active = false;
        callBack?.Invoke();
    }
}
