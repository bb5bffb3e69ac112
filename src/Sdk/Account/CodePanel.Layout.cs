/*
 * Arranges the address with its hint, the code field beside its request button, the password row
 * and the main button. The base constructor runs first and has already created the shared
 * controls, so this one only has to place them.
 */
namespace Tarnby.Sdk;

internal abstract partial class CodePanel
{
    private readonly InputField codeInput;
    private readonly VelButton codeBT;

    protected CodePanel(string infoKey, string sendingReason)
        : base("sdkPasswordPlease")
    {
        Holds(
            Column(gap: 4, phoneText, Kit.Body(24).Says(infoKey)),
            Column(
                gap: 8,
                Row(
                    gap: 12,
                    new InputField { MaxLength = 10 }
                        .Growing()
                        .As(out codeInput),
                    Kit.Button(out codeBT, Tone.Neutral).Wide(232)
                ),
                Kit.Note(22).Says("sdkCodeWhere")
            ),
            passwordObj,
            loginBT
        );
        codeInput.Placeholder.Says("sdkCodePlease");
        codeBT.Label.FontSize = 26;
        codeBT.Clicked += () => RequestCode(sendingReason);
    }
}
